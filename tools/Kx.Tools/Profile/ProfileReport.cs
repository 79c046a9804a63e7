/*
 * Adds up the samples of a profile into times per function and prints them as two ranked tables.
 * Read parses the JSON, makes one FunctionTime per shared frame and adds each sample's weight to
 * the frames it names; Format then sorts that list twice, by self and by total time. Percentages
 * are shares of TotalWeight, the sum of all sample weights.
 */
using System.Globalization;
using System.Text.Json;

namespace Kx.Tools.Profile;

/// <summary>Self and total time per function of a sampled speedscope profile (the script profiler's file).</summary>
public sealed class ProfileReport
{
    private ProfileReport(List<FunctionTime> functions, double totalWeight, string unit)
    {
        Functions = functions;
        TotalWeight = totalWeight;
        Unit = unit;
    }

    public IReadOnlyList<FunctionTime> Functions { get; }

    public double TotalWeight { get; }

    public string Unit { get; }

    /// <summary>Reads a speedscope file; its sampled profiles are added up.</summary>
    /// <exception cref="InvalidDataException">Not a speedscope file of sampled profiles.</exception>
    public static ProfileReport Read(string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not JSON: {e.Message}", e);
        }

        // The document can go once the report is made, because names and files are taken out as
        // strings.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shared", out var shared) || !shared.TryGetProperty("frames", out var framesJson)
                || !root.TryGetProperty("profiles", out var profiles) || profiles.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{path} is not a speedscope file (no shared frames or profiles)");
            }

            // Samples refer to frames by position, so this list must keep the file's order. A null
            // name becomes "?", and a missing line, or a number that is no 32-bit integer, becomes
            // 0.
            var frames = framesJson.EnumerateArray().Select(f => new FunctionTime(
                f.GetProperty("name").GetString() ?? "?",
                f.TryGetProperty("file", out var file) ? file.GetString() : null,
                f.TryGetProperty("line", out var line) && line.TryGetInt32(out var n) ? n : 0)).ToList();
            var total = 0.0;
            var unit = "none";
            var seen = new HashSet<int>();
            foreach (var profile in profiles.EnumerateArray())
            {
                if (profile.GetProperty("type").GetString() != "sampled")
                {
                    throw new InvalidDataException($"{path} holds a profile of type \"{profile.GetProperty("type").GetString()}\"; only sampled profiles are read");
                }

                unit = profile.GetProperty("unit").GetString() ?? unit;
                var weights = profile.GetProperty("weights").EnumerateArray().Select(w => w.GetDouble()).ToList();
                var i = 0;
                foreach (var sample in profile.GetProperty("samples").EnumerateArray())
                {
                    // Weights pair with samples by position; a sample past the end of the weights
                    // counts as 0.
                    var weight = i < weights.Count ? weights[i] : 0;
                    i++;
                    total += weight;
                    // The set holds the frames of one sample only, so it is emptied for each
                    // sample.
                    seen.Clear();
                    var last = -1;
                    foreach (var index in sample.EnumerateArray().Select(s => s.GetInt32()))
                    {
                        if (index < 0 || index >= frames.Count)
                        {
                            throw new InvalidDataException($"{path}: a sample names frame {index}, which is not in the shared frames");
                        }

                        // A recursive function stands in a stack more than once, but its total may
                        // grow only once per sample. For the stack 0, 1, 0, 2 with weight 3,
                        // frames 0, 1 and 2 each gain 3 in total, and only frame 2 gains 3 of self
                        // time.
                        if (seen.Add(index))
                        {
                            frames[index].Total += weight;
                        }

                        last = index;
                    }

                    // The last index is the innermost call, the one that was running. An empty
                    // stack leaves it at -1: its weight counts in the total but belongs to no
                    // function.
                    if (last >= 0)
                    {
                        frames[last].Self += weight;
                    }
                }
            }

            return new ProfileReport(frames, total, unit);
        }
    }

    /// <summary>The top functions by self time, then by total time, as a table of text.</summary>
    public string Format(int top)
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{TotalWeight:F1} {Unit} sampled");
        // Equal times are ordered by name, so the same profile gives the same table each time.
        Table(text, "by self time", Functions.OrderByDescending(f => f.Self).ThenBy(f => f.Name, StringComparer.Ordinal).Take(top));
        Table(text, "by total time", Functions.OrderByDescending(f => f.Total).ThenBy(f => f.Name, StringComparer.Ordinal).Take(top));
        return text.ToString();
    }

    private void Table(System.Text.StringBuilder text, string title, IEnumerable<FunctionTime> rows)
    {
        text.AppendLine().AppendLine(CultureInfo.InvariantCulture, $"top functions {title}:");
        text.AppendLine("      self   self%      total  total%  function");
        // Functions that no sample gave any weight are left out.
        foreach (var f in rows.Where(f => f.Total > 0))
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Self,10:F1} {Share(f.Self),6:F1}% {f.Total,10:F1} {Share(f.Total),6:F1}%  {f.Name}"));
        }
    }

    /// <summary>
    /// A share in percent, such as 25 for 5 of 20; a profile without weight gives 0 instead of a
    /// division by zero.
    /// </summary>
    private double Share(double weight) => TotalWeight > 0 ? 100 * weight / TotalWeight : 0;

    public sealed class FunctionTime(string name, string? file, int line)
    {
        public string Name { get; } = name;

        public string? File { get; } = file;

        public int Line { get; } = line;

        /// <summary>
        /// Weight of the samples in which this function was innermost; Read adds to it.
        /// </summary>
        public double Self { get; internal set; }

        /// <summary>
        /// Weight of the samples with this function anywhere in the stack, counted once per sample.
        /// </summary>
        public double Total { get; internal set; }
    }
}
