using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// Composes same-sized sprites on the CPU: for every pixel the highest layer with any alpha wins,
/// unblended. The result becomes the sprite of the image on the same object.
/// </summary>
[LuaCallable]
public sealed class KxMergeImage : Behaviour
{
    public float delta;

    /// <summary>Merges the textures of the sprites in <paramref name="sprites"/> (a list of sprites).</summary>
    public void GenerImage(ScriptTable sprites, float sizedelta)
    {
        var list = new List<Sprite>();
        for (var i = 1; i <= sprites.Length; i++)
        {
            if (sprites[i] is Sprite s)
            {
                list.Add(s);
            }
        }

        GenerImage(list, sizedelta);
    }

    [LuaHidden]
    public void GenerImage(IReadOnlyList<Sprite> sprites, float sizedelta)
    {
        delta = sizedelta;
        if (sprites.Count == 0)
        {
            return;
        }

        var result = Merge(sprites);
        if (Transform is RectTransform rect)
        {
            rect.SizeDelta = new Vector2(delta, delta);
        }

        var sprite = new Sprite(result.Name, result, new Vector4(0, 0, result.Width, result.Height), new Vector2(0.5f, 0.5f), Vector4.Zero);
        if (GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>A new texture: the first layer's copy with every non-transparent pixel of a later layer written over it.</summary>
    internal static TextureData Merge(IReadOnlyList<Sprite> layers)
    {
        var baseTexture = layers[0].Texture;
        var width = baseTexture.Width;
        var height = baseTexture.Height;
        var merged = (byte[])baseTexture.Pixels.Clone();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var layer = layers.Count - 1; layer >= 1; layer--)
                {
                    var texture = layers[layer].Texture;
                    if (x >= texture.Width || y >= texture.Height)
                    {
                        continue;
                    }

                    var from = ((y * texture.Width) + x) * 4;
                    if (texture.Pixels[from + 3] == 0)
                    {
                        continue;
                    }

                    Array.Copy(texture.Pixels, from, merged, ((y * width) + x) * 4, 4);
                    break;
                }
            }
        }

        return new TextureData(baseTexture.Name + " merged", width, height, merged);
    }
}
