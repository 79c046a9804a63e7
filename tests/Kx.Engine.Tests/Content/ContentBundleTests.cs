/*
 * Checks that a bundle built in memory by BundleWriter loads through ContentBundle with the right
 * asset types, sub-assets and lifetimes, and that damaged input ends in a logged error. Most tests
 * start from SampleBundle, whose paths and contents the assertions repeat, so the two must be
 * changed together. Two helpers work below the writer: Zip builds archives by hand that lack what
 * a bundle needs, and FindDataOffset locates an entry's data so that a test can corrupt it. Tests
 * that expect an error open a LogCapture before the call that should log it.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Tests.Content;

public class ContentBundleTests
{
    // A 2x1 PNG: one red and one transparent pixel.
    private static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAAD0lEQVR4nGP4z8AARAwMAAz8Af9c/RSVAAAAAElFTkSuQmCC");

    /// <summary>
    /// Several entries carry a trap for the reader: the text starts with a byte order mark that
    /// must not reach TextAsset.Text, Dot.png declares a named sprite while Plain.png declares
    /// none, and the prefab JSON holds a line comment and a trailing comma that must be tolerated.
    /// </summary>
    private static byte[] SampleBundle() => BundleWriter.Write("sample.assetbundle",
    [
        new(new BundleAssetInfo("Assets/Game/Texts/Hello.txt", AssetKind.Text), Encoding.UTF8.GetBytes("\uFEFFhello")),
        new(new BundleAssetInfo("Assets/Game/UI/Dot.png", AssetKind.Texture,
            [new SpriteInfo("Left", new Vector4(0, 0, 1, 1), new Vector2(0.5f), new Vector4(0, 0, 0, 0))]), TinyPng),
        new(new BundleAssetInfo("Assets/Game/UI/Plain.png", AssetKind.Texture), TinyPng),
        new(new BundleAssetInfo("Assets/Game/UI/Panel.prefab", AssetKind.Prefab), Encoding.UTF8.GetBytes("""
            // hand-written
            { "name": "Panel", "components": [ { "type": "Image", "sprite": { "asset": "UI/Dot.png", "name": "Left" } } ],
              "children": [ { "name": "Label", "position": [1, 2, 3] }, ] }
            """)),
        new(new BundleAssetInfo("Assets/Game/Shaders/Blur.shader", AssetKind.Shader), [1, 2, 3]),
    ]);

    [Fact]
    public void Written_bundle_reads_back_every_kind_with_sub_assets()
    {
        var bundle = ContentBundle.LoadFromMemory(SampleBundle());
        Assert.NotNull(bundle);
        Assert.Equal("sample.assetbundle", bundle.Name);

        var text = Assert.IsType<TextAsset>(bundle.LoadAsset("Assets/Game/Texts/Hello.txt"));
        Assert.Equal("hello", text.Text);
        Assert.Equal("Hello", text.Name);

        // Index 0 is the texture itself and its sprites follow, so the rest of the list must hold
        // just the one declared sprite.
        var objects = bundle.LoadAssetWithSubAssets("Assets/Game/UI/Dot.png");
        var texture = Assert.IsType<TextureData>(objects[0]);
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        // The image is one row high, so the first four bytes are the left, red pixel whichever row
        // is stored first.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Pixels[..4]);
        var sprite = Assert.IsType<Sprite>(Assert.Single(objects[1..]));
        Assert.Equal(("Left", texture), (sprite.Name, sprite.Texture));
        // A second load must hand back the same list, not an equal copy, so callers share the
        // loaded objects.
        Assert.Same(objects, bundle.LoadAssetWithSubAssets("Assets/Game/UI/Dot.png"));

        // Plain.png declares no sprites, so asking for a Sprite yields one named after the file
        // that covers the whole 2x1 texture.
        var whole = Assert.IsType<Sprite>(bundle.LoadAsset("Assets/Game/UI/Plain.png", typeof(Sprite)));
        Assert.Equal(("Plain", new Vector4(0, 0, 2, 1)), (whole.Name, whole.Rect));

        var prefab = Assert.IsType<PrefabAsset>(bundle.LoadAsset("Assets/Game/UI/Panel.prefab"));
        Assert.Equal(new Vector3(1, 2, 3), prefab.Root.Find("Label")!.Position);
        // The path comes back as the JSON has it, "UI/Dot.png", without the "Assets/Game/" that
        // starts the entry's own path.
        Assert.True(PrefabReference.TryRead(prefab.Root.Components[0].Fields["sprite"], out var reference));
        Assert.Equal(new PrefabReference(true, "UI/Dot.png", "Left", null), reference);

        var raw = Assert.IsType<RawAsset>(bundle.LoadAsset("Assets/Game/Shaders/Blur.shader"));
        Assert.Equal(AssetKind.Shader, raw.Kind);
        Assert.Equal(new byte[] { 1, 2, 3 }, raw.Bytes);
    }

    [Fact]
    public void Unload_destroys_loaded_objects_only_when_asked()
    {
        var keep = ContentBundle.LoadFromMemory(SampleBundle())!;
        var kept = keep.LoadAllAssets();
        keep.Unload(unloadAllLoadedObjects: false);
        Assert.All(kept, a => Assert.False(a.IsDestroyed));

        // A second bundle is needed because the first one is already unloaded.
        var drop = ContentBundle.LoadFromMemory(SampleBundle())!;
        var dropped = drop.LoadAllAssets();
        drop.Unload(unloadAllLoadedObjects: true);
        Assert.All(dropped, a => Assert.True(a.IsDestroyed));
        Assert.True(drop.IsUnloaded);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not a zip")]
    [InlineData("zip without index")]
    [InlineData("index names a missing entry")]
    public void Damaged_or_foreign_files_fail_to_load_with_an_error(string damage)
    {
        var good = SampleBundle();
        // Each case fails at another stage: half an archive has lost the directory at its end,
        // plain text never had one, and the third is a valid zip without an index. The default arm
        // serves "index names a missing entry": its index lists Assets/Game/a.txt, but the archive
        // holds no such entry.
        var bytes = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "not a zip" => Encoding.UTF8.GetBytes("hello, I am a text file"),
            "zip without index" => Zip(("Assets/Game/a.txt", "x"u8.ToArray())),
            _ => Zip((BundleIndex.EntryName, new BundleIndex("x", [new BundleAssetInfo("Assets/Game/a.txt", AssetKind.Text)]).ToBytes())),
        };

        using var log = new LogCapture();
        // The message must show the name given here, even in the last case, where the index itself
        // carries the name "x".
        Assert.Null(ContentBundle.LoadFromMemory(bytes, "damaged.assetbundle"));
        Assert.True(log.Has(LogLevel.Error, "Content bundle load failed: damaged.assetbundle"));
    }

    [Fact]
    public void A_corrupt_entry_gives_no_objects_and_an_error()
    {
        var bytes = SampleBundle();
        // Flip bytes inside the stored text entry so its checksum no longer matches.
        var offset = FindDataOffset(bytes, "Assets/Game/Texts/Hello.txt");
        // XOR with 0xFF inverts all eight bits, so the byte is certain to change whatever it held.
        bytes[offset] ^= 0xFF;
        bytes[offset + 1] ^= 0xFF;

        // Only the entry's data was touched, so the index is intact and loading still succeeds;
        // the damage shows when the asset is read.
        var bundle = ContentBundle.LoadFromMemory(bytes)!;
        using var log = new LogCapture();
        Assert.Empty(bundle.LoadAssetWithSubAssets("Assets/Game/Texts/Hello.txt"));
        Assert.True(log.Has(LogLevel.Error, "Content bundle sample.assetbundle: cannot read Assets/Game/Texts/Hello.txt"));
    }

    /// <summary>
    /// The error argument is null for the sound image and the start of the expected message for the
    /// damaged one, so it also picks which assertions run.
    /// </summary>
    [Theory]
    [InlineData("sound")]
    [InlineData("not an image", "Texture decode failed: Dot")]
    public void Images_are_built_before_they_are_asked_for_and_a_damaged_one_is_reported_once(string damage, string? error = null)
    {
        var bytes = SampleBundle();
        if (damage == "not an image")
        {
            // The entry itself is well formed, so reading it succeeds and only the image decoding
            // fails.
            bytes = BundleWriter.Write("sample.assetbundle", [new(new BundleAssetInfo("Assets/Game/UI/Dot.png", AssetKind.Texture), new byte[TinyPng.Length])]);
        }

        // The capture must open before the load, since preparation may decode the image, and log
        // its failure, before any asset is asked for.
        using var log = new LogCapture();
        var bundle = ContentBundle.LoadFromMemory(bytes)!;
        // The 30 seconds are an upper bound for a preparation that hangs, not a delay.
        Assert.True(bundle.WaitPrepared(TimeSpan.FromSeconds(30)));
        Assert.True(bundle.IsPrepared);

        var objects = bundle.LoadAssetWithSubAssets("Assets/Game/UI/Dot.png");
        Assert.Same(objects, bundle.LoadAssetWithSubAssets("Assets/Game/UI/Dot.png"));
        if (error is null)
        {
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, Assert.IsType<TextureData>(objects[0]).Pixels[..4]);
        }
        else
        {
            Assert.Empty(objects);
            // Assert.Single also fails on a second match, so neither the preparation nor the two
            // loads above may repeat the error.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(error, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Writing_is_deterministic_and_rejects_escaping_entry_names()
    {
        // Two separate writes must give equal bytes, so nothing that varies between calls, such as
        // the current time, may get into the archive.
        Assert.Equal(SampleBundle(), SampleBundle());
        Assert.Throws<ArgumentException>(() => BundleWriter.Write("x", [new(new BundleAssetInfo("Assets/../evil", AssetKind.Text), [])]));
    }

    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var output = new MemoryStream();
        // Disposing the archive writes its central directory, so this block must end before
        // ToArray; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }

        return output.ToArray();
    }

    // Local file header: signature, 26 bytes of fields, then the name and the extra field.
    private static int FindDataOffset(byte[] zip, string entryName)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        for (var i = 0; i + 30 < zip.Length; i++)
        {
            // Comparing the name as well as the signature skips the headers of other entries.
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 3 && zip[i + 3] == 4
                && zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
            {
                // Bytes 28 and 29 of the header hold the length of the extra field. With a 27-byte
                // name and no extra field, the data starts at i + 57.
                var extra = BitConverter.ToUInt16(zip, i + 28);
                return i + 30 + name.Length + extra;
            }
        }

        throw new InvalidOperationException("entry not found");
    }
}
