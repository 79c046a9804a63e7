/*
 * Compares the two ways JsonNumbers writes a double, byte for byte, over a seeded stream of
 * values, and checks its integer writer against fixed text, both ends of long included. The seed
 * repeats the same values on one runtime, so a reported mismatch can be reproduced.
 */
using System.Text;
using Kx.Lua.Modules;

namespace Kx.Lua.Tests.Modules;

public sealed class JsonNumbersTests
{
    [Fact]
    public void Doubles_read_the_same_by_the_short_decimal_route_as_by_the_round_trip_format()
    {
        var random = new Random(7);
        var fast = new byte[JsonNumbers.MaxDoubleLength];
        var format = new byte[JsonNumbers.MaxDoubleLength];
        for (var i = 0; i < 300_000; i++)
        {
            // Four families take turns: short decimals, fractions over a power of two, values at
            // or just under 2^50 scaled down to long digit strings, and raw bit patterns.
            var d = (i % 4) switch
            {
                0 => random.Next(-1_000_000, 1_000_000) / Math.Pow(10, random.Next(1, 12)),
                1 => random.Next(-100_000, 100_000) / Math.Pow(2, random.Next(1, 40)),
                2 => (1125899906842624.0 - random.Next(0, 3)) / Math.Pow(10, random.Next(1, 16)) * (random.Next(2) * 2 - 1),
                _ => BitConverter.Int64BitsToDouble(random.NextInt64(long.MinValue, long.MaxValue)),
            };
            // NaN, infinities and whole numbers below 9.2e18 in size are passed over; larger whole
            // numbers are still compared.
            if (!double.IsFinite(d) || (Math.Floor(d) == d && Math.Abs(d) < 9.2e18))
            {
                continue;
            }

            var n = JsonNumbers.WriteDouble(fast, d);
            var m = JsonNumbers.WriteDoubleByFormat(format, d);
            Assert.True(fast.AsSpan(0, n).SequenceEqual(format.AsSpan(0, m)), $"{d:R}: {Encoding.ASCII.GetString(fast, 0, n)} vs {Encoding.ASCII.GetString(format, 0, m)}");
        }
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(-10L, "-10")]
    [InlineData(99999L, "99999")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void Integers_are_written_in_decimal(long value, string text)
    {
        var buffer = new byte[24];
        var n = JsonNumbers.WriteInteger(buffer, value);
        Assert.Equal(text, Encoding.ASCII.GetString(buffer, 0, n));
    }
}
