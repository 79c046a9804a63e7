/*
 * Stands in for a GPU by turning device calls into text and material values held in memory. Most
 * draw and state methods check Recording, name their textures through Label and hand a line of
 * text to Add, which appends a RenderCall to the list behind Calls and Lines. Line draws also
 * store their segments. Resource calls only set or clear the device fields on textures and meshes,
 * and reading pixels back yields zeros.
 */
using System.Globalization;
using System.Numerics;

namespace Kx.Engine.Rendering;

/// <summary>
/// The headless device: draws nothing and, while <see cref="Recording"/> is on, keeps every call
/// with the material values it was made with, so tests assert on what a frame would have drawn.
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    private readonly List<RenderCall> mCalls = [];
    /// <summary>
    /// Numbers given to unnamed textures, keyed by texture, so that one texture reads the same in
    /// all the calls it appears in.
    /// </summary>
    private readonly Dictionary<Texture, string> mLabels = [];
    private int mNextLabel;

    public string Name => "headless";

    public bool Recording { get; set; } = true;

    public bool SupportsHalfFloatRenderTextures { get; set; } = true;

    public int ShaderLevel { get; set; } = 50;

    public bool SupportsComputeShaders { get; set; } = true;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Names of shaders this device pretends it cannot run.</summary>
    public HashSet<string> UnsupportedShaders { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view of the list: it grows with later calls and is emptied by ClearCalls, so copy it
    /// to compare two frames.
    /// </summary>
    public IReadOnlyList<RenderCall> Calls => mCalls;

    /// <summary>Every segment of the recorded line draws, in order.</summary>
    public List<(Vector3 From, Vector3 To, uint Color)> LineSegments { get; } = [];

    /// <summary>
    /// Counts presents even while Recording is off, and ClearCalls does not reset it.
    /// </summary>
    public int PresentCount { get; private set; }

    /// <summary>The calls as text lines, optionally only those of some kinds.</summary>
    public List<string> Lines(params RenderCallKind[] kinds)
    {
        var lines = new List<string>();
        foreach (var call in mCalls)
        {
            // An empty kinds list lets all calls through.
            if (kinds.Length == 0 || Array.IndexOf(kinds, call.Kind) >= 0)
            {
                lines.Add(call.Text);
            }
        }

        return lines;
    }

    /// <summary>
    /// Keeps the texture labels and their counter, so an unnamed texture called T1 before the clear
    /// is still T1 after it.
    /// </summary>
    public void ClearCalls()
    {
        mCalls.Clear();
        LineSegments.Clear();
    }

    /// <summary>
    /// Null gives "screen", a named texture its own name, and an unnamed one the next free label on
    /// first use: T1, then T2. Numbers therefore follow the order in which textures are first
    /// mentioned, and an added earlier call can shift the labels that tests expect.
    /// </summary>
    public string Label(Texture? texture)
    {
        if (texture == null)
        {
            return "screen";
        }

        if (texture.Name.Length > 0)
        {
            return texture.Name;
        }

        if (!mLabels.TryGetValue(texture, out var label))
        {
            label = "T" + (++mNextLabel).ToString(CultureInfo.InvariantCulture);
            mLabels.Add(texture, label);
        }

        return label;
    }

    /// <summary>
    /// The pixels are ignored; storing the texture's current version marks which content counts as
    /// uploaded.
    /// </summary>
    public void UploadTexture(Texture2D texture, ReadOnlySpan<byte> data, bool mipmaps)
    {
        texture.Device = this;
        texture.DeviceData = texture.Version;
    }

    public void CreateRenderTexture(RenderTexture texture)
    {
        texture.Device = this;
        // No real resource exists, so any non-null value serves to mark the texture as created.
        texture.DeviceData = true;
    }

    public void ReleaseTexture(Texture texture) => texture.DeviceData = null;

    public void ReleaseMesh(Mesh mesh) => mesh.DeviceData = null;

    public bool IsShaderSupported(Shader shader) => !UnsupportedShaders.Contains(shader.Name);

    // Each call checks Recording before it builds its text: a headless run that does not record
    // (the program's own device) must not allocate per draw.
    public void SetRenderTarget(RenderTexture? target)
    {
        if (Recording)
        {
            Add(RenderCallKind.SetTarget, null, Label(target), null, -1, null, $"target {Label(target)}");
        }
    }

    public void Clear(bool clearDepth, bool clearColor, Vector4 color)
    {
        if (Recording)
        {
            Add(RenderCallKind.Clear, null, null, null, -1, null,
                string.Create(CultureInfo.InvariantCulture,
                    $"clear{(clearColor ? $" color ({color.X}, {color.Y}, {color.Z}, {color.W})" : string.Empty)}{(clearDepth ? " depth" : string.Empty)}"));
        }
    }

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        if (!Recording)
        {
            return;
        }

        // Without a material the blit is a plain copy, and its text leaves out the pass, though
        // the record still carries it.
        var text = material == null
            ? $"copy {Label(source)} -> {Label(destination)}"
            : $"blit {Label(source)} -> {Label(destination)} {material.Shader.Name} pass {pass}";
        Add(RenderCallKind.Blit, Label(source), Label(destination), material?.Shader.Name, pass, material, text);
    }

    /// <summary>
    /// Leaves no record, so camera matrices cannot be checked through Calls.
    /// </summary>
    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
    }

    /// <summary>
    /// The values recorded come from the material alone; the model matrix and the property block
    /// leave no trace in the call.
    /// </summary>
    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, Material material, int pass, MaterialPropertyBlock? properties)
    {
        if (Recording)
        {
            Add(RenderCallKind.DrawMesh, null, null, material.Shader.Name, pass, material,
                $"draw {mesh.Name} sub {subMesh} {material.Shader.Name} pass {pass}");
        }
    }

    public void DrawQuads(Texture texture, Material? material, ReadOnlySpan<SpriteVertex> vertices)
    {
        if (Recording)
        {
            // Four vertices make one quad, so 12 vertices are reported as 3 quads.
            Add(RenderCallKind.DrawQuads, Label(texture), null, material?.Shader.Name, -1, material,
                $"quads {vertices.Length / 4} of {Label(texture)}");
        }
    }

    public void DrawLines(Material material, int pass, ReadOnlySpan<SpriteVertex> vertices)
    {
        if (!Recording)
        {
            return;
        }

        // Vertices pair up as separate segments, not a strip, and each segment takes the colour of
        // its first vertex. A leftover vertex is dropped: 5 vertices give 2 segments, matching the
        // count in the text.
        for (var i = 0; i + 1 < vertices.Length; i += 2)
        {
            LineSegments.Add((vertices[i].Position, vertices[i + 1].Position, vertices[i].Color));
        }

        Add(RenderCallKind.DrawLines, null, null, material.Shader.Name, pass, material,
            $"lines {vertices.Length / 2} {material.Shader.Name} pass {pass}");
    }

    /// <summary>
    /// Nothing is drawn, so the caller's buffer is zeroed to give transparent black instead of
    /// stale bytes.
    /// </summary>
    public void ReadPixels(RenderTexture? source, Span<byte> rgba) => rgba.Clear();

    public void Present()
    {
        PresentCount++;
        // No Recording check is needed here, because the text is a constant and Add makes the
        // check itself.
        Add(RenderCallKind.Present, null, null, null, -1, null, "present");
    }

    public void GlobalChanged(int id, ShaderValue value)
    {
        if (Recording)
        {
            Add(RenderCallKind.SetGlobal, null, null, null, -1, null, $"global {ShaderProperty.NameOf(id)} = {Format(value)}");
        }
    }

    public void TemporaryTaken(RenderTexture texture)
    {
        if (Recording)
        {
            Add(RenderCallKind.TakeTemporary, null, Label(texture), null, -1, null,
                $"take {Label(texture)} {texture.Width}x{texture.Height} {texture.Format}{(texture.Depth > 0 ? $" depth {texture.Depth}" : string.Empty)}");
        }
    }

    public void TemporaryReleased(RenderTexture texture)
    {
        if (Recording)
        {
            Add(RenderCallKind.ReleaseTemporary, null, Label(texture), null, -1, null, $"release {Label(texture)}");
        }
    }

    /// <summary>
    /// Formats the material's properties and keywords into strings at the time of the call, so
    /// later changes to the material do not alter calls already recorded. Without a material the
    /// values are empty.
    /// </summary>
    private void Add(RenderCallKind kind, string? source, string? target, string? shader, int pass, Material? material, string text)
    {
        if (!Recording)
        {
            return;
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (material != null)
        {
            foreach (var pair in material.Properties)
            {
                values[ShaderProperty.NameOf(pair.Key)] = Format(pair.Value);
            }

            foreach (var keyword in material.ShaderKeywords)
            {
                // The prefix keeps a keyword from overwriting a shader property of the same name
                // in the shared dictionary.
                values["keyword " + keyword] = "on";
            }
        }

        mCalls.Add(new RenderCall(kind, source, target, shader, pass, values, text));
    }

    /// <summary>
    /// Textures go through Label so that a value matches the source and target names used in the
    /// call texts.
    /// </summary>
    private string Format(ShaderValue value) =>
        value.Kind == ShaderValueKind.Texture ? Label(value.Texture) : value.ToString();
}
