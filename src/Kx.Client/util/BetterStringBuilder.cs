/*
 * Wraps one StringBuilder and keeps lists of finished strings for reuse. Integers of every size
 * end in Append(ulong), which writes digits backwards and turns them with Wrap; fixed-point
 * numbers are scaled to an integer first and use the same trick. AppendFormat copies the format
 * and lets PlaceholderAt find the spots to fill. Both ToString methods go through Reused, which
 * searches the builder's own list, then the static shared one, and creates and stores a string
 * only on a miss. The shared list is used without a lock, which is why callers must stay on one
 * thread.
 */
using System.Globalization;
using System.Text;
using Kx.Lua;

namespace Kx.DataStruct;

/// <summary>
/// A string builder for per-frame text: numbers are appended digit by digit without temporary
/// strings, and <see cref="ToString()"/> hands back a string it built before when the content is
/// the same, so repeated texts cost no new string. Main thread only. Scripts reach the members
/// marked for them (one overload per argument shape), with indices counted from 1.
/// </summary>
public sealed class BetterStringBuilder
{
    /// <summary>
    /// Caps each list of reusable strings. Nothing is evicted: once a list is full, Reused still
    /// returns new strings but stops storing them there until the list is cleared.
    /// </summary>
    public const int POOL_SIZE_LIMIT = 1000;
    /// <summary>
    /// PlaceholderAt compares exactly three characters and AppendFormatted skips three, so these
    /// patterns must keep that length.
    /// </summary>
    public const string pattern0 = "{0}";
    public const string pattern1 = "{1}";
    public const string pattern2 = "{2}";

    /// <summary>
    /// A starting capacity, not a limit. It lies above POOL_SIZE_LIMIT, so the shared list never
    /// has to grow.
    /// </summary>
    private const int GLOBAL_BUFFER_CAPACITY = 1024;
    private const int DEFAULT_LOCAL_BUFFER_CAPACITY = 32;

    // Beyond this many fraction digits a double has nothing left to say.
    private const int MAX_PRECISION = 15;

    /// <summary>
    /// Null until a builder that uses it is constructed, and again after Cleanup. It keeps its
    /// strings alive until then.
    /// </summary>
    private static List<string>? mGlobalBuffer;

    private readonly StringBuilder mStringBuilder;
    private readonly BetterStringBuilderBufferType mBufferType;
    /// <summary>
    /// Stays null unless the buffer type is LocalOnly or Both.
    /// </summary>
    private List<string>? mLocalBuffer;

    [LuaCallable]
    public BetterStringBuilder(int stringCapacity = 16, int localBufferCapacity = 0, BetterStringBuilderBufferType bufferType = BetterStringBuilderBufferType.GlobalOnly)
    {
        mStringBuilder = new StringBuilder(stringCapacity);
        // Must be set before InitBuffer runs, which reads it to decide which lists to create.
        mBufferType = bufferType;
        InitBuffer(localBufferCapacity);
    }

    [LuaCallable]
    public int Capacity
    {
        get => mStringBuilder.Capacity;
        // StringBuilder throws when the new capacity is smaller than the current length.
        set => mStringBuilder.Capacity = value;
    }

    [LuaCallable]
    public int Length
    {
        get => mStringBuilder.Length;
        // A smaller value cuts the text off at the end; a larger one pads it with '\0' characters.
        set => mStringBuilder.Length = value;
    }

    [LuaCallable]
    public int MaxCapacity => mStringBuilder.MaxCapacity;

    /// <summary>Entries in this builder's own string buffer; 0 without one.</summary>
    [LuaCallable]
    public int BufferSize => mLocalBuffer?.Count ?? 0;

    private bool UsesLocal => mBufferType is BetterStringBuilderBufferType.LocalOnly or BetterStringBuilderBufferType.Both;

    /// <summary>
    /// None has the same value as GlobalOnly, so it matches here too.
    /// </summary>
    private bool UsesGlobal => mBufferType is BetterStringBuilderBufferType.GlobalOnly or BetterStringBuilderBufferType.Both;

    public char this[int index]
    {
        get => mStringBuilder[index];
        set => mStringBuilder[index] = value;
    }

    /// <summary>Empties and drops the string buffer shared by all builders.</summary>
    [LuaCallable]
    public static void Cleanup()
    {
        mGlobalBuffer?.Clear();
        // InitBuffer or Reused creates a new list when one is next needed, so live builders keep
        // working. Their local buffers are not touched.
        mGlobalBuffer = null;
    }

    /// <summary>
    /// Called by the constructor and harmless to repeat: an existing list keeps its strings and its
    /// capacity, whatever size is passed. A capacity of zero or less means the default of 32.
    /// </summary>
    [LuaCallable]
    public void InitBuffer(int localBufferCapacity)
    {
        if (UsesLocal)
        {
            mLocalBuffer ??= new List<string>(localBufferCapacity > 0 ? localBufferCapacity : DEFAULT_LOCAL_BUFFER_CAPACITY);
        }

        if (UsesGlobal)
        {
            mGlobalBuffer ??= new List<string>(GLOBAL_BUFFER_CAPACITY);
        }
    }

    [LuaCallable]
    public int EnsureCapacity(int capacity) => mStringBuilder.EnsureCapacity(capacity);

    public void CopyTo(int sourceIndex, char[] destination, int destinationIndex, int count) =>
        mStringBuilder.CopyTo(sourceIndex, destination, destinationIndex, count);

    /// <summary>
    /// The body uses startIndex counted from 0, as the rest of the class does; LuaIndex marks the
    /// parameters that scripts count from 1.
    /// </summary>
    [LuaCallable]
    public BetterStringBuilder Remove([LuaIndex] int startIndex, int length)
    {
        mStringBuilder.Remove(startIndex, length);
        return this;
    }

    [LuaCallable]
    public BetterStringBuilder Clear()
    {
        mStringBuilder.Clear();
        return this;
    }

    [LuaCallable]
    public BetterStringBuilder Replace(string oldValue, string? newValue)
    {
        mStringBuilder.Replace(oldValue, newValue);
        return this;
    }

    [LuaCallable]
    public BetterStringBuilder Replace(string oldValue, string? newValue, [LuaIndex] int startIndex, int count)
    {
        mStringBuilder.Replace(oldValue, newValue, startIndex, count);
        return this;
    }

    public BetterStringBuilder Replace(char oldChar, char newChar)
    {
        mStringBuilder.Replace(oldChar, newChar);
        return this;
    }

    public BetterStringBuilder Replace(char oldChar, char newChar, int startIndex, int count)
    {
        mStringBuilder.Replace(oldChar, newChar, startIndex, count);
        return this;
    }

    /// <summary>
    /// The insertion is done before Inserted runs, because C# evaluates arguments first. Numbers in
    /// this group use StringBuilder's own conversion, not the digit loop of Append(ulong).
    /// </summary>
    public BetterStringBuilder Insert(int index, bool value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, char value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, sbyte value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, byte value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, short value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, ushort value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, int value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, uint value) => Inserted(mStringBuilder.Insert(index, value));

    [LuaCallable]
    public BetterStringBuilder Insert([LuaIndex] int index, long value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, ulong value) => Inserted(mStringBuilder.Insert(index, value));

    /// <summary>
    /// The decimal mark follows the current culture, whereas Append(double, int) writes a '.'
    /// itself.
    /// </summary>
    public BetterStringBuilder Insert(int index, float value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, double value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, decimal value) => Inserted(mStringBuilder.Insert(index, value));

    [LuaCallable]
    public BetterStringBuilder Insert([LuaIndex] int index, string? value) => Inserted(mStringBuilder.Insert(index, value));

    public BetterStringBuilder Insert(int index, char[]? value) => Inserted(mStringBuilder.Insert(index, value));

    /// <summary>
    /// Maps one char to one char with invariant rules, so the length stays the same and the result
    /// does not depend on the device language.
    /// </summary>
    [LuaCallable]
    public BetterStringBuilder ToLower()
    {
        for (var i = 0; i < mStringBuilder.Length; i++)
        {
            mStringBuilder[i] = char.ToLowerInvariant(mStringBuilder[i]);
        }

        return this;
    }

    /// <summary>
    /// Works like ToLower. A letter whose capital form needs two characters is left as it is: 'ß'
    /// stays 'ß'.
    /// </summary>
    [LuaCallable]
    public BetterStringBuilder ToUpper()
    {
        for (var i = 0; i < mStringBuilder.Length; i++)
        {
            mStringBuilder[i] = char.ToUpperInvariant(mStringBuilder[i]);
        }

        return this;
    }

    /// <summary>
    /// Adds the platform's line ending, so the length grows by one or two characters.
    /// </summary>
    [LuaCallable]
    public BetterStringBuilder AppendLine()
    {
        mStringBuilder.AppendLine();
        return this;
    }

    public BetterStringBuilder Append(bool value)
    {
        mStringBuilder.Append(value);
        return this;
    }

    public BetterStringBuilder Append(char value)
    {
        mStringBuilder.Append(value);
        return this;
    }

    public BetterStringBuilder Append(char value, int repeatCount)
    {
        mStringBuilder.Append(value, repeatCount);
        return this;
    }

    public BetterStringBuilder Append(char[]? value)
    {
        mStringBuilder.Append(value);
        return this;
    }

    public BetterStringBuilder Append(char[]? value, int startIndex, int charCount)
    {
        mStringBuilder.Append(value, startIndex, charCount);
        return this;
    }

    [LuaCallable]
    public BetterStringBuilder Append(string? value)
    {
        mStringBuilder.Append(value);
        return this;
    }

    [LuaCallable]
    public BetterStringBuilder Append(string? value, [LuaIndex] int startIndex, int count)
    {
        mStringBuilder.Append(value, startIndex, count);
        return this;
    }

    /// <summary>
    /// A float, double or decimal passed without a precision also lands here, since no other
    /// one-argument overload accepts it. It is boxed and formatted by its own ToString; null adds
    /// nothing.
    /// </summary>
    public BetterStringBuilder Append(object? value)
    {
        mStringBuilder.Append(value);
        return this;
    }

    /// <summary>
    /// Widening loses nothing, so one digit loop serves all integer sizes. Signed types go through
    /// Append(long) for the minus sign, unsigned ones go directly to Append(ulong).
    /// </summary>
    public BetterStringBuilder Append(sbyte value) => Append((long)value);

    public BetterStringBuilder Append(short value) => Append((long)value);

    public BetterStringBuilder Append(int value) => Append((long)value);

    public BetterStringBuilder Append(byte value) => Append((ulong)value);

    public BetterStringBuilder Append(ushort value) => Append((ulong)value);

    public BetterStringBuilder Append(uint value) => Append((ulong)value);

    [LuaCallable]
    public BetterStringBuilder Append(long value)
    {
        if (value >= 0)
        {
            return Append((ulong)value);
        }

        // The sign comes first, then the magnitude. For -5, -(value + 1) is 4, and adding 1 after
        // the cast gives 5; long.MinValue takes the same path and reaches 9223372036854775808.
        mStringBuilder.Append('-');

        // The magnitude of long.MinValue does not fit in a long.
        return Append((ulong)(-(value + 1)) + 1);
    }

    /// <summary>Appends the decimal digits least significant first, then turns them around in place.</summary>
    public BetterStringBuilder Append(ulong value)
    {
        if (value == 0)
        {
            mStringBuilder.Append('0');
            return this;
        }

        // Remembers where the number begins, so that Wrap turns only the new digits and leaves
        // earlier text alone.
        var start = mStringBuilder.Length;
        while (true)
        {
            mStringBuilder.Append((char)('0' + (int)(value % 10)));
            // Tested after writing the digit and before dividing, so the last digit is written
            // once and no leading zero appears. 120 is written as "021" and then turned into
            // "120".
            if (value <= 9)
            {
                break;
            }

            value /= 10;
        }

        Wrap(start, mStringBuilder.Length - 1);
        return this;
    }

    /// <summary>
    /// Widening keeps the float's exact value, so a high precision shows its rounding: 0.1f with 10
    /// digits gives 0.1000000015.
    /// </summary>
    public BetterStringBuilder Append(float value, int precision) => Append((double)value, precision);

    /// <summary>
    /// Fixed-point text with <paramref name="precision"/> fraction digits, rounded half away from
    /// zero, built without a temporary string.
    /// </summary>
    [LuaCallable]
    public BetterStringBuilder Append(double value, int precision)
    {
        // An out-of-range precision is adjusted instead of throwing: -1 becomes 0 and 20 becomes
        // 15.
        precision = Math.Clamp(precision, 0, MAX_PRECISION);
        // NaN and the infinities have no digits to split, so their invariant text is appended and
        // the precision is ignored.
        if (!double.IsFinite(value))
        {
            mStringBuilder.Append(value.ToString(CultureInfo.InvariantCulture));
            return this;
        }

        var scale = Pow10(precision);
        // Taking the absolute value first makes halves round away from zero on both sides: 1.25
        // and -1.25 with one digit both give floor(12.5 + 0.5) = 13, shown as 1.3 and -1.3.
        var scaled = Math.Floor((Math.Abs(value) * scale) + 0.5);
        // Such a value would not fit the cast to ulong below. With 15 digits this starts at a
        // magnitude of about 18446.74; this path does create a temporary string.
        if (scaled >= ulong.MaxValue)
        {
            mStringBuilder.Append(value.ToString("F" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
            return this;
        }

        var digits = (ulong)scaled;
        // A negative value that rounds to zero gets no sign: -0.001 with two digits becomes
        // "0.00", not "-0.00".
        if (value < 0 && digits != 0)
        {
            mStringBuilder.Append('-');
        }

        // The scale is a whole power of ten, so dividing by it yields the integer part and the
        // remainder yields the fraction: 305 with unit 100 splits into 3 and 5.
        var unit = (ulong)scale;
        Append(digits / unit);
        if (precision > 0)
        {
            mStringBuilder.Append('.');
            var fraction = digits % unit;
            var start = mStringBuilder.Length;
            // Runs once per requested digit, not until the fraction is used up, so its leading
            // zeros survive. For 3.05 the fraction 5 is written as "50" and turned into "05".
            for (var i = 0; i < precision; i++)
            {
                mStringBuilder.Append((char)('0' + (int)(fraction % 10)));
                fraction /= 10;
            }

            Wrap(start, mStringBuilder.Length - 1);
        }

        return this;
    }

    /// <summary>
    /// Arguments become text before the format is scanned, even if no placeholder uses them. The
    /// last number tells how many arguments are real, so "{1}" is copied literally here.
    /// </summary>
    [LuaCallable]
    public BetterStringBuilder AppendFormat(string format, object? arg0) =>
        AppendFormatted(format, Text(arg0), null, null, 1);

    [LuaCallable]
    public BetterStringBuilder AppendFormat(string format, object? arg0, object? arg1) =>
        AppendFormatted(format, Text(arg0), Text(arg1), null, 2);

    [LuaCallable]
    public BetterStringBuilder AppendFormat(string format, object? arg0, object? arg1, object? arg2) =>
        AppendFormatted(format, Text(arg0), Text(arg1), Text(arg2), 3);

    /// <summary>
    /// The int overloads avoid boxing and temporary strings. The zeros only fill unused slots,
    /// which the argument count keeps out of the output.
    /// </summary>
    public BetterStringBuilder AppendFormat(string format, int arg0) => AppendFormatted(format, arg0, 0, 0, 1);

    public BetterStringBuilder AppendFormat(string format, int arg0, int arg1) => AppendFormatted(format, arg0, arg1, 0, 2);

    public BetterStringBuilder AppendFormat(string format, int arg0, int arg1, int arg2) => AppendFormatted(format, arg0, arg1, arg2, 3);

    /// <summary>
    /// Null and the empty string both equal an empty builder.
    /// </summary>
    [LuaCallable]
    public bool Equals(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return mStringBuilder.Length == 0;
        }

        return PartEquals(str, 0, mStringBuilder.Length);
    }

    /// <summary>True when the whole content equals the part of <paramref name="str"/> from <paramref name="startIndex"/>.</summary>
    [LuaCallable]
    public bool Equals(string? str, [LuaIndex] int startIndex, int length)
    {
        // An invalid range answers false instead of throwing. Comparing with str.Length - length
        // avoids the overflow that startIndex + length could cause.
        if (str is null || startIndex < 0 || length < 0 || startIndex > str.Length - length)
        {
            return false;
        }

        return length == mStringBuilder.Length && ContentEquals(0, str.AsSpan(startIndex, length));
    }

    /// <summary>
    /// Compares the text only; the string buffers play no part. Equals(object) and GetHashCode are
    /// not overridden, so hash-based collections still tell builders apart by reference.
    /// </summary>
    public bool Equals(BetterStringBuilder? other) => other is not null && mStringBuilder.Equals(other.mStringBuilder);

    /// <summary>True when the builder's part from <paramref name="selfPartStartIndex"/> equals <paramref name="str"/>.</summary>
    [LuaCallable]
    public bool PartEquals(string? str, [LuaIndex] int selfPartStartIndex, int slefPartLength)
    {
        if (string.IsNullOrEmpty(str))
        {
            return mStringBuilder.Length == 0;
        }

        // ContentEquals relies on a valid range, so all bounds are checked here, by subtraction to
        // avoid overflow. The length test also rejects most unequal strings before any character
        // is read.
        if (selfPartStartIndex < 0 || slefPartLength < 0 || selfPartStartIndex >= mStringBuilder.Length
            || mStringBuilder.Length - selfPartStartIndex < slefPartLength || str.Length != slefPartLength)
        {
            return false;
        }

        return ContentEquals(selfPartStartIndex, str);
    }

    /// <summary>Reverses the characters from <paramref name="startIndex"/> to <paramref name="endIndex"/> inclusive.</summary>
    [LuaCallable]
    public void Wrap([LuaIndex] int startIndex, [LuaIndex] int endIndex)
    {
        // The two ends move towards each other, so the middle character of an odd range stays put,
        // and a range of one or none, such as a single digit, is left unchanged.
        while (startIndex < endIndex)
        {
            (mStringBuilder[startIndex], mStringBuilder[endIndex]) = (mStringBuilder[endIndex], mStringBuilder[startIndex]);
            startIndex++;
            endIndex--;
        }
    }

    /// <summary>Rotates the characters from <paramref name="startIndex"/> to <paramref name="endIndex"/> inclusive right by <paramref name="shift"/>.</summary>
    [LuaCallable]
    public void LoopShift([LuaIndex] int startIndex, [LuaIndex] int endIndex, int shift)
    {
        // Both ends are inclusive, hence the + 1. An empty range must return before the remainder
        // below, which would divide by zero.
        var count = endIndex - startIndex + 1;
        if (count < 1)
        {
            return;
        }

        shift %= count;
        // The remainder keeps the sign of shift in C#. A left shift becomes the equal right shift:
        // -1 over 5 characters turns into 4.
        if (shift < 0)
        {
            shift += count;
        }

        if (shift == 0)
        {
            return;
        }

        // Three reversals rotate in place without a second buffer. "abcde" shifted by 2 becomes
        // "cbade", then "cbaed", then "deabc".
        Wrap(startIndex, endIndex - shift);
        Wrap(endIndex - shift + 1, endIndex);
        Wrap(startIndex, endIndex);
    }

    /// <summary>The content as a string, reusing a string built before with the same content.</summary>
    [LuaCallable]
    public override string ToString() =>
        mStringBuilder.Length == 0 ? string.Empty : Reused(0, mStringBuilder.Length);

    [LuaCallable]
    public string ToString([LuaIndex] int startIndex, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // Also catches a startIndex beyond the end: the remaining length is then negative, and
        // length is not.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, mStringBuilder.Length - startIndex);
        return length == 0 ? string.Empty : Reused(startIndex, length);
    }

    /// <summary>
    /// Empties only this builder's list, which keeps its capacity for refilling; the shared buffer
    /// is untouched.
    /// </summary>
    [LuaCallable]
    public void ClearBuffer() => mLocalBuffer?.Clear();

    /// <summary>
    /// Null stays null, which StringBuilder.Append treats as no text.
    /// </summary>
    private static string? Text(object? value) => value?.ToString();

    /// <summary>
    /// Exact for the exponents used, 0 to 15, because those powers of ten fit a double without
    /// rounding. Exponent 0 gives 1, so the caller never divides by zero.
    /// </summary>
    private static double Pow10(int exponent)
    {
        var result = 1.0;
        for (var i = 0; i < exponent; i++)
        {
            result *= 10;
        }

        return result;
    }

    /// <summary>
    /// A linear search that returns the first match. Each miss in Reused walks the whole list, so
    /// builders with ever-changing text pay for up to POOL_SIZE_LIMIT candidates.
    /// </summary>
    private static string? Find(List<string>? buffer, BetterStringBuilder builder, int startIndex, int length)
    {
        if (buffer is null)
        {
            return null;
        }

        foreach (var candidate in buffer)
        {
            if (builder.PartEquals(candidate, startIndex, length))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Needs a valid range with length above zero. Both ToString methods answer empty text
    /// themselves, so no empty string enters the lists.
    /// </summary>
    private string Reused(int startIndex, int length)
    {
        if (UsesLocal && Find(mLocalBuffer, this, startIndex, length) is { } local)
        {
            return local;
        }

        // A string found here is returned without being added to the local list.
        if (UsesGlobal && Find(mGlobalBuffer, this, startIndex, length) is { } shared)
        {
            return shared;
        }

        // The only place where a new string is built from the content, reached when no searched
        // list holds the same text.
        var created = mStringBuilder.ToString(startIndex, length);
        if (UsesLocal)
        {
            mLocalBuffer ??= new List<string>(DEFAULT_LOCAL_BUFFER_CAPACITY);
            if (mLocalBuffer.Count < POOL_SIZE_LIMIT)
            {
                mLocalBuffer.Add(created);
            }
        }

        if (UsesGlobal)
        {
            // Cleanup may have dropped the shared list after this builder was constructed.
            mGlobalBuffer ??= new List<string>(GLOBAL_BUFFER_CAPACITY);
            if (mGlobalBuffer.Count < POOL_SIZE_LIMIT)
            {
                mGlobalBuffer.Add(created);
            }
        }

        return created;
    }

    /// <summary>Compares a part of the content with <paramref name="other"/> chunk by chunk, without copying.</summary>
    private bool ContentEquals(int startIndex, ReadOnlySpan<char> other)
    {
        // Index, within the whole content, of the current chunk's first character.
        var position = 0;
        foreach (var chunk in mStringBuilder.GetChunks())
        {
            var span = chunk.Span;
            var chunkEnd = position + span.Length;
            // Chunks that end at or before startIndex hold nothing to compare and are only
            // counted.
            if (chunkEnd > startIndex && other.Length > 0)
            {
                // An offset in the first chunk that matters, 0 in later ones. With chunks "abcd"
                // and "efghij", start 3 and "def", the first round compares "d" and the second
                // "ef".
                var from = Math.Max(startIndex - position, 0);
                var take = Math.Min(span.Length - from, other.Length);
                if (!span.Slice(from, take).SequenceEqual(other[..take]))
                {
                    return false;
                }

                // Keeps only the characters still to be matched by the following chunks.
                other = other[take..];
            }

            if (other.Length == 0)
            {
                return true;
            }

            position = chunkEnd;
        }

        return other.Length == 0;
    }

    /// <summary>
    /// Turns StringBuilder's return value into this builder, so calls can be chained.
    /// </summary>
    private BetterStringBuilder Inserted(StringBuilder _) => this;

    /// <summary>
    /// Plain replacement without the rules of string.Format: "{{" keeps both braces and "{0:N2}" is
    /// copied as written. A null format appends nothing.
    /// </summary>
    private BetterStringBuilder AppendFormatted(string? format, string? arg0, string? arg1, string? arg2, int argCount)
    {
        if (format is null)
        {
            return this;
        }

        for (var i = 0; i < format.Length; i++)
        {
            var placeholder = PlaceholderAt(format, i, argCount);
            if (placeholder < 0)
            {
                mStringBuilder.Append(format[i]);
                continue;
            }

            mStringBuilder.Append(placeholder switch { 0 => arg0, 1 => arg1, _ => arg2 });
            // Together with the loop's own step this passes the three placeholder characters. Only
            // the format is scanned, so a "{1}" inside an argument's text is not replaced.
            i += 2;
        }

        return this;
    }

    /// <summary>
    /// Follows the same scan as the string version and must be kept in step with it; the numbers
    /// stay ints until they are written.
    /// </summary>
    private BetterStringBuilder AppendFormatted(string? format, int arg0, int arg1, int arg2, int argCount)
    {
        if (format is null)
        {
            return this;
        }

        for (var i = 0; i < format.Length; i++)
        {
            var placeholder = PlaceholderAt(format, i, argCount);
            if (placeholder < 0)
            {
                mStringBuilder.Append(format[i]);
                continue;
            }

            // Picks Append(int), so the digits go straight into the builder.
            Append(placeholder switch { 0 => arg0, 1 => arg1, _ => arg2 });
            i += 2;
        }

        return this;
    }

    /// <summary>The argument number of a "{0}", "{1}" or "{2}" starting at <paramref name="index"/>, or -1.</summary>
    private static int PlaceholderAt(string format, int index, int argCount)
    {
        // Fewer than three characters cannot hold a placeholder, so a trailing "{0" is copied as
        // text.
        if (format[index] != '{' || format.Length - index < 3)
        {
            return -1;
        }

        // Compares inside the format without cutting out a substring. The argument count decides
        // which numbers are recognised at all.
        if (argCount > 0 && string.CompareOrdinal(format, index, pattern0, 0, 3) == 0)
        {
            return 0;
        }

        if (argCount > 1 && string.CompareOrdinal(format, index, pattern1, 0, 3) == 0)
        {
            return 1;
        }

        if (argCount > 2 && string.CompareOrdinal(format, index, pattern2, 0, 3) == 0)
        {
            return 2;
        }

        return -1;
    }
}
