using System.Text;

namespace Kx.Net;

/// <summary>
/// The form body that the web services expect: UTF-8, space as %20, and every control byte,
/// non-ASCII byte and reserved character as a percent sign with two lower-case hex digits.
/// </summary>
internal static class FormEncoding
{
    private const string RESERVED = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (body.Length > 0)
            {
                body.Append('&');
            }

            Escape(body, key);
            body.Append('=');
            Escape(body, value);
        }

        return body.ToString();
    }

    public static void Escape(StringBuilder into, string text)
    {
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == ' ')
            {
                into.Append("%20");
            }
            else if (b < 32 || b > 126 || RESERVED.Contains((char)b, StringComparison.Ordinal))
            {
                into.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                into.Append((char)b);
            }
        }
    }
}
