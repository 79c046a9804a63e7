using System.Text.RegularExpressions;

namespace Kx.Channel;

/// <summary>
/// Hides the secret values of SDK payloads (login tokens, payment receipts, signatures) before a
/// payload reaches the log; everything else stays readable for diagnosis.
/// </summary>
public static partial class SecretText
{
    public const string MASK = "***";

    public static string Redact(string? payload)
    {
        if (string.IsNullOrEmpty(payload))
        {
            return payload ?? string.Empty;
        }

        var text = QuotedValue().Replace(payload, m => m.Groups["head"].Value + MASK + "\"");
        return BareValue().Replace(text, m => m.Groups["head"].Value + MASK);
    }

    // "token":"...", "receipt" : "..." and the like, in JSON.
    [GeneratedRegex(""""(?<head>"[^"]*(?:token|receipt|sign|password|passwd|secret|session|ticket|credential|auth)[^"]*"\s*:\s*")(?:[^"\\]|\\.)*"""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QuotedValue();

    // token=..., sign:... in the loose key=value texts some SDKs send.
    [GeneratedRegex(""""(?<head>(?<![\w"])(?:\w*(?:token|receipt|sign|password|passwd|secret|session|ticket|credential|auth)\w*)\s*[=:]\s*)(?!"|\*\*\*)[^,;&}\s]+"""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BareValue();
}
