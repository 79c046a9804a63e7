namespace Kx.Lua;

/// <summary>
/// Marks what scripts may reach. On a member: that member is callable. On a class, struct or enum:
/// every public member declared on it is callable, except those marked <see cref="LuaHiddenAttribute"/>.
/// A type still has to be registered (<see cref="LuaTypes.Register{T}"/>) to be visible.
/// </summary>
[AttributeUsage(
    AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Method |
    AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor,
    Inherited = false)]
public sealed class LuaCallableAttribute : Attribute
{
    /// <summary>Script-side name of the type (dotted path of global tables) or member; default: the CLR name.</summary>
    public string? Name { get; set; }
}
