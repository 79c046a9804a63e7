/*
 * Turns the sprite into four world-space vertices and queues them in the shared SpriteBatch, which
 * issues the draw call when it is flushed. Consecutive sprites with the same texture and material
 * therefore share one call.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>Draws a sprite as a quad in the object's XY plane, sized by its pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Sprites blend, so without a material of their own they sort with the transparent queue.</summary>
    internal override int RenderQueue => SharedMaterial?.RenderQueue ?? TransparentQueue;

    internal const int TransparentQueue = 3000;

    internal override void Render(Camera camera, IGraphicsDevice device, SpriteBatch batch)
    {
        var sprite = Sprite;
        if (sprite == null)
        {
            return;
        }

        var texture = Texture2D.FromData(sprite.Texture);
        var rect = sprite.Rect;
        // A zero or negative density falls back to 100, which also avoids dividing by zero.
        var ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100f;
        var width = rect.Z / ppu;
        var height = rect.W / ppu;
        // The pivot is a fraction of the size and lands on the object's origin: a 64x32 sprite at
        // 100 pixels per unit is 0.64 by 0.32, so pivot (0.5, 0.5) gives left -0.32 and bottom
        // -0.16.
        var left = -sprite.Pivot.X * width;
        var bottom = -sprite.Pivot.Y * height;
        var uv = sprite.UV;
        // Flipping swaps texture coordinates only; the quad keeps its place around the pivot.
        var (u0, u1) = FlipX ? (uv.Z, uv.X) : (uv.X, uv.Z);
        var (v0, v1) = FlipY ? (uv.W, uv.Y) : (uv.Y, uv.W);
        var packed = SpriteVertex.PackColor(Color);
        var m = Transform.LocalToWorldMatrix;
        // Fill the span before the next Add, which may flush and reuse the array or grow it into a
        // new one. Corners run top left, top right, bottom right, bottom left.
        var quad = batch.Add(device, texture, SharedMaterial);
        quad[0] = new SpriteVertex(Vector3.Transform(new Vector3(left, bottom + height, 0), m), new Vector2(u0, v1), packed);
        quad[1] = new SpriteVertex(Vector3.Transform(new Vector3(left + width, bottom + height, 0), m), new Vector2(u1, v1), packed);
        quad[2] = new SpriteVertex(Vector3.Transform(new Vector3(left + width, bottom, 0), m), new Vector2(u1, v0), packed);
        quad[3] = new SpriteVertex(Vector3.Transform(new Vector3(left, bottom, 0), m), new Vector2(u0, v0), packed);
    }
}
