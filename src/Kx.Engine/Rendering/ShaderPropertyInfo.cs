using System.Numerics;

namespace Kx.Engine.Rendering;

/// <summary>A property a shader declares, with the value materials start from.</summary>
public sealed record ShaderPropertyInfo(string Name, ShaderValueKind Kind, Vector4 Default, string? DefaultTexture)
{
    public int Id { get; } = ShaderProperty.ToId(Name);
}
