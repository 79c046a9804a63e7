/*
 * Holds what a device needs to run a named shader, and gives static access to the global shader
 * values. The constructor checks its input and indexes the properties by id; the passes,
 * properties and queue are then fixed, while DeviceData is left for the device to fill. The global
 * setters turn names into ids and meet in SetGlobal, which writes to the current graphics context,
 * as the getters read from it.
 */
using System.Numerics;
using Kx.Engine.Content;

namespace Kx.Engine.Rendering;

/// <summary>A named shader: passes of GLSL with render state, declared properties and keywords.</summary>
public sealed class Shader : Asset
{
    /// <summary>
    /// Below the 2500 from which RenderingSystem sorts far to near, so a shader that names no queue
    /// is not sorted by distance.
    /// </summary>
    public const int DefaultRenderQueue = 2000;

    private readonly Dictionary<int, ShaderPropertyInfo> mPropertiesById = [];

    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<ShaderPropertyInfo>? properties = null,
        IReadOnlyList<string>? keywords = null, int renderQueue = DefaultRenderQueue, string? commonSource = null)
        : base(name ?? string.Empty)
    {
        // The base constructor has already run, with an empty string in place of null; both null
        // and empty names are refused here.
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (passes.Count == 0)
        {
            throw new ArgumentException($"shader '{name}' has no pass", nameof(passes));
        }

        Passes = passes;
        Properties = properties ?? [];
        Keywords = keywords ?? [];
        RenderQueue = renderQueue;
        CommonSource = commonSource ?? string.Empty;
        foreach (var property in Properties)
        {
            // If two properties share an id, lookups by id find the last one, while Properties
            // still lists both.
            mPropertiesById[property.Id] = property;
        }
    }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    public IReadOnlyList<ShaderPropertyInfo> Properties { get; }

    /// <summary>Keywords the shader has variants for; others are ignored by the device.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public int RenderQueue { get; }

    /// <summary>GLSL placed before every stage of every pass (uniforms, helpers).</summary>
    public string CommonSource { get; }

    /// <summary>Whatever the device keeps for this shader (compiled programs).</summary>
    public object? DeviceData { get; set; }

    /// <summary>Whether the current device can run every pass.</summary>
    public bool IsSupported => Graphics.Device.IsShaderSupported(this);

    public bool HasProperty(int id) => mPropertiesById.ContainsKey(id);

    /// <summary>
    /// When this returns false, the out value is only the type's default, so test the result before
    /// using it.
    /// </summary>
    public bool TryGetProperty(int id, out ShaderPropertyInfo property) =>
        mPropertiesById.TryGetValue(id, out property!);

    public static Shader? Find(string name) => ShaderLibrary.Find(name);

    public static int PropertyToID(string name) => ShaderProperty.ToId(name);

    public static void SetGlobalFloat(string name, float value) => SetGlobal(ShaderProperty.ToId(name), ShaderValue.FromFloat(value));

    public static void SetGlobalFloat(int id, float value) => SetGlobal(id, ShaderValue.FromFloat(value));

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobal(ShaderProperty.ToId(name), ShaderValue.FromVector(value));

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobal(ShaderProperty.ToId(name), ShaderValue.FromTexture(value));

    public static float GetGlobalFloat(string name) => Graphics.Context.Globals.GetFloat(ShaderProperty.ToId(name));

    public static Vector4 GetGlobalVector(string name) => Graphics.Context.Globals.GetVector(ShaderProperty.ToId(name));

    /// <summary>
    /// Both steps matter: the getters read the context's stored value, and GlobalChanged tells the
    /// device about the new one.
    /// </summary>
    public static void SetGlobal(int id, ShaderValue value)
    {
        var context = Graphics.Context;
        context.Globals.Set(id, value);
        context.Device.GlobalChanged(id, value);
    }

    public override string ToString() => Name;
}
