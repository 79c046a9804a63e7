/*
 * Parses sprite-sequence JSON from a content bundle into named sprite lists and serves them by
 * name. RegisterLoader hands Read to the asset loaders; Read fills animationList cell by cell,
 * resolving sprites through the entry's bundle, then calls Init to build the table that Find
 * searches. The list is the source and the dictionary an index of it, so a cell added or renamed
 * later reaches Find only after another Init.
 */
using System.Text.Json;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx;

/// <summary>Named sprite sequences, played by <see cref="CustomAnimationCtrl"/>; names are unique in content.</summary>
[LuaCallable]
public sealed class CustomAnimationAsset : Asset
{
    /// <summary>
    /// Prepended to a reference's path for the bundle lookup: UI/Run.png is requested as
    /// Assets/Game/UI/Run.png.
    /// </summary>
    private const string PackagePrefix = "Assets/Game/";

    public List<AnimationCell> animationList = [];

    /// <summary>
    /// Keys are case-sensitive. Values are the cells' own list objects, so a sprite added to a
    /// cell's list shows up without Init, while a replaced list does not.
    /// </summary>
    [LuaHidden]
    public Dictionary<string, List<Sprite>> animationDict = new(StringComparer.Ordinal);

    [LuaHidden]
    public CustomAnimationAsset(string name = "")
        : base(name)
    {
        Init();
    }

    /// <summary>Rebuilds the name table from <see cref="animationList"/>.</summary>
    public void Init()
    {
        animationDict.Clear();
        foreach (var cell in animationList)
        {
            // The indexer lets the last cell win when two share a name; Add would throw.
            animationDict[cell.name] = cell.spriteList;
        }
    }

    /// <summary>The sprites of one sequence, or nothing.</summary>
    [LuaHidden]
    public List<Sprite>? Find(string name) => animationDict.GetValueOrDefault(name);

    /// <summary>Teaches content bundles to load sprite sequences (kind "sprite-sequence", files ".spriteseq").</summary>
    [LuaHidden]
    public static void RegisterLoader() =>
        AssetLoaders.Register(AssetKind.SpriteSequence, static (in AssetEntry entry) => [Read(entry)]);

    /// <summary>
    /// Reads <c>{"animationList": [{"name": "run", "spriteList": [{"asset": "UI/Run.png", "name": "run_0"}]}]}</c>.
    /// Sprites come from the sequence's own bundle; one that cannot be found is left out with a warning.
    /// </summary>
    internal static CustomAnimationAsset Read(in AssetEntry entry)
    {
        var asset = new CustomAnimationAsset(entry.Name);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(entry.Bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Malformed JSON and a missing array both surface as InvalidDataException, here with
            // the parser's error kept as the inner exception.
            throw new InvalidDataException("sprite sequence is not JSON: " + e.Message, e);
        }

        using (document)
        {
            if (!document.RootElement.TryGetProperty("animationList", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("sprite sequence has no \"animationList\" array");
            }

            foreach (var cell in list.EnumerateArray())
            {
                var name = cell.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
                var sprites = new List<Sprite>();
                // Without a usable spriteList the cell is still added, so Find returns an empty
                // list for it rather than null.
                if (cell.TryGetProperty("spriteList", out var spriteList) && spriteList.ValueKind == JsonValueKind.Array)
                {
                    foreach (var item in spriteList.EnumerateArray())
                    {
                        var sprite = ResolveSprite(entry, item);
                        if (sprite == null)
                        {
                            Log.Warning($"Sprite sequence {entry.Name}: animation \"{name}\" names a sprite that is not in bundle {entry.Bundle.Name}: {item.GetRawText()}");
                            // Skipping closes the gap: if the second of three sprites is missing,
                            // the third becomes index 1 and the sequence plays two frames.
                            continue;
                        }

                        sprites.Add(sprite);
                    }
                }

                asset.animationList.Add(new AnimationCell { name = name, spriteList = sprites });
            }
        }

        // The constructor's Init ran while the list was still empty, so the table has to be built
        // again here.
        asset.Init();
        return asset;
    }

    private static Sprite? ResolveSprite(in AssetEntry entry, JsonElement item)
    {
        if (!PrefabReference.TryRead(item, out var reference) || !reference.IsAsset)
        {
            return null;
        }

        foreach (var candidate in entry.Bundle.LoadAssetWithSubAssets(PackagePrefix + reference.Path))
        {
            // One path can yield several sprites. A reference without a name takes the first one
            // returned; a given name must match exactly.
            if (candidate is Sprite sprite && (reference.Name == null || sprite.Name == reference.Name))
            {
                return sprite;
            }
        }

        return null;
    }

    /// <summary>One named sequence.</summary>
    [LuaCallable]
    public sealed class AnimationCell
    {
        public string name = string.Empty;

        [LuaHidden]
        public List<Sprite> spriteList = [];
    }
}
