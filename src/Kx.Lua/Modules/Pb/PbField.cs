namespace Kx.Lua.Modules.Pb;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    private PbType? mType;
    private int mTypeVersion = -1;
    private PbKind mKind;

    public required string Name { get; init; }

    /// <summary>Slot of the name in the state's table of interned names (see <see cref="PbNames"/>).</summary>
    public int NameId { get; init; }

    public required int Number { get; init; }

    public required PbKind Kind
    {
        get => mKind;
        init
        {
            mKind = value;
            Wire = PbWire.Of(value);
        }
    }

    /// <summary>Full name (".pkg.Type") of a message or enum field's type.</summary>
    public string? TypeName { get; init; }

    public bool Repeated { get; init; }

    public bool Required { get; init; }

    public bool Packed { get; init; }

    /// <summary>The text of an explicit default value, as descriptor.proto stores it.</summary>
    public string? DefaultValue { get; init; }

    public string? OneofName { get; init; }

    public int OneofNameId { get; init; }

    public int OneofIndex { get; init; } = -1;

    /// <summary>In a oneof, a proto3 optional field's own one included: never given a default on decode.</summary>
    public bool InOneof { get; init; }

    /// <summary>True where presence is implicit (proto3 singular, not in a oneof): defaults are not written.</summary>
    public bool ImplicitPresence { get; init; }

    /// <summary>Position in the type's field list (field-number order).</summary>
    public int Index { get; set; }

    public int Wire { get; private init; }

    public string KindName => Kind switch
    {
        PbKind.Message or PbKind.Enum or PbKind.Group => TypeName ?? string.Empty,
        _ => Kind.ToString().ToLowerInvariant(),
    };

    public string Label => Repeated ? (Packed ? "packed" : "repeated") : "optional";

    public bool IsPackable => Kind is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);

    /// <summary>The message or enum type of the field in the schema as it is now (types may load later or go).</summary>
    public PbType? Type(PbSchema schema)
    {
        if (mTypeVersion != schema.Version)
        {
            mType = TypeName is null ? null : schema.Find(TypeName);
            mTypeVersion = schema.Version;
        }

        return mType;
    }
}
