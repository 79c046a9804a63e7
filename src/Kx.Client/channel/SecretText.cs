using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kx.Channel;

/// <summary>
/// Hides the secret values of SDK payloads (login tokens, payment receipts, signatures,
/// passwords) before a payload reaches the log; everything else, including the text's JSON or
/// key=value form, stays as it was for diagnosis.
/// </summary>
public static partial class SecretText
{
    public const string MASK = "***";

    // Key words whose value is secret wherever they stand in a key ("accessToken", "receipt_data").
    private static readonly HashSet<string> SecretWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "token", "receipt", "password", "passwd", "pwd", "passcode", "secret", "signature",
        "credential", "credentials", "ticket",
    };

    // Words that name a secret only as the key's last word or before "id"/"key"/"code":
    // "sign" and "session_id" are secret, "signIn" and "sessionCount" are not.
    private static readonly HashSet<string> SecretEndWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "sign", "sig", "session", "auth",
    };

    private static readonly HashSet<string> SecretSuffixWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "id", "key", "code", "data",
    };

    private static readonly JsonSerializerOptions StringOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Redact(string? payload)
    {
        if (string.IsNullOrEmpty(payload))
        {
            return payload ?? string.Empty;
        }

        return Pair().Replace(payload, RedactPair);
    }

    /// <summary>Whether a key (JSON member name or key=value key) holds a secret value.</summary>
    public static bool IsSecretKey(string key)
    {
        var words = Words(key);
        for (var i = 0; i < words.Count; i++)
        {
            if (SecretWords.Contains(words[i]))
            {
                return true;
            }

            if (SecretEndWords.Contains(words[i]) && (i == words.Count - 1 || SecretSuffixWords.Contains(words[i + 1])))
            {
                return true;
            }
        }

        return false;
    }

    private static string RedactPair(Match m)
    {
        var key = m.Groups["key"].Value;
        var value = m.Groups["value"].Value;
        var quotedKey = key.StartsWith('"');
        var name = quotedKey ? key[1..^1] : key;
        if (IsSecretKey(name))
        {
            // A JSON member keeps a JSON value; a loose text keeps its own quoting.
            var mask = quotedKey || value.StartsWith('"') ? "\"" + MASK + "\"" : MASK;
            return key + m.Groups["sep"].Value + mask;
        }

        if (value.Length > 2 && value.StartsWith('"'))
        {
            // A payload or address carried as a string ("data":"{\"token\":…}", "url":"…?sign=…").
            var inner = Unquote(value);
            if (inner != null)
            {
                var redacted = Redact(inner);
                if (redacted != inner)
                {
                    return key + m.Groups["sep"].Value + JsonSerializer.Serialize(redacted, StringOptions);
                }
            }
        }

        return m.Value;
    }

    private static string? Unquote(string quoted)
    {
        try
        {
            return JsonSerializer.Deserialize<string>(quoted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Splits "accessToken", "access_token" and "ACCESS-TOKEN" into their words.</summary>
    private static List<string> Words(string key)
    {
        var words = new List<string>();
        var start = 0;
        for (var i = 0; i <= key.Length; i++)
        {
            var boundary = i == key.Length || !char.IsLetterOrDigit(key[i]);
            var camel = !boundary && i > start && char.IsUpper(key[i]) && char.IsLower(key[i - 1]);
            if (boundary || camel)
            {
                if (i > start)
                {
                    words.Add(key[start..i]);
                }

                start = boundary ? i + 1 : i;
            }
        }

        return words;
    }

    // A quoted key ("token" : …) or a bare one (token=…, sign: …), its separator, and its value:
    // a quoted string, or a bare run up to the next separator. Every pair is matched, secret or
    // not, so a string value is taken whole (and searched on its own); "http://" is no pair.
    [GeneratedRegex(""""(?<key>"(?:[^"\\]|\\.)*"|(?<![\w"\\])[A-Za-z_][\w.\-]*)(?<sep>\s*[:=]\s*)(?!//)(?<value>"(?:[^"\\]|\\.)*"|[^,;&}\]\s"]+)"""", RegexOptions.CultureInvariant)]
    private static partial Regex Pair();
}
