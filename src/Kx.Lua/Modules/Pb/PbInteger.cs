/*
 * Converts 64-bit integers between Lua stack slots and the raw bits that encoding works with.
 * TryGet lets Lua convert first and hands strings Lua refuses to TryParse, which takes hex digits
 * through Hex. Push goes the other way, as a Lua integer or as text built backwards in a stack
 * buffer. No state is kept between calls, and negative values travel as two's complement bits.
 */
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// 64-bit values between Lua and the wire: a script may give an integer, a whole float, a numeric
/// string or a "#"-prefixed decimal or 0x hex string; decoded values outside the 32-bit range come
/// back as such strings when int64_as_string or int64_as_hexstring is on.
/// </summary>
internal static unsafe class PbInteger
{
    public static bool TryGet(nint L, int idx, out ulong value)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        if (ok != 0)
        {
            value = unchecked((ulong)v);
            return true;
        }

        value = 0;
        // Strings that Lua cannot turn into an integer still get a chance here, such as "#12" or
        // "18446744073709551615", which is above the signed range.
        if (lua_type(L, idx) != LUA_TSTRING)
        {
            return false;
        }

        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return TryParse(new ReadOnlySpan<byte>(p, (int)len), out value);
    }

    public static bool TryParse(ReadOnlySpan<byte> s, out ulong value)
    {
        value = 0;
        var negative = false;
        var i = 0;
        // Signs and '#' may come in any order, and two minus signs cancel out. "#-0x10" gives 16,
        // negated below to 2^64 - 16, which is -16 when read as signed.
        while (i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-')
        {
            negative ^= s[i] == '-';
            i++;
        }

        ulong v = 0;
        if (i + 1 < s.Length && s[i] == '0' && s[i + 1] is (byte)'x' or (byte)'X')
        {
            for (i += 2; i < s.Length; i++)
            {
                var d = Hex(s[i]);
                if (d < 0)
                {
                    return false;
                }

                v = (v << 4) | (uint)d;
            }
        }
        else
        {
            for (; i < s.Length; i++)
            {
                if (s[i] is < (byte)'0' or > (byte)'9')
                {
                    return false;
                }

                // Too many digits wrap modulo 2^64 instead of failing.
                v = unchecked((v * 10) + (uint)(s[i] - '0'));
            }
        }

        value = negative ? unchecked(~v + 1) : v;
        return true;
    }

    public static int Hex(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Pushes a decoded integer; <paramref name="unsigned"/> reads a negative <paramref name="n"/> as above 2^63.</summary>
    public static void Push(nint L, long n, bool unsigned, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number || (!(unsigned && n < 0) && n >= int.MinValue && n <= uint.MaxValue))
        {
            lua_pushinteger(L, n);
            return;
        }

        var buffer = stackalloc byte[32];
        var p = buffer + 32;
        var negative = !unsigned && n < 0;
        // Negating in ulong keeps long.MinValue correct: its magnitude, 2^63, does not fit in a
        // long.
        var u = negative ? unchecked(~(ulong)n + 1) : unchecked((ulong)n);
        if (mode == PbInt64Mode.String)
        {
            do
            {
                *--p = (byte)('0' + (int)(u % 10));
                u /= 10;
            }
            while (u > 0);
        }
        else
        {
            do
            {
                *--p = (byte)"0123456789ABCDEF"[(int)(u & 0xF)];
                u >>= 4;
            }
            while (u > 0);
            *--p = (byte)'x';
            *--p = (byte)'0';
        }

        if (negative)
        {
            *--p = (byte)'-';
        }

        *--p = (byte)'#';
        lua_pushlstring(L, p, (nuint)(buffer + 32 - p));
    }
}
