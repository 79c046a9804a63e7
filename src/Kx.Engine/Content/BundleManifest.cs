/*
 * Holds the dependency graph of a group of bundles in memory and converts it to and from JSON. The
 * constructor copies its input into a name list, which fixes the order of listing and writing, and
 * a dictionary, which answers lookups by name. Neither is changed afterwards, and arrays are
 * cloned on the way out. Parse builds an instance through the same constructor; ContentBundle
 * calls it for entries of the manifest kind.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Kx.Engine.Content;

/// <summary>
/// A group's manifest: every bundle of the group with its direct dependencies and its 128-bit
/// content hash. Stored as the asset <see cref="AssetName"/> inside the group's manifest bundle.
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";

    private static readonly string[] Empty = [];
    /// <summary>
    /// Holds the same names as the keys of mBundles, in input order, so ToBytes can index the
    /// dictionary without checking and writes a stable order.
    /// </summary>
    private readonly string[] mNames;
    private readonly Dictionary<string, (UInt128 Hash, string[] Dependencies)> mBundles;

    public BundleManifest(IEnumerable<(string Name, UInt128 Hash, IReadOnlyList<string> Dependencies)> bundles)
        : base(AssetName)
    {
        mBundles = new Dictionary<string, (UInt128, string[])>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var (name, hash, dependencies) in bundles)
        {
            // Names compare by ordinal, case-sensitive match. When one is repeated, the first
            // entry wins and the later hash and dependencies are dropped.
            if (mBundles.TryAdd(name, (hash, [.. dependencies])))
            {
                names.Add(name);
            }
        }

        mNames = [.. names];
    }

    public int Count => mNames.Length;

    /// <summary>
    /// A clone, so that a caller who sorts or edits the array does not disturb the order kept here.
    /// </summary>
    public string[] GetAllAssetBundles() => (string[])mNames.Clone();

    public string[] GetAllAssetBundlesWithVariant() => GetAllAssetBundles();

    public bool Contains(string name) => mBundles.ContainsKey(name);

    public string[] GetDirectDependencies(string name) =>
        mBundles.TryGetValue(name, out var entry) ? (string[])entry.Dependencies.Clone() : Empty;

    /// <summary>Every bundle reached through dependencies, each once, depth first in listed order.</summary>
    public string[] GetAllDependencies(string name)
    {
        // Seeding the set with the start keeps it out of the result and ends cycles. With A
        // needing B and C, B needing D, C needing D, and D needing A, the result for A is B, D, C.
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        var result = new List<string>();
        Walk(name);
        return [.. result];

        void Walk(string current)
        {
            if (!mBundles.TryGetValue(current, out var entry))
            {
                return;
            }

            foreach (var dependency in entry.Dependencies)
            {
                if (seen.Add(dependency))
                {
                    // Added before its own dependencies are walked, so a bundle can precede what
                    // it needs. A dependency the manifest does not know is still listed, but leads
                    // no further.
                    result.Add(dependency);
                    Walk(dependency);
                }
            }
        }
    }

    /// <summary>
    /// Zero is also what a bundle stored with a zero hash gives; Contains tells the two apart.
    /// </summary>
    public UInt128 GetAssetBundleHash(string name) => mBundles.TryGetValue(name, out var entry) ? entry.Hash : UInt128.Zero;

    /// <summary>
    /// Pads with leading zeros to 32 lower-case digits, the exact length Parse demands: 255 becomes
    /// thirty zeros followed by "ff".
    /// </summary>
    public static string HashToText(UInt128 hash) => hash.ToString("x32", CultureInfo.InvariantCulture);

    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("bundles");
            foreach (var name in mNames)
            {
                var (hash, dependencies) = mBundles[name];
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("hash", HashToText(hash));
                json.WriteStartArray("dependencies");
                foreach (var dependency in dependencies)
                {
                    json.WriteStringValue(dependency);
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads the stored form; throws <see cref="FormatException"/> on anything malformed.</summary>
    public static BundleManifest Parse(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var bundles = new List<(string, UInt128, IReadOnlyList<string>)>();
            foreach (var entry in document.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var name = entry.GetProperty("name").GetString() ?? throw new FormatException("bundle without a name");
                var hashText = entry.GetProperty("hash").GetString() ?? string.Empty;
                // The length is tested separately because TryParse would also take fewer digits.
                // The hex style allows no "0x" prefix or surrounding spaces, but upper-case digits
                // pass.
                if (hashText.Length != 32 || !UInt128.TryParse(hashText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hash))
                {
                    throw new FormatException($"bad hash for {name}: {hashText}");
                }

                var dependencies = entry.GetProperty("dependencies").EnumerateArray()
                    .Select(d => d.GetString() ?? string.Empty).ToList();
                bundles.Add((name, hash, dependencies));
            }

            return new BundleManifest(bundles);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // The FormatExceptions thrown above are not caught here and keep their message,
            // without the "manifest:" prefix.
            throw new FormatException($"manifest: {e.Message}", e);
        }
    }
}
