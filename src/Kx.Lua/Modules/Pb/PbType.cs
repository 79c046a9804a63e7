namespace Kx.Lua.Modules.Pb;

/// <summary>A loaded message or enum type.</summary>
internal sealed class PbType
{
    public required string FullName { get; init; }

    public required string Name { get; init; }

    public bool IsEnum { get; init; }

    public bool IsMapEntry { get; init; }

    public bool IsProto3 { get; init; }

    /// <summary>Fields in field-number order, the order they are written in.</summary>
    public PbField[] Fields { get; init; } = [];

    public Dictionary<string, PbField> FieldsByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, PbField> FieldsByNumber { get; } = [];

    public Dictionary<string, int> EnumValues { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, string> EnumNames { get; } = [];

    /// <summary>The first declared value, the default of an enum field without one.</summary>
    public int EnumDefault { get; init; }

    public string KindName => IsEnum ? "enum" : IsMapEntry ? "map" : "message";
}
