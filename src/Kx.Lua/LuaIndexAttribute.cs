namespace Kx.Lua;

/// <summary>
/// An integer parameter, out value or return value that is an index: scripts count it from 1, the
/// host from 0. The binding subtracts 1 on the way in and adds 1 on the way out.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.ReturnValue | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaIndexAttribute : Attribute
{
}
