using System.ComponentModel;

namespace Kx.Lua;

/// <summary>
/// The member tables the binding generator wrote when the host was compiled, one per type (and
/// compilation) that a member list, a registration or a <see cref="LuaCallableAttribute"/> names.
/// Each compilation adds its tables from a module initializer; a table is built when its type is
/// first placed. Registration then only fills tables: no member reflection, no compiled expressions.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaGeneratedTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, List<Func<LuaGeneratedMember[]>>> sFactories = [];
    private static readonly Dictionary<Type, LuaGeneratedMember[]> sBuilt = [];

    /// <summary>Adds a type's generated members (called by generated code only).</summary>
    public static void Add(Type type, Func<LuaGeneratedMember[]> members)
    {
        lock (Gate)
        {
            if (!sFactories.TryGetValue(type, out var list))
            {
                sFactories[type] = list = [];
            }

            list.Add(members);
            sBuilt.Remove(type);
        }
    }

    /// <summary>The generated members of a type, or null when no compilation wrote any.</summary>
    internal static LuaGeneratedMember[]? Of(Type type)
    {
        lock (Gate)
        {
            if (sBuilt.TryGetValue(type, out var built))
            {
                return built;
            }

            if (!sFactories.TryGetValue(type, out var factories))
            {
                return null;
            }

            built = factories.Count == 1 ? factories[0]() : [.. factories.SelectMany(f => f())];
            sBuilt[type] = built;
            return built;
        }
    }
}
