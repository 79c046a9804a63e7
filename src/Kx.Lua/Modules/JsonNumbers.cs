using System.Globalization;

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

    /// <summary>The whole value as an integer when it fits one (written without a fraction).</summary>
    public static bool TryWhole(double d, out long value)
    {
        // 2^63 itself is outside; the cast below is exact for everything inside.
        if (d >= -9223372036854775808.0 && d < 9223372036854775808.0 && Math.Floor(d) == d)
        {
            value = (long)d;
            return true;
        }

        value = 0;
        return false;
    }

    /// <summary>Writes a finite double that is not whole (or too large for an integer); returns the length.</summary>
    public static int WriteDouble(Span<byte> dest, double d)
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
