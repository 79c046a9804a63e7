using System.Globalization;

namespace Kx.Lua.Debug;

/// <summary>A line breakpoint: optional condition (a script expression), hit count rule and log message.</summary>
public sealed class ScriptBreakpoint(int line, string? condition = null, string? hitCondition = null, string? logMessage = null)
{
    public int Line { get; } = line;

    public string? Condition { get; } = string.IsNullOrWhiteSpace(condition) ? null : condition;

    public string? HitCondition { get; } = string.IsNullOrWhiteSpace(hitCondition) ? null : hitCondition.Trim();

    /// <summary>A log point: the message (with {expressions}) is written instead of stopping.</summary>
    public string? LogMessage { get; } = string.IsNullOrEmpty(logMessage) ? null : logMessage;

    public int Hits { get; private set; }

    /// <summary>Counts a hit whose condition held; true when the hit count rule lets it stop.</summary>
    internal bool CountHit()
    {
        Hits++;
        if (HitCondition is null)
        {
            return true;
        }

        // "5" and "== 5" stop at the fifth hit, ">= 5" from it on, "% 5" at every fifth.
        var text = HitCondition;
        var op = text.StartsWith(">=", StringComparison.Ordinal) ? ">=" : text.StartsWith("==", StringComparison.Ordinal) ? "==" : text.StartsWith('>') ? ">" : text.StartsWith('%') ? "%" : "==";
        var number = text.StartsWith(op, StringComparison.Ordinal) ? text[op.Length..].Trim() : text;
        if (!int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            return true;
        }

        return op switch
        {
            ">=" => Hits >= n,
            ">" => Hits > n,
            "%" => n > 0 && Hits % n == 0,
            _ => Hits == n,
        };
    }
}
