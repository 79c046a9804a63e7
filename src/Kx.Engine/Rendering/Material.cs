/*
 * Layers a material's own values over its shader: TryGetValue looks in Properties first and falls
 * back to the default the shader declares. The typed getters go through TryGetValue, apart from
 * GetTexture, which sees only the material's own values. Setters wrap the value as a ShaderValue
 * and store it in Properties, with names turned into ids first. Keywords sit in a separate set,
 * and KeywordVersion rises when that set is edited, so a holder of keyword-based state can compare
 * versions instead of sets.
 */
using System.Numerics;

using Kx.Engine.Content;
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>A shader with values for its properties, enabled keywords and a render queue.</summary>
public class Material : Asset
{
    private static readonly int sMainTexId = ShaderProperty.ToId("_MainTex");
    private readonly HashSet<string> mKeywords = new(StringComparer.Ordinal);
    private Shader mShader;
    private int mRenderQueue = -1;

    /// <summary>
    /// The base call runs before the body, so the name is read with a null check and a null shader
    /// reaches ThrowIfNull instead of failing on the dereference.
    /// </summary>
    public Material(Shader shader)
        : base(shader?.Name ?? string.Empty)
    {
        ArgumentNullException.ThrowIfNull(shader);
        mShader = shader;
    }

    /// <summary>
    /// Copies values and keywords into this material's own store and set, while the shader object
    /// is shared. DontSave is not carried over, and KeywordVersion starts at 0 whatever the source
    /// had reached.
    /// </summary>
    public Material(Material source)
        : base(source?.Name ?? string.Empty)
    {
        ArgumentNullException.ThrowIfNull(source);
        mShader = source.mShader;
        mRenderQueue = source.mRenderQueue;
        Properties.CopyFrom(source.Properties);
        mKeywords.UnionWith(source.mKeywords);
    }

    public Shader Shader
    {
        get => mShader;
        set => mShader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Values set on this material; properties not set fall back to the shader's defaults.</summary>
    public ShaderPropertyStore Properties { get; } = new();

    public int PassCount => mShader.PassCount;

    /// <summary>
    /// A negative stored queue means the shader's queue applies and follows a change of Shader.
    /// Setting 2000 pins that number, setting -1 goes back to the shader, and 0 counts as a value
    /// of its own.
    /// </summary>
    public int RenderQueue
    {
        get => mRenderQueue >= 0 ? mRenderQueue : mShader.RenderQueue;
        set => mRenderQueue = value;
    }

    /// <summary>Materials made by code for one run are not kept by content saves.</summary>
    public bool DontSave { get; set; }

    /// <summary>Bumped when keywords change.</summary>
    public int KeywordVersion { get; private set; }

    public IReadOnlyCollection<string> ShaderKeywords => mKeywords;

    public Texture? MainTexture
    {
        get => GetTexture(sMainTexId);
        set => SetTexture(sMainTexId, value);
    }

    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));

    /// <summary>
    /// Also true for a value set here under an id the shader does not declare.
    /// </summary>
    public bool HasProperty(int id) => mShader.HasProperty(id) || Properties.Contains(id);

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    public void SetFloat(int id, float value) => Properties.Set(id, ShaderValue.FromFloat(value));

    /// <summary>
    /// Stored as a float, so large whole numbers are rounded: 16777217 is kept as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);

    public void SetVector(int id, Vector4 value) => Properties.Set(id, ShaderValue.FromVector(value));

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.ToId(name), value);

    public void SetColor(int id, Color value) => Properties.Set(id, ShaderValue.FromColor(value));

    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    public Color GetColor(int id) => TryGetValue(id, out var v) ? v.Vector : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperty.ToId(name), value);

    public void SetTexture(int id, Texture? value) => Properties.Set(id, ShaderValue.FromTexture(value));

    public void SetMatrix(string name, Matrix4x4 value) => Properties.Set(ShaderProperty.ToId(name), ShaderValue.FromMatrix(value));

    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));

    public float GetFloat(int id) => TryGetValue(id, out var v) ? v.Float : 0f;

    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));

    public Vector4 GetVector(int id) => TryGetValue(id, out var v) ? v.Vector : Vector4.Zero;

    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));

    /// <summary>
    /// Does not consult the shader, in line with TryGetValue, which hands out no default for
    /// texture properties.
    /// </summary>
    public Texture? GetTexture(int id) => Properties.GetTexture(id);

    /// <summary>The material's own value, else the shader's default.</summary>
    public bool TryGetValue(int id, out ShaderValue value)
    {
        if (Properties.TryGet(id, out value))
        {
            return true;
        }

        // Texture properties end in false here. A float default is kept in X of the declared
        // vector; other kinds take all four components.
        if (mShader.TryGetProperty(id, out var info) && info.Kind != ShaderValueKind.Texture)
        {
            value = info.Kind == ShaderValueKind.Float ? ShaderValue.FromFloat(info.Default.X) : ShaderValue.FromVector(info.Default);
            return true;
        }

        value = default;
        return false;
    }

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword that is already on, so repeated calls leave the version
        // alone.
        if (mKeywords.Add(keyword))
        {
            KeywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (mKeywords.Remove(keyword))
        {
            KeywordVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => mKeywords.Contains(keyword);

    /// <summary>
    /// Replaces values and keywords but keeps this material's shader, render queue and DontSave.
    /// The version rises even when both keyword sets were equal.
    /// </summary>
    public void CopyPropertiesFrom(Material other)
    {
        Properties.CopyFrom(other.Properties);
        mKeywords.Clear();
        mKeywords.UnionWith(other.mKeywords);
        KeywordVersion++;
    }

    public override string ToString() => $"{Name} ({mShader.Name})";
}
