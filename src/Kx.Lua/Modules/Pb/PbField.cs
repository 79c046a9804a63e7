namespace Kx.Lua.Modules.Pb;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }

    public required int Number { get; init; }

    public required PbKind Kind { get; init; }

    /// <summary>Full name (".pkg.Type") of a message or enum field's type.</summary>
    public string? TypeName { get; init; }

    public bool Repeated { get; init; }

    public bool Required { get; init; }

    public bool Packed { get; init; }

    /// <summary>The text of an explicit default value, as descriptor.proto stores it.</summary>
    public string? DefaultValue { get; init; }

    public string? OneofName { get; init; }

    public int OneofIndex { get; init; } = -1;

    /// <summary>True where presence is implicit (proto3 singular, not in a oneof): defaults are not written.</summary>
    public bool ImplicitPresence { get; init; }

    public string KindName => Kind switch
    {
        PbKind.Message or PbKind.Enum or PbKind.Group => TypeName ?? string.Empty,
        _ => Kind.ToString().ToLowerInvariant(),
    };

    public string Label => Repeated ? (Packed ? "packed" : "repeated") : Required ? "required" : "optional";

    public bool IsPackable => Kind is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);
}
