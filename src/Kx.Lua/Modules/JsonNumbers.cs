using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kx.Lua.Modules;

/// <summary>
/// Number text as "rapidjson" writes it: shortest round-trip digits laid out with a fraction
/// (<c>0.001234</c>, <c>12.34</c>, <c>1e21</c> written out as <c>1000000000000000000000.0</c>) up to 21
/// digits before the point and 6 zeros after it, with an exponent (<c>1.5e-7</c>, <c>1e300</c>) beyond.
/// </summary>
internal static class JsonNumbers
{
    /// <summary>Room for any double laid out this way.</summary>
    public const int MaxDoubleLength = 32;

    // Pairs of digits 00..99, for writing integers two digits at a time.
    private static ReadOnlySpan<byte> DigitPairs => "00010203040506070809101112131415161718192021222324252627282930313233343536373839404142434445464748495051525354555657585960616263646566676869707172737475767778798081828384858687888990919293949596979899"u8;

    private static ReadOnlySpan<double> PowersOfTen => [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17];

    /// <summary>Writes an integer in decimal; returns the length (at most 20).</summary>
    public static int WriteInteger(Span<byte> dest, long value)
    {
        var pos = 0;
        var u = (ulong)value;
        if (value < 0)
        {
            dest[pos++] = (byte)'-';
            u = (ulong)(-(value + 1)) + 1;
        }

        var end = pos + DigitCount(u);
        var i = end;
        while (u >= 100)
        {
            var q = u / 100;
            var pair = (int)(u - (q * 100)) * 2;
            dest[--i] = DigitPairs[pair + 1];
            dest[--i] = DigitPairs[pair];
            u = q;
        }

        if (u >= 10)
        {
            dest[--i] = DigitPairs[((int)u * 2) + 1];
            dest[--i] = DigitPairs[(int)u * 2];
        }
        else
        {
            dest[--i] = (byte)('0' + (int)u);
        }

        return end;
    }

    private static int DigitCount(ulong u)
    {
        var n = 1;
        while (u >= 10000)
        {
            u /= 10000;
            n += 4;
        }

        return u < 10 ? n : u < 100 ? n + 1 : u < 1000 ? n + 2 : n + 3;
    }

    /// <summary>Writes a finite double that is not whole (or too large for an integer); returns the length.</summary>
    public static int WriteDouble(Span<byte> dest, double d) => TryWriteShort(dest, d, out var written) ? written : WriteDoubleByFormat(dest, d);

    /// <summary>The same text through the round-trip format, for any finite double that is not whole.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int WriteDoubleByFormat(Span<byte> dest, double d)
    {
        Span<byte> text = stackalloc byte[40];
        d.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture);
        text = text[..n];

        var pos = 0;
        var i = 0;
        if (text[0] == '-')
        {
            dest[pos++] = (byte)'-';
            i = 1;
        }

        // Significant digits, leading zeros dropped.
        Span<byte> digits = stackalloc byte[24];
        var length = 0;
        for (; i < text.Length && text[i] != 'E'; i++)
        {
            if (text[i] == '.' || (length == 0 && text[i] == '0'))
            {
                continue;
            }

            digits[length++] = text[i];
        }

        var exponent = 0;
        if (i < text.Length)
        {
            exponent = int.Parse(text[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }

        var before = CountBeforePoint(text, out var leadingZerosAfterPoint);
        while (length > 1 && digits[length - 1] == '0')
        {
            length--;
        }

        // 10^(kk-1) <= |d| < 10^kk; the digits are d1..dn, k = kk - n.
        var kk = (before > 0 ? before : -leadingZerosAfterPoint) + exponent;
        var k = kk - length;
        return pos + Prettify(dest[pos..], digits[..length], k, kk);
    }

    // Most values a game stores have a few decimals (0.3125, 12.5, 0.1): the fewest decimals k for
    // which m / 10^k (m whole) reads back as the value give the shortest digits, found without
    // formatting. Kept below 2^50, where one double holds at most one k-decimal number, so those
    // digits are the only candidate and the same as the round-trip format's.
    private static bool TryWriteShort(Span<byte> dest, double d, out int written)
    {
        const double Limit = 1125899906842624.0; // 2^50
        var a = Math.Abs(d);
        var powers = PowersOfTen;
        for (var k = 1; k < powers.Length; k++)
        {
            var scaled = a * powers[k];
            if (scaled >= Limit)
            {
                break;
            }

            var m = Math.Round(scaled);

            // A k-decimal reading is within a few units of the last place of scaled; most k fail here.
            if (Math.Abs(scaled - m) <= scaled * 8.9e-16 && m / powers[k] == a && m != 0)
            {
                written = WriteFixed(dest, d < 0, (long)m, k);
                return true;
            }
        }

        written = 0;
        return false;
    }

    // m / 10^k with its decimals (m below 2^50, so at most 16 digits): "12.34", "0.0012"; the
    // exponent form (below 1e-6) goes through the common layout.
    private static int WriteFixed(Span<byte> dest, bool negative, long m, int k)
    {
        var pos = 0;
        if (negative)
        {
            dest[pos++] = (byte)'-';
        }

        var length = DigitCount((ulong)m);
        var kk = length - k;
        if (kk > 0)
        {
            // The digits, then the last k of them moved one place on for the point.
            WriteInteger(dest[pos..], m);
            var point = pos + kk;
            for (var i = pos + length; i > point; i--)
            {
                dest[i] = dest[i - 1];
            }

            dest[point] = (byte)'.';
            return pos + length + 1;
        }

        if (kk > -6)
        {
            dest[pos++] = (byte)'0';
            dest[pos++] = (byte)'.';
            dest.Slice(pos, -kk).Fill((byte)'0');
            pos -= kk;
            return pos + WriteInteger(dest[pos..], m);
        }

        Span<byte> digits = stackalloc byte[20];
        WriteInteger(digits, m);
        return pos + Prettify(dest[pos..], digits[..length], -k, kk);
    }

    // Digits before the point in the formatted text (leading zeros excluded), and zeros right after
    // the point when there are none before it.
    private static int CountBeforePoint(ReadOnlySpan<byte> text, out int zerosAfterPoint)
    {
        var i = text[0] == '-' ? 1 : 0;
        var before = 0;
        var seenNonZero = false;
        for (; i < text.Length && text[i] != '.' && text[i] != 'E'; i++)
        {
            if (text[i] != '0' || seenNonZero)
            {
                seenNonZero = true;
                before++;
            }
        }

        zerosAfterPoint = 0;
        if (before == 0 && i < text.Length && text[i] == '.')
        {
            for (i++; i < text.Length && text[i] == '0'; i++)
            {
                zerosAfterPoint++;
            }
        }

        return before;
    }

    private static int Prettify(Span<byte> dest, ReadOnlySpan<byte> digits, int k, int kk)
    {
        var length = digits.Length;
        if (k >= 0 && kk <= 21)
        {
            digits.CopyTo(dest);
            dest[length..kk].Fill((byte)'0');
            dest[kk] = (byte)'.';
            dest[kk + 1] = (byte)'0';
            return kk + 2;
        }

        if (kk > 0 && kk <= 21)
        {
            digits[..kk].CopyTo(dest);
            dest[kk] = (byte)'.';
            digits[kk..].CopyTo(dest[(kk + 1)..]);
            return length + 1;
        }

        if (kk > -6 && kk <= 0)
        {
            var offset = 2 - kk;
            dest[0] = (byte)'0';
            dest[1] = (byte)'.';
            dest[2..offset].Fill((byte)'0');
            digits.CopyTo(dest[offset..]);
            return offset + length;
        }

        var pos = 0;
        dest[pos++] = digits[0];
        if (length > 1)
        {
            dest[pos++] = (byte)'.';
            digits[1..].CopyTo(dest[pos..]);
            pos += length - 1;
        }

        dest[pos++] = (byte)'e';
        (kk - 1).TryFormat(dest[pos..], out var n, default, CultureInfo.InvariantCulture);
        return pos + n;
    }
}
