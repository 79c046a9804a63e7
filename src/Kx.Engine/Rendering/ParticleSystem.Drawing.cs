using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Engine.Rendering;

/// <summary>
/// How a particle system draws: every live particle is a quad facing the camera, in birth order,
/// through the renderer's first material (the device's blended sprite material without one) with
/// that material's main texture (white without one). The texture can be a sheet of
/// <see cref="TextureSheetTilesX"/> × <see cref="TextureSheetTilesY"/> frames, read left to right
/// from the top row over a particle's life; colour and size can follow its life too.
/// </summary>
public sealed partial class ParticleSystem
{
    [field: SerializeField]
    public int TextureSheetTilesX { get; set; } = 1;

    [field: SerializeField]
    public int TextureSheetTilesY { get; set; } = 1;

    /// <summary>Times a particle runs through the sheet's frames in its life.</summary>
    [field: SerializeField]
    public float TextureSheetCycles { get; set; } = 1f;

    /// <summary>Multiplies the start colour over a particle's life (0 = birth, 1 = death); null leaves it.</summary>
    [field: SerializeField]
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over a particle's life (0 = birth, 1 = death); null leaves it.</summary>
    [field: SerializeField]
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Particles blend, so without a material of their own they sort with the transparent queue.</summary>
    internal override int RenderQueue => SharedMaterial?.RenderQueue ?? SpriteRenderer.TransparentQueue;

    internal override void Render(Camera camera, IGraphicsDevice device, SpriteBatch batch)
    {
        if (mCount == 0)
        {
            return;
        }

        var material = SharedMaterial;
        var texture = material?.MainTexture ?? UIShaders.WhiteTexture;
        var quads = batch.Add(device, texture, material, mCount);
        var eye = camera.Transform;
        var right = eye.Right * 0.5f;
        var up = eye.Up * 0.5f;
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var model = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var tilesX = Math.Max(1, TextureSheetTilesX);
        var tilesY = Math.Max(1, TextureSheetTilesY);
        var frames = tilesX * tilesY;
        var (tileU, tileV) = (1f / tilesX, 1f / tilesY);
        var colorOverLife = ColorOverLifetime;
        var sizeOverLife = SizeOverLifetime;
        for (var i = 0; i < mCount; i++)
        {
            ref readonly var p = ref mParticles[i];
            var life = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
            var size = sizeOverLife == null ? p.Size : p.Size * sizeOverLife.Evaluate(life);
            var color = colorOverLife == null ? p.Color : p.Color * colorOverLife.Evaluate(life);
            var packed = SpriteVertex.PackColor(color);
            var centre = local ? Vector3.Transform(p.Position, model) : p.Position;
            var r = right * size;
            var u = up * size;

            var u0 = 0f;
            var v1 = 1f;
            if (frames > 1)
            {
                var frame = (int)(life * TextureSheetCycles * frames) % frames;
                if (frame < 0)
                {
                    frame += frames;
                }

                u0 = frame % tilesX * tileU;
                v1 = 1f - (frame / tilesX * tileV);
            }

            var v0 = v1 - tileV;
            var u1 = u0 + tileU;
            var quad = quads.Slice(i * 4, 4);
            quad[0] = new SpriteVertex(centre - r + u, new Vector2(u0, v1), packed);
            quad[1] = new SpriteVertex(centre + r + u, new Vector2(u1, v1), packed);
            quad[2] = new SpriteVertex(centre + r - u, new Vector2(u1, v0), packed);
            quad[3] = new SpriteVertex(centre - r - u, new Vector2(u0, v0), packed);
        }
    }
}
