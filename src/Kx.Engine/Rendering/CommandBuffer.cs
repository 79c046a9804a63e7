/*
 * Records rendering work as a list of small command values and replays it in order. The public
 * methods only append; nothing reaches the device until Execute, which
 * Graphics.ExecuteCommandBuffer calls with the current context. Execute leaves the list intact, so
 * a buffer can run repeatedly until Clear. Targets are resolved during replay, because a temporary
 * has no texture until its get command has run, so a get must be recorded before the commands that
 * use its id.
 */
using System.Numerics;

namespace Kx.Engine.Rendering;

/// <summary>
/// A list of rendering commands recorded once and executed later, for example at a camera event.
/// Temporary targets are named by property id and live from their get to their release.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<Command> mCommands = [];
    /// <summary>
    /// Filled during Execute, not while recording. An entry outlives the run until a release or
    /// another get of the same id.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> mTemporaries = [];

    public string Name { get; set; } = string.Empty;

    public int Count => mCommands.Count;

    /// <summary>
    /// Drops the recorded commands only; temporaries still held stay in mTemporaries.
    /// </summary>
    public void Clear() => mCommands.Clear();

    public void GetTemporaryRT(int id, int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        mCommands.Add(new Command(CommandKind.GetTemporary, Id: id, Width: width, Height: height, Depth: depth, Format: format));

    public void ReleaseTemporaryRT(int id) => mCommands.Add(new Command(CommandKind.ReleaseTemporary, Id: id));

    public void SetRenderTarget(RenderTarget target) => mCommands.Add(new Command(CommandKind.SetTarget, Destination: target));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Vector4 color) =>
        mCommands.Add(new Command(CommandKind.Clear, ClearDepth: clearDepth, ClearColor: clearColor, Color: color));

    public void Blit(RenderTarget source, RenderTarget destination, Material? material = null, int pass = -1) =>
        mCommands.Add(new Command(CommandKind.Blit, Source: source, Destination: destination, Material: material, Pass: pass));

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1) =>
        mCommands.Add(new Command(CommandKind.DrawMesh, Mesh: mesh, Matrix: matrix, Material: material, SubMesh: subMesh, Pass: pass));

    public void SetGlobalFloat(int id, float value) =>
        mCommands.Add(new Command(CommandKind.SetGlobal, Id: id, Value: ShaderValue.FromFloat(value)));

    public void SetGlobalVector(int id, Vector4 value) =>
        mCommands.Add(new Command(CommandKind.SetGlobal, Id: id, Value: ShaderValue.FromVector(value)));

    public void SetGlobalTexture(int id, RenderTarget texture) =>
        mCommands.Add(new Command(CommandKind.SetGlobalTexture, Id: id, Source: texture));

    internal void Execute(GraphicsContext context)
    {
        // The list must not change during replay: adding or clearing commands inside this loop
        // would make the enumerator throw.
        foreach (var c in mCommands)
        {
            switch (c.Kind)
            {
                case CommandKind.GetTemporary:
                    // A repeated get for an id, for instance when a buffer without a release runs
                    // twice, returns the old target to the pool before taking a new one.
                    if (mTemporaries.Remove(c.Id, out var old))
                    {
                        context.Temporaries.Release(old);
                    }

                    mTemporaries[c.Id] = context.Temporaries.Get(c.Width, c.Height, c.Depth, c.Format);
                    break;
                case CommandKind.ReleaseTemporary:
                    // Releasing an id that isn't held does nothing.
                    if (mTemporaries.Remove(c.Id, out var rt))
                    {
                        context.Temporaries.Release(rt);
                    }

                    break;
                case CommandKind.SetTarget:
                    // Goes through Graphics rather than the device, so that the target is created
                    // if needed and the context's ActiveTarget stays in step. Anything that isn't
                    // a render texture becomes null here.
                    Graphics.SetRenderTarget(Resolve(c.Destination) as RenderTexture);
                    break;
                case CommandKind.Clear:
                    context.Device.Clear(c.ClearDepth, c.ClearColor, c.Color);
                    break;
                case CommandKind.Blit:
                    var destination = Resolve(c.Destination) as RenderTexture;
                    // Without a material this is a plain copy and the recorded pass is ignored;
                    // with one, pass -1 runs all its passes.
                    if (c.Material == null)
                    {
                        Graphics.Blit(Resolve(c.Source), destination);
                    }
                    else
                    {
                        Graphics.Blit(Resolve(c.Source), destination, c.Material, c.Pass);
                    }

                    break;
                case CommandKind.DrawMesh:
                    // The null-forgiving marks rest on DrawMesh being the sole recorder of this
                    // kind, with non-nullable parameters.
                    Graphics.DrawMesh(c.Mesh!, c.Matrix, c.Material!, c.SubMesh, c.Pass);
                    break;
                case CommandKind.SetGlobal:
                    Shader.SetGlobal(c.Id, c.Value);
                    break;
                case CommandKind.SetGlobalTexture:
                    // Binds whatever texture the id holds at this moment; a later get for the same
                    // id doesn't update the global.
                    Shader.SetGlobal(c.Id, ShaderValue.FromTexture(Resolve(c.Source)));
                    break;
            }
        }
    }

    /// <summary>
    /// A temporary id wins over a direct texture. An id not currently held gives null, which a blit
    /// destination treats as the screen.
    /// </summary>
    private Texture? Resolve(RenderTarget target) => target.TemporaryId is { } id
        ? mTemporaries.GetValueOrDefault(id)
        : target.Texture;

    private enum CommandKind
    {
        GetTemporary,
        ReleaseTemporary,
        SetTarget,
        Clear,
        Blit,
        DrawMesh,
        SetGlobal,
        SetGlobalTexture,
    }

    /// <summary>
    /// One shape serves all kinds: each recorder sets the fields its kind reads and leaves the rest
    /// at their defaults.
    /// </summary>
    private readonly record struct Command(
        CommandKind Kind,
        int Id = 0,
        int Width = 0,
        int Height = 0,
        int Depth = 0,
        RenderTextureFormat Format = RenderTextureFormat.Default,
        RenderTarget Source = default,
        RenderTarget Destination = default,
        Material? Material = null,
        int Pass = -1,
        bool ClearDepth = false,
        bool ClearColor = false,
        Vector4 Color = default,
        Mesh? Mesh = null,
        Matrix4x4 Matrix = default,
        int SubMesh = 0,
        ShaderValue Value = default);
}
