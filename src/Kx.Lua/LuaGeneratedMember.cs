using System.ComponentModel;

namespace Kx.Lua;

/// <summary>What a member is to scripts.</summary>
public enum LuaMemberKind
{
    Method,
    Constructor,
    Property,
    Field,
    Extension,
}

/// <summary>
/// One member of a script-visible type with its thunks, written at build time by the binding
/// generator (see <see cref="LuaGeneratedTypes"/>). Not for hand-written code.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class LuaGeneratedMember
{
    /// <summary>The C# name ("New" for constructors): what a member list names.</summary>
    public required string Name { get; init; }

    /// <summary>The name scripts use: the mark's name, else <see cref="Name"/>.</summary>
    public required string ScriptName { get; init; }

    /// <summary>Identifies the member across types and lists, so each is bound once.</summary>
    public required string Key { get; init; }

    public required LuaMemberKind Kind { get; init; }

    public bool IsStatic { get; init; }

    /// <summary>Visible through <see cref="LuaCallableAttribute"/> (the type's or the member's own mark).</summary>
    public bool Callable { get; init; }

    /// <summary>Built for a member list's <see cref="LuaTypeBuilder.Indexed"/> name: its ints count from 1.</summary>
    public bool Indexed { get; init; }

    /// <summary>Why scripts cannot call this overload (a span, a pointer); null when they can.</summary>
    public string? Unsupported { get; init; }

    /// <summary>A method's or constructor's thunk, with its argument counts and per-slot checks.</summary>
    public Func<nint, int>? Thunk { get; init; }

    /// <summary>The thunk as a C function of its own (<c>[UnmanagedCallersOnly]</c>), pushed directly when it is a name's only overload.</summary>
    public nint NativeThunk { get; init; }

    public int Required { get; init; }

    public int Max { get; init; }

    public Func<nint, int, bool>[] Checks { get; init; } = [];

    /// <summary>The checks of an exact fit (a Lua integer for an integer, text for a string), tried before <see cref="Checks"/>.</summary>
    public Func<nint, int, bool>[] StrictChecks { get; init; } = [];

    /// <summary>How many parameters take integers: among exact fits, those overloads come first.</summary>
    public int Integers { get; init; }

    /// <summary>A property's or field's getter and setter; null where scripts may not read or write.</summary>
    public Func<nint, int>? Getter { get; init; }

    public Func<nint, int>? Setter { get; init; }

    /// <summary>The same for an object already in hand (the property path), value in slot 2 for the setter.</summary>
    public Func<object, nint, int>? ObjectGetter { get; init; }

    public Func<object, nint, int>? ObjectSetter { get; init; }

    /// <summary>An extension method's <c>this</c> type.</summary>
    public Type? ExtensionTarget { get; init; }
}
