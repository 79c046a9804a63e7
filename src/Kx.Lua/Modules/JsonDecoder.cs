/*
 * Decodes JSON by recursive descent over a pinned byte span, pushing each finished value onto the
 * Lua stack. Push wraps TryPush, which trims the input, puts the two metatables on the stack,
 * borrows the thread's idle decoder and calls ParseDocument; from there ParseValue dispatches on
 * one byte and recurses through ParseObject and ParseArray. The parse methods share the cursor
 * mCur and leave one new value on the stack when they succeed. Syntax errors travel as a private
 * ParseException, which TryPush turns into a code and offset after restoring the stack. The cursor
 * and stack indexes mean something only while TryPush is running.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using static Kx.Lua.Modules.LuaFastApi;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// Reads JSON text straight onto the Lua stack in one pass: objects and arrays become tables with
/// the shared "json.object"/"json.array" metatables, null becomes <c>rapidjson.null</c>, numbers
/// without fraction or exponent stay integers when they fit. Errors carry the reader's wording and
/// the byte offset where it stopped, as "message (offset)". Input ends at its first NUL byte.
/// </summary>
internal sealed unsafe class JsonDecoder
{
    /// <summary>
    /// Bytes that end a run of plain string content: control bytes, the quote and the backslash.
    /// Bytes from 0x80 up are absent, so UTF-8 sequences are taken over as they stand.
    /// </summary>
    private static readonly SearchValues<byte> StringStop = SearchValues.Create(
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, (byte)'"', (byte)'\\']);

    /// <summary>
    /// Every power up to 1e22 is exactly representable as a double, which the short route in
    /// ParseNumber depends on. The index range 0 to 22 must match the scale test there.
    /// </summary>
    private static readonly double[] Pow10 =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
        1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>
    /// The decoder kept for reuse on this thread, with its grown scratch buffer and size
    /// predictions. It is null while a decode has it, so two decodes cannot share one cursor.
    /// </summary>
    [ThreadStatic]
    private static JsonDecoder? sIdle;

    // Set while a decode runs on this thread; one started meanwhile (by a finaliser run from the
    // decode's collector step) gets a decoder of its own that leaves the shared key table alone.
    [ThreadStatic]
    private static bool sBusy;

    /// <summary>
    /// Collects the bytes of one escaped string at a time. Append may replace the array, so a
    /// pointer to it must be taken only after the last Append.
    /// </summary>
    private byte[] mScratch = new byte[256];
    private nint L;
    /// <summary>
    /// These three pointers lie inside the span pinned by TryPush, with mStart &lt;= mCur &lt;=
    /// mEnd. TryPush clears them on the way out because the memory is no longer pinned then.
    /// </summary>
    private byte* mStart;
    private byte* mCur;
    private byte* mEnd;
    /// <summary>
    /// Absolute stack indexes of the two metatables. Relative ones would shift as nested tables,
    /// keys and values are pushed.
    /// </summary>
    private int mObjectMeta;
    private int mArrayMeta;
    /// <summary>
    /// Containers currently open. A thrown error skips the decrements, so TryPush sets it to 0
    /// before each parse.
    /// </summary>
    private int mDepth;

    // Sizes of the last object and array met at each depth: siblings in a list usually share a
    // shape, so their tables are made at that size instead of growing by rehash.
    private readonly int[] mObjectSizes = new int[MaxPredictedDepth];
    private readonly int[] mArraySizes = new int[MaxPredictedDepth];
    private readonly JsonKeyCache mKeys = new();
    private readonly GcDebt mGcDebt = new();

    /// <summary>
    /// Depths from 31 on share the last slot: depth 5 uses slot 5, depth 40 uses slot 31.
    /// </summary>
    private const int MaxPredictedDepth = 32;

    /// <summary>
    /// The default value is DocumentEmpty, so a code from TryPush carries meaning only when it
    /// returned false.
    /// </summary>
    internal enum Error
    {
        DocumentEmpty,
        RootNotSingular,
        ValueInvalid,
        ObjectMissName,
        ObjectMissColon,
        ObjectMissCommaOrCurlyBracket,
        ArrayMissCommaOrSquareBracket,
        UnicodeEscapeInvalidHex,
        UnicodeSurrogateInvalid,
        EscapeInvalid,
        MissQuotationMark,
        InvalidEncoding,
        NumberTooBig,
        NumberMissFraction,
        NumberMissExponent,
        Termination,
    }

    /// <summary>
    /// Unwinds the whole recursion from the point of failure. TryPush catches it, so callers of
    /// this class never meet it.
    /// </summary>
    private sealed class ParseException(Error code, long offset) : Exception
    {
        public Error Code { get; } = code;

        public long Offset { get; } = offset;
    }

    public static string Message(Error code) => code switch
    {
        Error.DocumentEmpty => "The document is empty.",
        Error.RootNotSingular => "The document root must not be followed by other values.",
        Error.ValueInvalid => "Invalid value.",
        Error.ObjectMissName => "Missing a name for object member.",
        Error.ObjectMissColon => "Missing a colon after a name of object member.",
        Error.ObjectMissCommaOrCurlyBracket => "Missing a comma or '}' after an object member.",
        Error.ArrayMissCommaOrSquareBracket => "Missing a comma or ']' after an array element.",
        Error.UnicodeEscapeInvalidHex => "Incorrect hex digit after \\u escape in string.",
        Error.UnicodeSurrogateInvalid => "The surrogate pair in string is invalid.",
        Error.EscapeInvalid => "Invalid escape character in string.",
        Error.MissQuotationMark => "Missing a closing quotation mark in string.",
        Error.InvalidEncoding => "Invalid encoding in string.",
        Error.NumberTooBig => "Number too big to be stored in double.",
        Error.NumberMissFraction => "Miss fraction part in number.",
        Error.NumberMissExponent => "Miss exponent in number.",
        _ => "Terminate parsing due to Handler error.",
    };

    /// <summary>
    /// Pushes the decoded value and returns 1, or pushes nil and the message and returns 2.
    /// A UTF-8 byte-order mark at the start is skipped.
    /// </summary>
    public static int Push(nint L, ReadOnlySpan<byte> json)
    {
        // Remembered so that a failure leaves just nil and the message above the caller's values.
        var top = lua_gettop(L);
        if (TryPush(L, json, out var code, out var offset))
        {
            return 1;
        }

        lua_settop(L, top);
        lua_pushnil(L);
        LuaMarshal.PushString(L, $"{Message(code)} ({offset})");
        return 2;
    }

    /// <summary>Pushes the decoded value, or nothing and the error with its byte offset.</summary>
    public static bool TryPush(nint L, ReadOnlySpan<byte> json, out Error code, out long offset)
    {
        code = default;
        offset = 0;

        // The slice moves the start of the text, so reported offsets count from the byte after the
        // mark.
        if (json is [0xEF, 0xBB, 0xBF, ..])
        {
            json = json[3..];
        }

        // With no NUL left in the text, Peek can return 0 to mean the end of input without
        // confusion.
        var nul = json.IndexOf((byte)0);
        if (nul >= 0)
        {
            json = json[..nul];
        }

        var top = lua_gettop(L);
        // Covers the two metatables and a scalar root with its scratch space. Containers ask for
        // more room themselves in Nest.
        if (lua_checkstack(L, 8) == 0)
        {
            throw new LuaRaiseException("stack overflow");
        }

        // The order matters: the object metatable lands at top + 1 and the array one at top + 2,
        // the indexes stored in the decoder below.
        JsonModule.PushSharedMeta(L, JsonModule.ObjectMetaName);
        JsonModule.PushSharedMeta(L, JsonModule.ArrayMetaName);
        // Read before sBusy is set, and used again in the finally block: a nested decode must
        // neither clear the flag of the outer one nor put its own decoder in sIdle.
        var nested = sBusy;
        var decoder = nested ? new JsonDecoder() : sIdle ?? new JsonDecoder();
        if (!nested)
        {
            sIdle = null;
            sBusy = true;
        }

        decoder.mKeys.Attach(L, shared: !nested);
        try
        {
            // An empty span pins as a null pointer. All three cursors are then null and equal, so
            // ParseDocument reports an empty document at offset 0 without reading anything.
            fixed (byte* p = json)
            {
                decoder.L = L;
                decoder.mObjectMeta = top + 1;
                decoder.mArrayMeta = top + 2;
                decoder.mDepth = 0;
                decoder.mStart = decoder.mCur = p;
                decoder.mEnd = p + json.Length;
                using (new GcCredit(L, decoder.mGcDebt, decoder.mKeys.StateId))
                {
                    decoder.ParseDocument();
                }
            }

            // The stack holds object metatable, array metatable, value. Rotating by one puts the
            // value at top + 1 with the metatables above it, and the settop drops those two.
            lua_rotate(L, top + 1, 1);
            lua_settop(L, top + 1);
            return true;
        }
        catch (ParseException e)
        {
            // Discards the metatables and whatever half-built tables, keys and values the
            // abandoned recursion left.
            lua_settop(L, top);
            code = e.Code;
            offset = e.Offset;
            return false;
        }
        finally
        {
            decoder.L = 0;
            decoder.mStart = decoder.mCur = decoder.mEnd = null;
            if (!nested)
            {
                sIdle = decoder;
                sBusy = false;
            }
        }
    }

    /// <summary>
    /// The offset is where the cursor stopped. The overload below serves errors that belong to an
    /// earlier place, such as the start of an escape or number.
    /// </summary>
    private ParseException Fail(Error code) => new(code, mCur - mStart);

    private ParseException Fail(Error code, byte* at) => new(code, at - mStart);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Peek() => mCur < mEnd ? *mCur : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SkipWhitespace()
    {
        while (mCur < mEnd && *mCur is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            mCur++;
        }
    }

    private void ParseDocument()
    {
        SkipWhitespace();
        if (mCur == mEnd)
        {
            throw Fail(Error.DocumentEmpty);
        }

        ParseValue();
        SkipWhitespace();
        // Catches leftovers after a complete value: for "1 2" the cursor stands at offset 2.
        if (mCur != mEnd)
        {
            throw Fail(Error.RootNotSingular);
        }
    }

    /// <summary>
    /// Expects the cursor on the first byte of the value, with whitespace already skipped, and
    /// leaves it just past the last one.
    /// </summary>
    private void ParseValue()
    {
        switch (Peek())
        {
            case 'n':
                ParseLiteral("null"u8);
                JsonModule.PushNull(L);
                break;
            case 't':
                ParseLiteral("true"u8);
                lua_pushboolean(L, 1);
                break;
            case 'f':
                ParseLiteral("false"u8);
                lua_pushboolean(L, 0);
                break;
            case '"':
                ParseString();
                break;
            case '{':
                ParseObject();
                break;
            case '[':
                ParseArray();
                break;
            default:
                // Also takes every byte that starts no value, and the end of input; ParseNumber
                // rejects those as an invalid value.
                ParseNumber();
                break;
        }
    }

    private void ParseLiteral(ReadOnlySpan<byte> word)
    {
        // ParseValue has already matched the first letter, so comparison starts at the second. For
        // "nulx" the error offset is 3, the byte that differs. What follows the word is left to
        // the caller: "nullx" fails as a second root value at offset 4.
        mCur++;
        for (var i = 1; i < word.Length; i++)
        {
            if (Peek() != word[i])
            {
                throw Fail(Error.ValueInvalid);
            }

            mCur++;
        }
    }

    private void Nest()
    {
        // Four Lua slots hold a table plus the metatable copy, or the key and value, above it. The
        // second test guards the managed stack, since deep nesting recurses here and a real stack
        // overflow would end the process. Either shortage is reported as a termination error.
        if (fast_checkstack(L, 4) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw Fail(Error.Termination);
        }
    }

    private void ParseObject()
    {
        Nest();
        mCur++;
        var depth = mDepth++;
        var slot = depth < MaxPredictedDepth ? depth : MaxPredictedDepth - 1;
        // Takes the member count of the last object finished at this depth as a hash size. In
        // [{"a":1,"b":2},{"a":3,"b":4}] the first object records 2 and the second is created with
        // room for 2. A wrong guess affects only allocation, not the result.
        paused_createtable(L, 0, mObjectSizes[slot]);
        lua_pushvalue(L, mObjectMeta);
        paused_setmetatable(L, -2);
        SkipWhitespace();
        var members = 0;
        if (Peek() == '}')
        {
            mCur++;
            mObjectSizes[slot] = 0;
            mDepth--;
            return;
        }

        while (true)
        {
            // Reached after '{' and after each comma, so a trailing comma ends here: {"a":1,}
            // reports a missing name at offset 7, the closing bracket.
            if (Peek() != '"')
            {
                throw Fail(Error.ObjectMissName);
            }

            ParseKey();
            // Counts members as written, so a repeated key counts twice although the table keeps
            // only its last value.
            members++;
            SkipWhitespace();
            if (Peek() != ':')
            {
                throw Fail(Error.ObjectMissColon);
            }

            mCur++;
            SkipWhitespace();
            ParseValue();
            // The stack is table, key, value; this pops the last two, leaving the table on top for
            // the next member.
            paused_rawset(L, -3);
            SkipWhitespace();
            switch (Peek())
            {
                case ',':
                    mCur++;
                    SkipWhitespace();
                    break;
                case '}':
                    mCur++;
                    mObjectSizes[slot] = members;
                    mDepth--;
                    return;
                default:
                    throw Fail(Error.ObjectMissCommaOrCurlyBracket);
            }
        }
    }

    private void ParseArray()
    {
        Nest();
        mCur++;
        var depth = mDepth++;
        var slot = depth < MaxPredictedDepth ? depth : MaxPredictedDepth - 1;
        paused_createtable(L, mArraySizes[slot], 0);
        lua_pushvalue(L, mArrayMeta);
        paused_setmetatable(L, -2);
        SkipWhitespace();
        if (Peek() == ']')
        {
            mCur++;
            mArraySizes[slot] = 0;
            mDepth--;
            return;
        }

        // Counts elements stored so far. It is incremented before each store, so the first element
        // goes to Lua index 1.
        long n = 0;
        while (true)
        {
            // A trailing comma leads back here: in [1,] the closing bracket is no value, so the
            // error is an invalid value at offset 3.
            ParseValue();
            paused_rawseti(L, -2, ++n);
            SkipWhitespace();
            switch (Peek())
            {
                case ',':
                    mCur++;
                    SkipWhitespace();
                    break;
                case ']':
                    mCur++;
                    // The cap of 65536 keeps one huge array from making later arrays at this depth
                    // reserve that much room up front.
                    mArraySizes[slot] = (int)Math.Min(n, 1 << 16);
                    mDepth--;
                    return;
                default:
                    throw Fail(Error.ArrayMissCommaOrSquareBracket);
            }
        }
    }

    // An object key: short keys come from the cache of interned key strings.
    private void ParseKey()
    {
        // Starts after the opening quote, which ParseObject has checked; the cursor itself stays
        // on that quote.
        var rest = new ReadOnlySpan<byte>(mCur + 1, (int)(mEnd - mCur - 1));
        var i = rest.IndexOfAny(StringStop);
        // The raw bytes are the key only if the first stop byte is the closing quote, that is,
        // without escapes. When the cache declines the key, the cursor has not moved and
        // ParseString reads it afresh.
        if (i >= 0 && mCur[i + 1] == '"' && mKeys.TryPush(L, rest[..i]))
        {
            // Skips the content and both quotes: for "id" the stop index is 2 and the cursor moves
            // 4 bytes.
            mCur += i + 2;
            return;
        }

        ParseString();
    }

    private void ParseString()
    {
        mCur++;
        var rest = new ReadOnlySpan<byte>(mCur, (int)(mEnd - mCur));
        var i = rest.IndexOfAny(StringStop);
        // Without escapes the input bytes are already the string's content, so they are pushed
        // directly and the scratch buffer is not touched.
        if (i >= 0 && mCur[i] == '"')
        {
            paused_pushlstring(L, mCur, (nuint)i);
            mCur += i + 1;
            return;
        }

        ParseEscapedString(i);
    }

    // The slow road: a string with escapes, or a bad one. `plain` bytes from the start need no work.
    private void ParseEscapedString(int plain)
    {
        var length = 0;
        while (true)
        {
            // A negative count means no stop byte remains, so the string is never closed and the
            // error points at the end of input.
            if (plain < 0)
            {
                mCur = mEnd;
                throw Fail(Error.MissQuotationMark);
            }

            // Each round copies one plain run and then handles the byte that ended it. For a\nb"
            // the runs are "a" and "b" with a line feed decoded between them, and three bytes are
            // pushed.
            Append(ref length, new ReadOnlySpan<byte>(mCur, plain));
            mCur += plain;
            var c = *mCur;
            if (c == '"')
            {
                mCur++;
                fixed (byte* s = mScratch)
                {
                    paused_pushlstring(L, s, (nuint)length);
                }

                return;
            }

            // A raw control byte must be escaped in JSON. Past this test the stop byte can only be
            // a backslash.
            if (c < 0x20)
            {
                throw Fail(Error.InvalidEncoding);
            }

            ParseEscape(ref length);
            plain = new ReadOnlySpan<byte>(mCur, (int)(mEnd - mCur)).IndexOfAny(StringStop);
        }
    }

    private void ParseEscape(ref int length)
    {
        // Kept so that errors in the escape point at its backslash, even when they are found
        // several bytes later.
        var escape = mCur;
        mCur++;
        byte e = (byte)Peek();
        // 0 marks "not a one-letter escape", which works because none of these escapes decodes to
        // a zero byte. At the end of input e is 0 too, and the escape is rejected as invalid.
        byte plain = e switch
        {
            (byte)'"' => (byte)'"',
            (byte)'\\' => (byte)'\\',
            (byte)'/' => (byte)'/',
            (byte)'b' => (byte)'\b',
            (byte)'f' => (byte)'\f',
            (byte)'n' => (byte)'\n',
            (byte)'r' => (byte)'\r',
            (byte)'t' => (byte)'\t',
            _ => 0,
        };
        if (plain != 0)
        {
            mCur++;
            Append(ref length, [plain]);
            return;
        }

        if (e != 'u')
        {
            throw Fail(Error.EscapeInvalid, escape);
        }

        mCur++;
        var code = ParseHex4(escape);
        if (code is >= 0xD800 and <= 0xDFFF)
        {
            if (code > 0xDBFF || Peek() != '\\' || mCur + 1 >= mEnd || mCur[1] != 'u')
            {
                throw Fail(Error.UnicodeSurrogateInvalid, escape);
            }

            mCur += 2;
            var low = ParseHex4(escape);
            if (low is < 0xDC00 or > 0xDFFF)
            {
                throw Fail(Error.UnicodeSurrogateInvalid, escape);
            }

            code = ((code - 0xD800) << 10) + (low - 0xDC00) + 0x10000;
        }

        Span<byte> utf8 = stackalloc byte[4];
        var n = new Rune(code).EncodeToUtf8(utf8);
        Append(ref length, utf8[..n]);
    }

    /// <summary>
    /// Reads exactly four digits of either case, most significant first: 00e9 gives 0xE9. A bad
    /// digit or the end of input is reported at the escape passed in, which for a surrogate pair is
    /// its first backslash.
    /// </summary>
    private int ParseHex4(byte* escape)
    {
        var code = 0;
        for (var i = 0; i < 4; i++)
        {
            var c = Peek();
            var digit = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => throw Fail(Error.UnicodeEscapeInvalidHex, escape),
            };
            code = (code << 4) | digit;
            mCur++;
        }

        return code;
    }

    private void Append(ref int length, ReadOnlySpan<byte> bytes)
    {
        if (length + bytes.Length > mScratch.Length)
        {
            // Doubles, or grows straight to the needed size if that is larger: from 256 bytes, 200
            // held plus 100 more gives 512, while 200 plus 1000 gives 1200.
            Array.Resize(ref mScratch, Math.Max(mScratch.Length * 2, length + bytes.Length));
        }

        bytes.CopyTo(mScratch.AsSpan(length));
        length += bytes.Length;
    }

    /// <summary>
    /// Checks the JSON number grammar first, then picks one of three routes: an exact 64-bit
    /// integer, a short decimal computed from two exact doubles, or double.Parse on the text.
    /// </summary>
    private void ParseNumber()
    {
        var start = mCur;
        var minus = Peek() == '-';
        if (minus)
        {
            mCur++;
        }

        var digitsStart = mCur;
        // A leading zero stands alone. For "01" the number ends after the 0, and the 1 is left to
        // the caller, which rejects it.
        if (Peek() == '0')
        {
            mCur++;
        }
        else if (Peek() is >= '1' and <= '9')
        {
            while (mCur < mEnd && (uint)(*mCur - '0') <= 9)
            {
                mCur++;
            }
        }
        else
        {
            throw Fail(Error.ValueInvalid);
        }

        var intDigits = (int)(mCur - digitsStart);
        var fracDigits = 0;
        var isDouble = false;
        if (Peek() == '.')
        {
            isDouble = true;
            mCur++;
            var fracStart = mCur;
            while (mCur < mEnd && (uint)(*mCur - '0') <= 9)
            {
                mCur++;
            }

            fracDigits = (int)(mCur - fracStart);
            if (fracDigits == 0)
            {
                throw Fail(Error.NumberMissFraction);
            }
        }

        var exponent = 0;
        var hasExponent = false;
        if (Peek() is 'e' or 'E')
        {
            isDouble = true;
            hasExponent = true;
            mCur++;
            var negative = false;
            if (Peek() is '+' or '-')
            {
                negative = Peek() == '-';
                mCur++;
            }

            if (Peek() is not (>= '0' and <= '9'))
            {
                throw Fail(Error.NumberMissExponent);
            }

            while (mCur < mEnd && (uint)(*mCur - '0') <= 9)
            {
                // Stops growing once it reaches 100000, so a long run of digits cannot overflow
                // the int. The clipped value only rules out the short route; double.Parse reads
                // the digits from the text.
                exponent = exponent < 100000 ? (exponent * 10) + (*mCur - '0') : exponent;
                mCur++;
            }

            exponent = negative ? -exponent : exponent;
        }

        if (!isDouble && intDigits <= 19)
        {
            ulong value = 0;
            for (var p = digitsStart; p < mCur; p++)
            {
                value = (value * 10) + (ulong)(*p - '0');
            }

            // 19 digits fit an unsigned 64-bit value, so no digit above was lost.
            if (!minus && value <= long.MaxValue)
            {
                lua_pushinteger(L, (long)value);
                return;
            }

            // The negative range reaches one further, to 2^63. Casting that to long gives
            // long.MinValue, whose unchecked negation is itself, the right result. "-0" becomes
            // the integer 0, while "-0.0" goes on to become a negative zero double.
            if (minus && value <= 9223372036854775808UL)
            {
                lua_pushinteger(L, unchecked(-(long)value));
                return;
            }
        }

        if (!hasExponent || exponent is > -400 and < 400)
        {
            // Exact when the digits fit 2^53 and the power of ten is exact too.
            var significant = intDigits + fracDigits;
            var scale = exponent - fracDigits;
            // Fifteen digits stay below 2^53, so a single multiplication or division of exact
            // operands rounds correctly. For 1.25 the digits give 125 and the scale is -2, so 125
            // / 100 is pushed.
            if (significant <= 15 && scale is >= -22 and <= 22)
            {
                long m = 0;
                for (var p = digitsStart; p < mCur && (*p != 'e' && *p != 'E'); p++)
                {
                    if (*p != '.')
                    {
                        m = (m * 10) + (*p - '0');
                    }
                }

                var d = scale >= 0 ? m * Pow10[scale] : m / Pow10[-scale];
                lua_pushnumber(L, minus ? -d : d);
                return;
            }
        }

        // Handles long digit strings, large scales and integers beyond 64 bits, such as
        // 9223372036854775808. The invariant culture keeps '.' as the decimal point whatever the
        // machine's locale.
        var parsed = double.Parse(new ReadOnlySpan<byte>(start, (int)(mCur - start)), NumberStyles.Float, CultureInfo.InvariantCulture);
        // A magnitude out of range parses to infinity, as with 1e400, and is reported at the
        // number's first byte.
        if (!double.IsFinite(parsed))
        {
            throw Fail(Error.NumberTooBig, start);
        }

        lua_pushnumber(L, parsed);
    }
}
