using System.Collections.Concurrent;
using System.IO.Compression;
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Content;

/// <summary>
/// A loaded bundle file (format in docs/content-format.md). Loading checks the container and its
/// index at once, so a damaged or foreign file fails to load instead of failing later; an asset
/// entry is decompressed when it is first asked for and its objects are kept until unload.
/// Images and models, the costly kinds, are built on a worker as soon as the bundle is loaded
/// (from its own reader of the same bytes); <see cref="IsPrepared"/> says when they are all built,
/// and a caller that asks for one earlier waits for it. Main thread only otherwise.
/// </summary>
public sealed class ContentBundle
{
    private const long MaxEntryBytes = 1L << 30;

    private readonly ZipArchive mArchive;
    private readonly Dictionary<string, (BundleAssetInfo Info, ZipArchiveEntry Entry)> mAssets;
    private readonly Dictionary<string, Asset[]> mLoaded = new(StringComparer.Ordinal);
    private readonly string[] mAssetNames;
    private readonly ConcurrentDictionary<string, Asset[]> mPrepared = new(StringComparer.Ordinal);
    private readonly Task mPreparing;

    private ContentBundle(ZipArchive archive, BundleIndex index, Dictionary<string, (BundleAssetInfo, ZipArchiveEntry)> assets, byte[] bytes)
    {
        mArchive = archive;
        Index = index;
        mAssets = assets;
        mAssetNames = [.. index.Assets.Select(a => a.Path)];
        var costly = index.Assets.Where(a => a.Kind is AssetKind.Texture or AssetKind.Mesh).ToArray();
        mPreparing = costly.Length == 0 ? Task.CompletedTask : Task.Run(() => Prepare(bytes, costly));
    }

    /// <summary>Whether the worker has built the bundle's images and models, so taking them costs the main thread nothing.</summary>
    public bool IsPrepared => mPreparing.IsCompleted;

    /// <summary>Waits up to <paramref name="timeout"/> for <see cref="IsPrepared"/>; for tools and tests that tick frames faster than a worker builds.</summary>
    public bool WaitPrepared(TimeSpan timeout) => ((IAsyncResult)mPreparing).AsyncWaitHandle.WaitOne(timeout);

    public string Name => Index.Name;

    public BundleIndex Index { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Reads and checks a bundle file; logs the fault and gives nothing when it is not a readable bundle.</summary>
    public static ContentBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Content bundle load failed: {path}: {e.Message}");
            return null;
        }

        return LoadFromMemory(bytes, path);
    }

    /// <summary>Reads and checks a bundle held in memory; logs the fault and gives nothing when it is not a readable bundle.</summary>
    public static ContentBundle? LoadFromMemory(byte[] bytes, string? origin = null)
    {
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = archive.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException("no bundle index");
            var index = BundleIndex.Parse(ReadEntry(indexEntry));
            var assets = new Dictionary<string, (BundleAssetInfo, ZipArchiveEntry)>(StringComparer.Ordinal);
            foreach (var info in index.Assets)
            {
                var entry = archive.GetEntry(info.Path) ?? throw new InvalidDataException($"index lists {info.Path} but the entry is missing");
                if (!assets.TryAdd(info.Path, (info, entry)))
                {
                    throw new InvalidDataException($"index lists {info.Path} twice");
                }
            }

            return new ContentBundle(archive, index, assets, bytes);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            archive?.Dispose();
            Log.Error($"Content bundle load failed: {origin ?? "memory"}: {e.Message}");
            return null;
        }
    }

    /// <summary>The project paths of every asset, in index order.</summary>
    public string[] GetAllAssetNames() => (string[])mAssetNames.Clone();

    public bool Contains(string path) => mAssets.ContainsKey(path);

    /// <summary>The main object of an asset, or nothing.</summary>
    public Asset? LoadAsset(string path)
    {
        var objects = LoadAssetWithSubAssets(path);
        return objects.Length > 0 ? objects[0] : null;
    }

    /// <summary>The first object of the asset that is of the type, or nothing.</summary>
    public Asset? LoadAsset(string path, Type type)
    {
        foreach (var asset in LoadAssetWithSubAssets(path))
        {
            if (type.IsInstanceOfType(asset))
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>
    /// The asset and its sub-assets (a texture's sprites), main object first; the same objects on
    /// every call. Empty when the asset is missing or its entry cannot be read.
    /// </summary>
    public Asset[] LoadAssetWithSubAssets(string path)
    {
        if (IsUnloaded)
        {
            Log.Error($"Content bundle {Name} is unloaded; cannot load {path}");
            return [];
        }

        if (mLoaded.TryGetValue(path, out var loaded))
        {
            return loaded;
        }

        if (!mAssets.TryGetValue(path, out var asset))
        {
            return [];
        }

        Asset[] objects;
        if (asset.Info.Kind is AssetKind.Texture or AssetKind.Mesh)
        {
            ((IAsyncResult)mPreparing).AsyncWaitHandle.WaitOne();
            if (mPrepared.TryRemove(path, out var prepared))
            {
                mLoaded[path] = prepared;
                return prepared;
            }
        }

        try
        {
            objects = Build(new AssetEntry(this, asset.Info, ReadEntry(asset.Entry)));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or ArgumentException)
        {
            Log.Error($"Content bundle {Name}: cannot read {path}: {e.Message}");
            objects = [];
        }

        mLoaded[path] = objects;
        return objects;
    }

    public Asset[] LoadAllAssets() => [.. mAssetNames.SelectMany(LoadAssetWithSubAssets)];

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects taken from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var objects in mLoaded.Values)
            {
                foreach (var asset in objects)
                {
                    EngineObject.Destroy(asset);
                }
            }
        }

        mLoaded.Clear();
        mPrepared.Clear();
        mArchive.Dispose();
        IsUnloaded = true;
    }

    // Failures are left to the main thread, which reads the entry again and logs why.
    private void Prepare(byte[] bytes, BundleAssetInfo[] costly)
    {
        try
        {
            using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            foreach (var info in costly)
            {
                if (IsUnloaded)
                {
                    return;
                }

                try
                {
                    mPrepared[info.Path] = Build(new AssetEntry(this, info, ReadEntry(archive.GetEntry(info.Path)!)));
                }
                catch (Exception e) when (e is InvalidDataException or FormatException or IOException or ArgumentException)
                {
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        // The size comes from the file itself; a forged one must not decide what is allocated.
        if (entry.Length > MaxEntryBytes)
        {
            throw new InvalidDataException($"entry {entry.FullName} claims {entry.Length} bytes");
        }

        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static Asset[] Build(in AssetEntry entry)
    {
        if (AssetLoaders.TryGet(entry.Kind, out var loader))
        {
            return loader(entry);
        }

        switch (entry.Kind)
        {
            case AssetKind.Text:
                return [new TextAsset(entry.Name, entry.Bytes)];
            case AssetKind.Prefab:
                return [PrefabAsset.Parse(entry.Name, entry.Bytes)];
            case AssetKind.Manifest:
                return [BundleManifest.Parse(entry.Bytes)];
            case AssetKind.Texture:
                var texture = TextureData.Decode(entry.Name, entry.Bytes);
                if (texture is null)
                {
                    return [];
                }

                return [texture, .. Sprite.Cut(texture, entry.Info.Sprites)];
            default:
                return [new RawAsset(entry.Name, entry.Kind, entry.Bytes)];
        }
    }
}
