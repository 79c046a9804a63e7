using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>
/// The current graphics context and the immediate drawing calls. The program installs its device
/// once; a test can install its own for the current thread.
/// </summary>
public static class Graphics
{
    private static readonly int sMainTexId = ShaderProperty.ToId("_MainTex");
    private static readonly int sMainTexelSizeId = ShaderProperty.ToId("_MainTex_TexelSize");

    [ThreadStatic]
    private static GraphicsContext? tContext;

    private static GraphicsContext sDefault = new(new RecordingGraphicsDevice { Recording = false });

    public static GraphicsContext Context => tContext ?? sDefault;

    public static IGraphicsDevice Device => Context.Device;

    /// <summary>Installs the process-wide context (the program's window or headless device).</summary>
    public static void SetDefault(GraphicsContext context) => sDefault = context ?? throw new ArgumentNullException(nameof(context));

    /// <summary>Uses <paramref name="context"/> on this thread until the returned scope is disposed.</summary>
    public static IDisposable UseOnThisThread(GraphicsContext context)
    {
        var previous = tContext;
        tContext = context;
        return new Scope(previous);
    }

    public static void SetRenderTarget(RenderTexture? target)
    {
        var context = Context;
        if (target != null && !target.IsCreated)
        {
            target.Create();
        }

        context.ActiveTarget = target;
        context.Device.SetRenderTarget(target);
    }

    /// <summary>Clears the active target.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color color) => Device.Clear(clearDepth, clearColor, color);

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen).</summary>
    public static void Blit(Texture? source, RenderTexture? destination) => BlitCore(source, destination, null, 0);

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="destination"/> through
    /// <paramref name="material"/>, its "_MainTex" set to the source; pass -1 runs every pass in order.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.Properties.Set(sMainTexId, ShaderValue.FromTexture(source));
        if (source != null)
        {
            material.Properties.Set(sMainTexelSizeId, ShaderValue.FromVector(source.TexelSize));
        }

        if (pass >= 0)
        {
            BlitCore(source, destination, material, pass);
            return;
        }

        for (var i = 0; i < material.PassCount; i++)
        {
            BlitCore(source, destination, material, i);
        }
    }

    public static void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, int subMesh = 0, int pass = -1,
        MaterialPropertyBlock? properties = null)
    {
        var device = Device;
        if (pass >= 0)
        {
            device.DrawMesh(mesh, subMesh, model, material, pass, properties);
            return;
        }

        for (var i = 0; i < material.PassCount; i++)
        {
            device.DrawMesh(mesh, subMesh, model, material, i, properties);
        }
    }

    /// <summary>
    /// Immediate one-pixel lines in world space with the current camera's view: each pair of
    /// <paramref name="vertices"/> is one segment.
    /// </summary>
    public static void DrawLines(ReadOnlySpan<SpriteVertex> vertices, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (pass < 0 || pass >= material.PassCount)
        {
            Log.Error($"material {material} has no pass {pass}");
            return;
        }

        if (vertices.Length >= 2)
        {
            Device.DrawLines(material, pass, vertices[..(vertices.Length & ~1)]);
        }
    }

    public static void ExecuteCommandBuffer(CommandBuffer buffer) => buffer.Execute(Context);

    private static void BlitCore(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        var context = Context;
        if (destination != null && !destination.IsCreated)
        {
            destination.Create();
        }

        if (material != null && (pass < 0 || pass >= material.PassCount))
        {
            Log.Error($"material {material} has no pass {pass}");
            return;
        }

        context.ActiveTarget = destination;
        context.Device.Blit(source, destination, material, pass);
    }

    private sealed class Scope(GraphicsContext? previous) : IDisposable
    {
        public void Dispose() => tContext = previous;
    }
}
