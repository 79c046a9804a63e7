namespace Kx.Engine.Scene;

/// <summary>
/// Marks a non-public component field as part of the component's saved state: it is copied by
/// <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> and may be set by content files,
/// like every public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
