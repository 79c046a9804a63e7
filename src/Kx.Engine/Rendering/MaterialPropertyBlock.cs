/*
 * Collects shader values for one renderer in a ShaderPropertyStore of its own, which is handed to
 * the device beside the shared material at draw time. Setters wrap the value as a ShaderValue, and
 * the overloads that take a name look up its id first. Getters read only this store and know
 * nothing of the material's values or the shader's defaults.
 */
using System.Numerics;
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>Per-renderer values that override the shared material's without copying it.</summary>
public sealed class MaterialPropertyBlock
{
    public ShaderPropertyStore Properties { get; } = new();

    /// <summary>
    /// Counts stored entries, so a value that equals the material's own still makes the block
    /// non-empty.
    /// </summary>
    public bool IsEmpty => Properties.Count == 0;

    public void Clear() => Properties.Clear();

    public void SetFloat(string name, float value) => Properties.Set(ShaderProperty.ToId(name), ShaderValue.FromFloat(value));

    /// <summary>
    /// Skips the name lookup, which suits callers that set the same property repeatedly and keep
    /// its id.
    /// </summary>
    public void SetFloat(int id, float value) => Properties.Set(id, ShaderValue.FromFloat(value));

    public void SetVector(string name, Vector4 value) => Properties.Set(ShaderProperty.ToId(name), ShaderValue.FromVector(value));

    public void SetVector(int id, Vector4 value) => Properties.Set(id, ShaderValue.FromVector(value));

    public void SetColor(string name, Color value) => Properties.Set(ShaderProperty.ToId(name), ShaderValue.FromColor(value));

    public void SetColor(int id, Color value) => Properties.Set(id, ShaderValue.FromColor(value));

    public Color GetColor(string name) => Properties.GetVector(ShaderProperty.ToId(name));

    public void SetTexture(string name, Texture? value) => Properties.Set(ShaderProperty.ToId(name), ShaderValue.FromTexture(value));

    public float GetFloat(string name) => Properties.GetFloat(ShaderProperty.ToId(name));

    public Vector4 GetVector(string name) => Properties.GetVector(ShaderProperty.ToId(name));

    public Texture? GetTexture(string name) => Properties.GetTexture(ShaderProperty.ToId(name));
}
