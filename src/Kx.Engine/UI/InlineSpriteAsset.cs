using Kx.Engine.Content;
using Kx.Engine.Rendering;

namespace Kx.Engine.UI;

/// <summary>
/// A named set of sprites on one texture that a <see cref="RichText"/> draws inline, picked by
/// name or by index in the order given. The first of equal names wins.
/// </summary>
public sealed class InlineSpriteAsset : Asset
{
    private readonly Sprite[] mSprites;
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> mByName;

    public InlineSpriteAsset(string name, IReadOnlyList<Sprite> sprites)
        : base(name)
    {
        if (sprites.Count == 0)
        {
            throw new ArgumentException($"sprite asset {name} has no sprites", nameof(sprites));
        }

        mSprites = [.. sprites];
        Texture = mSprites[0].Texture;
        if (mSprites.Any(s => !ReferenceEquals(s.Texture, Texture)))
        {
            throw new ArgumentException($"the sprites of sprite asset {name} lie on more than one texture", nameof(sprites));
        }

        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < mSprites.Length; i++)
        {
            byName.TryAdd(mSprites[i].Name, i);
        }

        mByName = byName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public TextureData Texture { get; }

    public IReadOnlyList<Sprite> Sprites => mSprites;

    /// <summary>The texture as the device draws it.</summary>
    public Texture2D DrawTexture => Texture2D.FromData(Texture);

    /// <summary>The sprite asset of the built-in resource at <paramref name="path"/> (see <see cref="BuiltInResources"/>), or null.</summary>
    public static InlineSpriteAsset? LoadResource(string path) =>
        BuiltInResources.LoadSprites(path) is { } sprites ? new InlineSpriteAsset(path, sprites) : null;

    /// <summary>The index of the sprite named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(ReadOnlySpan<char> name) => mByName.TryGetValue(name, out var index) ? index : -1;
}
