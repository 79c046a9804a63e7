using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// The mini map's explored/unexplored mask: a grid of flags from scripts becomes a texture,
/// covered (<see cref="DefaultColor"/>) where the flag is 0 and clear where it is not, copied into
/// <see cref="rt"/> and shown by the raw image on this object, whose material masks with it.
/// </summary>
[LuaCallable]
public class KxMapMask : Behaviour
{
    /// <summary>Uncovered pixels: fully transparent.</summary>
    public static readonly Color BlankColor = new(0f, 0f, 0f, 0f);

    private static readonly int sMaskTextureId = ShaderProperty.ToId("_MaskTexture");

    public RenderTexture? rt;
    public Image? MaskImage;
    public Color DefaultColor = new(0f, 0f, 0f, 1f);
    public Texture2D? texture;
    public int width;
    public int height;

    /// <summary>
    /// A table of equal-length tables of numbers as a [outer, inner] grid; numbers are cut to
    /// integers. Ragged or non-numeric tables are refused with an error naming the entry.
    /// </summary>
    [LuaHidden]
    public static int[,] ConvertTableTo2DArray(ScriptTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var outer = (int)table.Length;
        var rows = new ScriptTable?[outer];
        try
        {
            for (var i = 0; i < outer; i++)
            {
                rows[i] = table[i + 1] as ScriptTable ?? throw new ArgumentException($"entry {i + 1} is not a table");
            }

            var inner = outer == 0 ? 0 : (int)rows[0]!.Length;
            var grid = new int[outer, inner];
            for (var i = 0; i < outer; i++)
            {
                if (rows[i]!.Length != inner)
                {
                    throw new ArgumentException($"entry {i + 1} has {rows[i]!.Length} values, entry 1 has {inner}");
                }

                for (var j = 0; j < inner; j++)
                {
                    grid[i, j] = ToInt(rows[i]![j + 1], $"entry {i + 1}[{j + 1}]");
                }
            }

            return grid;
        }
        finally
        {
            foreach (var row in rows)
            {
                row?.Dispose();
            }
        }
    }

    /// <summary>
    /// Paints the whole mask from a [x][y] table of flags: the first inner entry is the top row.
    /// </summary>
    public void DrawTexture(ScriptTable pixels)
    {
        var grid = ConvertTableTo2DArray(pixels);
        width = grid.GetLength(0);
        height = grid.GetLength(1);
        if (width == 0 || height == 0)
        {
            Log.Error($"KxMapMask.DrawTexture: the mask is {width} x {height}; nothing to paint");
            return;
        }

        // Every pixel is painted below, so nothing needs reading back from the render texture first.
        texture = new Texture2D(width, height) { Name = "map mask" };
        Color32 blank = BlankColor, covered = DefaultColor;
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                texture.SetPixel32(x, height - 1 - y, grid[x, y] != 0 ? blank : covered);
            }
        }

        texture.Apply();
        CopyToRenderTexture();
        if (GetComponent<RawImage>() is { } image)
        {
            image.Texture = texture;
        }

        BindMaterial();
    }

    /// <summary>
    /// Repaints single pixels from a flat table of (x, y, value) triples; pixel (x, height - y) is
    /// cleared for a non-zero value and covered for 0. Pixels outside the mask are skipped.
    /// </summary>
    public void DrawSpecificPixel(ScriptTable pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (texture == null)
        {
            Log.Error("KxMapMask.DrawSpecificPixel: no mask yet; call DrawTexture first");
            return;
        }

        var count = (int)pixels.Length;
        if (count % 3 != 0)
        {
            Log.Error($"KxMapMask.DrawSpecificPixel: {count} values are not whole (x, y, value) triples; the last {count % 3} are ignored");
        }

        // Read whole before painting, so a bad entry leaves the mask as it was.
        var values = new int[count - (count % 3)];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = ToInt(pixels[i + 1], $"entry {i + 1}");
        }

        Color32 blank = BlankColor, covered = DefaultColor;
        for (var i = 0; i < values.Length; i += 3)
        {
            texture.SetPixel32(values[i], height - values[i + 1], values[i + 2] != 0 ? blank : covered);
        }

        texture.Apply();
        CopyToRenderTexture();
    }

    /// <summary>Hands the mask shape to the raw image's material as "_MaskTexture".</summary>
    public void BindMaterial()
    {
        if (texture != null && OwnMaterial() is { } material)
        {
            material.SetTexture(sMaskTextureId, MaskImage?.MainTexture);
        }
    }

    public void Reset()
    {
        if (OwnMaterial() is { } material)
        {
            material.SetTexture(sMaskTextureId, null);
        }
    }

    /// <summary>The raw image's own material; the shared UI material is never changed.</summary>
    private Material? OwnMaterial() =>
        GetComponent<RawImage>() is { } image && !ReferenceEquals(image.Material, image.DefaultMaterial) ? image.Material : null;

    private void CopyToRenderTexture()
    {
        if (rt != null && texture != null)
        {
            var previous = RenderTexture.Active;
            Graphics.Blit(texture, rt);
            RenderTexture.Active = previous;
        }
    }

    private static int ToInt(object? value, string where) => value switch
    {
        long l => (int)l,
        double d => (int)d,
        _ => throw new ArgumentException($"{where} is not a number"),
    };
}
