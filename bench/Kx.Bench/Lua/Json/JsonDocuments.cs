/*
 * Finds a benchmark document on disk and declares the types it becomes in System.Text.Json.
 * JsonBenchmarks gets the path from PathOf and reads the text through BenchJsonContext into a
 * Profile, a List<Unit> or a World. It then serializes that object and compares the result with
 * the document, so a member missing from these types, or one the document lacks, fails the setup.
 * The context's camel-case policy maps MaxHp-style names to maxHp-style keys.
 */
using System.Text.Json.Serialization;

namespace Kx.Bench.Lua.Json;

/// <summary>The three benchmark documents, found beside this file in the source tree.</summary>
public static class JsonDocuments
{
    public static string PathOf(string name)
    {
        // Climbs from the build output directory, trying the source-relative path at each level.
        // Parent is null at the drive's root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "Kx.Bench", "Lua", "Json", name + ".json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("benchmark document not found: " + name);
    }
}

public sealed class Guild
{
    public int Id { get; set; }

    public string Name { get; set; } = "";

    public string Rank { get; set; } = "";
}

public sealed class Stats
{
    public int Hp { get; set; }

    public int Mp { get; set; }

    public double Atk { get; set; }

    public double Def { get; set; }

    public double Speed { get; set; }

    public double Crit { get; set; }
}

public sealed class Equip
{
    public int Id { get; set; }

    public string Slot { get; set; } = "";

    public int Level { get; set; }

    public int Star { get; set; }

    public bool Bound { get; set; }
}

/// <summary>The 1 KB object; the 1 MB document is a list of these.</summary>
public sealed class Profile
{
    public int Id { get; set; }

    public string Name { get; set; } = "";

    public int Level { get; set; }

    public long Exp { get; set; }

    public long Gold { get; set; }

    public bool Vip { get; set; }

    public double Ratio { get; set; }

    public string Title { get; set; } = "";

    public string Motto { get; set; } = "";

    /// <summary>
    /// A document without this key keeps the initial object, which is then written back with id 0
    /// and empty strings.
    /// </summary>
    public Guild Guild { get; set; } = new();

    public Stats Stats { get; set; } = new();

    public List<Equip> Equips { get; set; } = [];

    public List<string> Tags { get; set; } = [];
}

/// <summary>
/// Root of the "large" document, the default arm of JsonBenchmarks.StjDecode.
/// </summary>
public sealed class World
{
    public int Version { get; set; }

    public int Seed { get; set; }

    public List<Profile> Players { get; set; } = [];
}

/// <summary>One record of the 100 KB array.</summary>
public sealed class Unit
{
    public int Id { get; set; }

    public string Name { get; set; } = "";

    public int X { get; set; }

    public int Y { get; set; }

    public int Hp { get; set; }

    public double Speed { get; set; }

    public bool Alive { get; set; }

    public List<string> Tags { get; set; } = [];
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(Profile))]
[JsonSerializable(typeof(World))]
[JsonSerializable(typeof(List<Unit>))]
public sealed partial class BenchJsonContext : JsonSerializerContext;
