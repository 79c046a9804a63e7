namespace Kx.Lua;

/// <summary>A registered type's script-callable members, each compiled to a thunk.</summary>
internal sealed class LuaTypeInfo(int id, Type type, string scriptName, LuaValueShape? shape = null)
{
    public int Id { get; } = id;

    public Type Type { get; } = type;

    public string ScriptName { get; } = scriptName;

    /// <summary>Set for a struct scripts hold as a table; its metatable carries the methods and operators.</summary>
    public LuaValueShape? Shape { get; } = shape;

    public List<(string Name, int Thunk)> InstanceMethods { get; } = [];

    public List<(string Name, int Thunk)> InstanceGetters { get; } = [];

    public List<(string Name, int Thunk)> InstanceSetters { get; } = [];

    public List<(string Name, int Thunk)> StaticMethods { get; } = [];

    public List<(string Name, int Thunk)> StaticGetters { get; } = [];

    public List<(string Name, int Thunk)> StaticSetters { get; } = [];

    public List<(string Name, long Value)> EnumValues { get; } = [];

    /// <summary>Generated instance accessors taking the object itself, by script name.</summary>
    public Dictionary<string, (Func<object, nint, int>? Get, Func<object, nint, int>? Set)> ObjectAccessors { get; } = new(StringComparer.Ordinal);
}
