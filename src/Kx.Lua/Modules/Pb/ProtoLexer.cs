/*
 * Splits .proto text into names, numbers, strings and single punctuation characters, and offers a
 * parser small methods to test and take them. Fetch reads at most one token ahead into mPeeked,
 * and the other methods look at that token and consume it by setting the field to null. Space and
 * comments are skipped before a token is read, so they may stand between any two tokens. Line and
 * column are tracked along the way and go into the messages that Error creates.
 */
using System.Globalization;
using System.Text;

namespace Kx.Lua.Modules.Pb;

/// <summary>Tokens of .proto text, with line and column for error messages.</summary>
internal sealed class ProtoLexer
{
    private readonly string mText;
    private readonly string mFile;
    private int mPos;
    private int mLine = 1;
    /// <summary>
    /// Index of the current line's first character; a column is mPos - mLineStart + 1.
    /// </summary>
    private int mLineStart;
    /// <summary>
    /// The token read ahead, or null if none is. While it is set, mPos already stands behind it.
    /// </summary>
    private (string Text, bool IsString, Position At)? mPeeked;

    public ProtoLexer(string text, string file)
    {
        mText = text;
        mFile = file;
    }

    public readonly record struct Position(string File, int Line, int Column)
    {
        public override string ToString() => $"{File}:{Line}:{Column}";
    }

    public bool AtEnd => Fetch() is null;

    /// <summary>
    /// Where the next token starts, or the end of the text. Raise an error before consuming the
    /// token it is about, or the position will be that of the one after it.
    /// </summary>
    public Position Here => Fetch()?.At ?? new Position(mFile, mLine, mPos - mLineStart + 1);

    public LuaRaiseException Error(string message) => new($"{Here}: {message}");

    /// <summary>
    /// Gives null for a string as well as at the end, so a quoted "}" is not taken for the symbol.
    /// </summary>
    public string? Peek()
    {
        var token = Fetch();
        return token is { IsString: false } ? token.Value.Text : null;
    }

    /// <summary>
    /// Leaves the token in place when it does not match, so a caller can try one symbol after
    /// another. Punctuation comes one character at a time, so a longer symbol can only match a word
    /// or number.
    /// </summary>
    public bool TryTake(string symbol)
    {
        var token = Fetch();
        if (token is { IsString: false } t && t.Text == symbol)
        {
            mPeeked = null;
            return true;
        }

        return false;
    }

    public void Expect(string symbol)
    {
        if (!TryTake(symbol))
        {
            throw Error($"'{symbol}' expected, got {Describe()}");
        }
    }

    public string Any()
    {
        var token = Fetch() ?? throw Error("unexpected end of text");
        mPeeked = null;
        return token.Text;
    }

    public string Identifier()
    {
        var token = Fetch();
        // The string test comes first because a string token may be empty, and then has no first
        // character.
        if (token is not { IsString: false } t || !IsIdentifierStart(t.Text[0]))
        {
            throw Error($"name expected, got {Describe()}");
        }

        mPeeked = null;
        return t.Text;
    }

    /// <summary>A dotted name, possibly starting with a dot.</summary>
    public string FullIdentifier()
    {
        var text = new StringBuilder();
        if (TryTake("."))
        {
            text.Append('.');
        }

        text.Append(Identifier());
        while (TryTake("."))
        {
            text.Append('.').Append(Identifier());
        }

        return text.ToString();
    }

    /// <summary>An option name: a plain or dotted name, or a parenthesised extension name.</summary>
    public string OptionName()
    {
        var text = new StringBuilder();
        // The loop condition appends the dot as it takes it, so "(a.b).c" comes back as written,
        // with spaces between tokens removed.
        do
        {
            if (TryTake("("))
            {
                text.Append('(').Append(FullIdentifier()).Append(')');
                Expect(")");
            }
            else
            {
                text.Append(Identifier());
            }
        }
        while (TryTake(".") && text.Append('.') is not null);

        return text.ToString();
    }

    public string String()
    {
        var token = Fetch();
        if (token is not { IsString: true } t)
        {
            throw Error($"string expected, got {Describe()}");
        }

        mPeeked = null;
        var text = new StringBuilder(t.Text);
        // Adjacent literals join into one value, as in "ab" 'cd' giving abcd.
        while (Fetch() is { IsString: true } next)
        {
            mPeeked = null;
            text.Append(next.Text);
        }

        return text.ToString();
    }

    public int Integer()
    {
        var negative = TryTake("-");
        var token = Fetch();
        if (token is not { IsString: false } t || !char.IsAsciiDigit(t.Text[0]))
        {
            throw Error($"integer expected, got {Describe()}");
        }

        mPeeked = null;
        var value = ParseInteger(t.Text) ?? throw Error($"invalid integer '{t.Text}'");
        value = negative ? -value : value;
        // Accepts the signed and the unsigned 32-bit range together; values above int.MaxValue
        // wrap, so 4294967295 is returned as -1.
        return value is >= int.MinValue and <= uint.MaxValue ? unchecked((int)value) : throw Error($"integer '{t.Text}' out of range");
    }

    /// <summary>A constant as text: a string's content, a signed number, or an identifier.</summary>
    public string Constant()
    {
        if (Fetch() is { IsString: true })
        {
            return String();
        }

        // A minus sign is a token of its own and is put back in front of the text; a plus sign is
        // dropped.
        var sign = TryTake("-") ? "-" : TryTake("+") ? string.Empty : string.Empty;
        var token = Fetch() ?? throw Error("constant expected");
        mPeeked = null;
        // Integers are normalised to decimal, so 0x10 becomes 16. Text that ParseInteger rejects,
        // such as 1.5, is passed on unchanged.
        if (char.IsAsciiDigit(token.Text[0]) && ParseInteger(token.Text) is { } integer)
        {
            return sign + integer.ToString(CultureInfo.InvariantCulture);
        }

        return sign + token.Text;
    }

    private static long? ParseInteger(string text)
    {
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            return long.TryParse(text[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex) ? hex : null;
        }

        // A leading zero means octal: 010 is 8, while 08 fails and gives null. A lone 0 goes on to
        // the decimal case.
        if (text.Length > 1 && text[0] == '0' && text.All(char.IsAsciiDigit))
        {
            try
            {
                return Convert.ToInt64(text, 8);
            }
            catch (FormatException)
            {
                return null;
            }
        }

        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    private string Describe()
    {
        var token = Fetch();
        return token is null ? "end of text" : token.Value.IsString ? "a string" : $"'{token.Value.Text}'";
    }

    private static bool IsIdentifierStart(char c) => char.IsAsciiLetter(c) || c == '_';

    private (string Text, bool IsString, Position At)? Fetch()
    {
        if (mPeeked is not null)
        {
            return mPeeked;
        }

        SkipSpaceAndComments();
        if (mPos >= mText.Length)
        {
            return null;
        }

        // Taken before the scan moves mPos, so errors point at the start of the token.
        var at = new Position(mFile, mLine, mPos - mLineStart + 1);
        var c = mText[mPos];
        if (c is '"' or '\'')
        {
            mPeeked = (ReadString(c), true, at);
        }
        else if (IsIdentifierStart(c))
        {
            var start = mPos;
            while (mPos < mText.Length && (char.IsAsciiLetterOrDigit(mText[mPos]) || mText[mPos] == '_'))
            {
                mPos++;
            }

            mPeeked = (mText[start..mPos], false, at);
        }
        else if (char.IsAsciiDigit(c))
        {
            var start = mPos;
            // Takes letters too, for hex digits, exponents and suffixes; ParseInteger decides
            // later whether the text is valid. A sign belongs to the number only after an
            // exponent: 1e+5 is one token, but 0x1e+5 stops before the plus, because that e is a
            // digit.
            while (mPos < mText.Length && (char.IsAsciiLetterOrDigit(mText[mPos]) || mText[mPos] == '.' ||
                   ((mText[mPos] is '-' or '+') && mText[mPos - 1] is 'e' or 'E' && !mText[start..mPos].StartsWith("0x", StringComparison.OrdinalIgnoreCase))))
            {
                mPos++;
            }

            mPeeked = (mText[start..mPos], false, at);
        }
        else
        {
            mPos++;
            mPeeked = (c.ToString(), false, at);
        }

        return mPeeked;
    }

    private void SkipSpaceAndComments()
    {
        while (mPos < mText.Length)
        {
            var c = mText[mPos];
            if (c == '\n')
            {
                mPos++;
                mLine++;
                mLineStart = mPos;
            }
            else if (char.IsWhiteSpace(c))
            {
                mPos++;
            }
            else if (c == '/' && mPos + 1 < mText.Length && mText[mPos + 1] == '/')
            {
                while (mPos < mText.Length && mText[mPos] != '\n')
                {
                    mPos++;
                }
            }
            else if (c == '/' && mPos + 1 < mText.Length && mText[mPos + 1] == '*')
            {
                var end = mText.IndexOf("*/", mPos + 2, StringComparison.Ordinal);
                if (end < 0)
                {
                    throw Error("unterminated comment");
                }

                // Newlines inside the comment must be counted, or later positions would be wrong.
                for (var i = mPos; i < end; i++)
                {
                    if (mText[i] == '\n')
                    {
                        mLine++;
                        mLineStart = i + 1;
                    }
                }

                mPos = end + 2;
            }
            else
            {
                return;
            }
        }
    }

    private string ReadString(char quote)
    {
        var text = new StringBuilder();
        mPos++;
        while (true)
        {
            if (mPos >= mText.Length || mText[mPos] == '\n')
            {
                throw Error("unterminated string");
            }

            // A line break ends the scan with an error above, so the line counters need no update
            // in here.
            var c = mText[mPos++];
            if (c == quote)
            {
                return text.ToString();
            }

            if (c != '\\')
            {
                text.Append(c);
                continue;
            }

            var e = mPos < mText.Length ? mText[mPos++] : '\0';
            switch (e)
            {
                case 'n': text.Append('\n'); break;
                case 't': text.Append('\t'); break;
                case 'r': text.Append('\r'); break;
                case 'a': text.Append('\a'); break;
                case 'b': text.Append('\b'); break;
                case 'f': text.Append('\f'); break;
                case 'v': text.Append('\v'); break;
                case 'x':
                    var hex = mPos;
                    // Takes at most two digits: \x414 is the letter A followed by the character 4.
                    while (mPos < mText.Length && mPos - hex < 2 && char.IsAsciiHexDigit(mText[mPos]))
                    {
                        mPos++;
                    }

                    text.Append((char)int.Parse(mText.AsSpan(hex, mPos - hex), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    break;
                case >= '0' and <= '7':
                    // Starts one back because the first digit is already consumed; up to three
                    // digits count, so \101 is A.
                    var oct = mPos - 1;
                    while (mPos < mText.Length && mPos - oct < 3 && mText[mPos] is >= '0' and <= '7')
                    {
                        mPos++;
                    }

                    text.Append((char)Convert.ToInt32(mText[oct..mPos], 8));
                    break;
                default:
                    // Other escapes stand for the character itself, which covers quotes and the
                    // backslash.
                    text.Append(e);
                    break;
            }
        }
    }
}
