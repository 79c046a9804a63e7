using System.IO.Compression;

namespace Kx.Engine.Content;

/// <summary>
/// Writes a bundle file. The output depends only on the input: entries are sorted by path,
/// carry a fixed time stamp and are compressed the same way every time.
/// </summary>
public static class BundleWriter
{
    /// <summary>The time stamp every entry carries (the earliest a ZIP entry can hold).</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>One asset to store: its index description and its bytes as they are stored.</summary>
    public readonly record struct Item(BundleAssetInfo Info, byte[] Bytes);

    public static byte[] Write(string bundleName, IEnumerable<Item> items)
    {
        var sorted = items.OrderBy(i => i.Info.Path, StringComparer.Ordinal).ToList();
        for (var i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].Info.Path == sorted[i - 1].Info.Path)
            {
                throw new ArgumentException($"bundle {bundleName}: asset {sorted[i].Info.Path} listed twice");
            }
        }

        var index = new BundleIndex(bundleName, [.. sorted.Select(i => i.Info)]);
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, BundleIndex.EntryName, index.ToBytes());
            foreach (var item in sorted)
            {
                AddEntry(zip, item.Info.Path, item.Bytes);
            }
        }

        return output.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes)
    {
        if (name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Split('/').Any(p => p is ".." or "." or ""))
        {
            throw new ArgumentException($"entry name not allowed: \"{name}\"");
        }

        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
