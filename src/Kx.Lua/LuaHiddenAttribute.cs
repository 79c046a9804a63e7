namespace Kx.Lua;

/// <summary>Keeps a public member of a <see cref="LuaCallableAttribute"/> class away from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute
{
}
