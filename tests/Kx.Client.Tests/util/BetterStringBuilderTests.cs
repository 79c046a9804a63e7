/*
 * Checks a string builder that reuses the strings it has already produced: equal content can come
 * back from ToString as the same object, taken from a buffer shared between builders or one local
 * to a builder. The shared buffer is static, so the class runs in a serial collection and empties
 * it before and after each test case. The tests cover number formatting, edits in place,
 * comparison, and the limits of both buffers. Reference checks (Same, NotSame) show where a string
 * came from, while Equal shows only its text.
 */
using Kx.DataStruct;

namespace Kx.Tests;

[Collection(UtilSerialCollection.Name)]
public sealed class BetterStringBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so strings stored by one case can't satisfy
    /// a Same check in the next.
    /// </summary>
    public BetterStringBuilderTests() => BetterStringBuilder.Cleanup();

    public void Dispose() => BetterStringBuilder.Cleanup();

    /// <summary>
    /// The brackets put neighbours on both sides of the number, so a digit written out of place
    /// would show after [1..^1] strips them. long.MinValue matters because its magnitude doesn't
    /// fit in a long, so simply negating it overflows.
    /// </summary>
    [Theory]
    [InlineData(-45L, "-45")]
    [InlineData(0L, "0")]
    [InlineData(9L, "9")]
    [InlineData(10L, "10")]
    [InlineData(1234567890123L, "1234567890123")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    public void Signed_integers_append_digit_by_digit(long value, string expected) =>
        Assert.Equal(expected, new BetterStringBuilder().Append("[").Append(value).Append("]").ToString()[1..^1]);

    [Fact]
    public void Every_integer_width_appends_its_decimal_text()
    {
        var text = new BetterStringBuilder()
            .Append((sbyte)-8).Append(' ').Append((byte)255).Append(' ').Append((short)-300).Append(' ')
            .Append((ushort)65535).Append(' ').Append(-7).Append(' ').Append(uint.MaxValue).Append(' ')
            .Append(0UL).Append(' ').Append(ulong.MaxValue);

        Assert.Equal("-8 255 -300 65535 -7 4294967295 0 18446744073709551615", text.ToString());
    }

    /// <summary>
    /// Midpoints round away from zero (2.5 gives 3, not the even 2), and rounding may carry into
    /// the whole part (0.999 gives 1.00). The sign survives a zero whole part (-0.5) but is dropped
    /// when the result rounds to zero (-0.0001 gives 0.00).
    /// </summary>
    [Theory]
    [InlineData(3.14159, 2, "3.14")]
    [InlineData(2.5, 0, "3")]
    [InlineData(1.05, 2, "1.05")]
    [InlineData(-0.5, 1, "-0.5")]
    [InlineData(0.999, 2, "1.00")]
    [InlineData(-12.0, 3, "-12.000")]
    [InlineData(-0.0001, 2, "0.00")]
    public void Fractions_keep_their_sign_leading_zeros_and_carry(double value, int precision, string expected) =>
        Assert.Equal(expected, new BetterStringBuilder().Append(value, precision).ToString());

    /// <summary>
    /// Shifts wrap at the length of the range: 7 over five characters is 7 mod 5 = 2, so the last
    /// two move to the front. Both bounds are inclusive, hence 0 and 4.
    /// </summary>
    [Theory]
    [InlineData("abcde", 1, "eabcd")]
    [InlineData("abcde", -1, "bcdea")]
    [InlineData("abcde", 5, "abcde")]
    [InlineData("abcde", 7, "deabc")]
    public void LoopShift_rotates_right_and_negative_shifts_rotate_left(string text, int shift, string expected)
    {
        var builder = new BetterStringBuilder().Append(text);

        builder.LoopShift(0, 4, shift);

        Assert.Equal(expected, builder.ToString());
    }

    [Fact]
    public void Wrap_and_LoopShift_touch_only_the_given_range()
    {
        var builder = new BetterStringBuilder().Append("xxabcdyy");

        // Wrap reverses positions 2 to 5 inclusive, abcd to dcba; the shift by one then brings the
        // last of these to the front, giving adcb.
        builder.Wrap(2, 5);
        Assert.Equal("xxdcbayy", builder.ToString());
        builder.LoopShift(2, 5, 1);
        Assert.Equal("xxadcbyy", builder.ToString());
        // A range whose start lies after its end changes nothing.
        builder.Wrap(5, 2);
        builder.LoopShift(5, 2, 1);
        Assert.Equal("xxadcbyy", builder.ToString());
    }

    /// <summary>
    /// Only a bare index in braces that has an argument is replaced. Doubled braces are not an
    /// escape: the inner {0} of {{0}} becomes 7 and the outer pair stays. An unclosed brace is
    /// copied as it stands and doesn't throw.
    /// </summary>
    [Theory]
    [InlineData("x{0}y{1}", "x7y8")]
    [InlineData("{1}{0}{1}", "878")]
    [InlineData("{0:N}|{2}|{{0}}", "{0:N}|{2}|{7}")]
    [InlineData("{0", "{0")]
    [InlineData("", "")]
    public void AppendFormat_replaces_only_the_plain_placeholders(string format, string expected)
    {
        Assert.Equal(expected, new BetterStringBuilder().AppendFormat(format, 7, 8).ToString());
        Assert.Equal(expected, new BetterStringBuilder().AppendFormat(format, (object)"7", (object)8L).ToString());
    }

    [Fact]
    public void Equal_contents_give_the_same_string_object_from_the_shared_buffer()
    {
        var a = new BetterStringBuilder().Append("hp ").Append(120);
        var b = new BetterStringBuilder(4).Append("hp 1").Append("20");
        // A LocalOnly builder bypasses the shared buffer, so its string is a different object even
        // though the content is equal.
        var local = new BetterStringBuilder(16, 0, BetterStringBuilderBufferType.LocalOnly).Append("hp 120");

        var first = a.ToString();
        Assert.Same(first, b.ToString());
        Assert.NotSame(first, local.ToString());
        Assert.Same(local.ToString(), local.ToString());
        // The repeated ToString calls found the stored string, so one entry remains.
        Assert.Equal(1, local.BufferSize);
        Assert.Same(string.Empty, new BetterStringBuilder().ToString());
        // A part of the content is looked up in the shared buffer as well: six characters from
        // index 1 are "hp 120".
        Assert.Same(first, new BetterStringBuilder().Append("xhp 120x").ToString(1, 6));
    }

    [Fact]
    public void The_shared_buffer_keeps_its_first_thousand_strings_and_no_more()
    {
        var builder = new BetterStringBuilder();
        var kept = new string[1000];
        for (var i = 0; i < 1000; i++)
        {
            kept[i] = builder.Clear().Append("s").Append(i).ToString();
        }

        // This is the 1001st distinct string. It is returned correctly but not stored, so asking
        // for it again gives a new object; older entries are not evicted to make room.
        var extra = builder.Clear().Append("s").Append(1000).ToString();

        Assert.Same(kept[999], builder.Clear().Append("s999").ToString());
        Assert.Same(kept[0], builder.Clear().Append("s0").ToString());
        Assert.NotSame(extra, builder.Clear().Append("s1000").ToString());
        Assert.Equal("s1000", extra);

        BetterStringBuilder.Cleanup();
        Assert.NotSame(kept[0], builder.Clear().Append("s0").ToString());
    }

    /// <summary>
    /// Of 1100 distinct strings only 1000 are kept, so the local buffer has the same limit as the
    /// shared one.
    /// </summary>
    [Fact]
    public void A_local_buffer_stops_at_the_limit_and_can_be_cleared()
    {
        var builder = new BetterStringBuilder(8, 4, BetterStringBuilderBufferType.Both);
        for (var i = 0; i < 1100; i++)
        {
            builder.Clear().Append(i).ToString();
        }

        Assert.Equal(1000, builder.BufferSize);
        builder.ClearBuffer();
        Assert.Equal(0, builder.BufferSize);
        Assert.Equal(0, new BetterStringBuilder().BufferSize);
    }

    /// <summary>
    /// The length must equal that of the compared string, and the part must lie inside the content,
    /// otherwise the answer is false. Two results are easy to get wrong: an empty string with
    /// length 0 doesn't match non-empty content, while null matches empty content whatever the
    /// range.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "cde", 2, 3, true)]
    [InlineData("abcdef", "cdf", 2, 3, false)]
    [InlineData("abcdef", "cd", 2, 3, false)]
    [InlineData("abcdef", "ef", 4, 3, false)]
    [InlineData("abcdef", "a", -1, 1, false)]
    [InlineData("abcdef", "x", 6, 1, false)]
    [InlineData("abcdef", "", 0, 0, false)]
    [InlineData("", null, 3, 3, true)]
    public void PartEquals_compares_a_part_of_the_content(string content, string? str, int start, int length, bool equal) =>
        Assert.Equal(equal, new BetterStringBuilder().Append(content).PartEquals(str, start, length));

    [Fact]
    public void Equality_and_the_text_operations_act_on_the_content()
    {
        var builder = new BetterStringBuilder(2).Append("Hello, ").Append("World");

        Assert.True(builder.Equals("Hello, World"));
        Assert.False(builder.Equals("Hello"));
        Assert.True(builder.Equals("xxHello, Worldxx", 2, 12));
        Assert.True(builder.Equals(new BetterStringBuilder().Append("Hello, World")));
        Assert.True(new BetterStringBuilder().Equals(""));

        // Each edit works on the result of the one before: "Hello, Lua", then "42Hello, Lua", then
        // the space at index 2, then upper case.
        builder.Replace("World", "Lua").Insert(0, 42).Insert(2, ' ').ToUpper();
        Assert.Equal("42 HELLO, LUA", builder.ToString());
        // The ranged Replace reaches the two l's at 2 and 3 but leaves the one at index 7.
        builder.Remove(0, 3).ToLower().Replace('l', 'L', 0, 4);
        Assert.Equal("heLLo, lua", builder.ToString());
        Assert.Equal('L', builder[2]);
        Assert.Equal(10, builder.Length);
    }
}
