namespace Kx.Engine.Web;

/// <summary>What of a received body goes into a log line: its start, so a huge or hostile answer cannot flood the log.</summary>
public static class BodyExcerpt
{
    public const int DEFAULT_LENGTH = 200;

    /// <summary>The text itself when short; otherwise its first <paramref name="length"/> characters and how long it was.</summary>
    public static string Of(string? text, int length = DEFAULT_LENGTH)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= length)
        {
            return text ?? string.Empty;
        }

        return string.Concat(text.AsSpan(0, length), "… (", text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " characters)");
    }
}
