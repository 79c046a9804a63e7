namespace Kx.Lua;

/// <summary>
/// Exposes a type the host cannot mark with <see cref="LuaCallableAttribute"/> (an engine type):
/// exactly the members listed by name, the <c>this</c> methods of extension classes, and which of
/// them count from 1. Started with <see cref="LuaTypes.Expose{T}"/> or <see cref="LuaTypes.ExposeValue{T}"/>.
/// </summary>
public sealed class LuaTypeBuilder
{
    private readonly List<string> mMembers = [];
    private readonly HashSet<string> mIndexed = new(StringComparer.Ordinal);
    private readonly List<Type> mExtensions = [];

    internal LuaTypeBuilder(Type type, string? scriptName)
    {
        Type = type;
        ScriptName = scriptName;
    }

    internal Type Type { get; }

    internal string? ScriptName { get; }

    internal IReadOnlyList<string> MemberNames => mMembers;

    internal IReadOnlySet<string> IndexedNames => mIndexed;

    internal IReadOnlyList<Type> ExtensionTypes => mExtensions;

    /// <summary>Public members by C# name: every usable overload of a method, a property, a field; "New" names the constructors.</summary>
    public LuaTypeBuilder Members(params string[] names)
    {
        mMembers.AddRange(names);
        return this;
    }

    /// <summary>Listed members whose <c>int</c> parameters and result are indices, counted from 1 in scripts.</summary>
    public LuaTypeBuilder Indexed(params string[] names)
    {
        foreach (var name in names)
        {
            mIndexed.Add(name);
        }

        return this;
    }

    /// <summary>Static classes whose <c>this</c> methods on this type (or a base) become its instance methods.</summary>
    public LuaTypeBuilder Extensions(params Type[] types)
    {
        mExtensions.AddRange(types);
        return this;
    }

    /// <summary>Makes the type visible with what was listed; a listed name that matches nothing throws.</summary>
    public void Register() => LuaTypes.Register(this);
}
