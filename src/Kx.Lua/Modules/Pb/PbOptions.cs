/*
 * Holds the switches that `Set` maps script option names onto, one property per switch or mode. A
 * fresh instance has the bools false and both modes at their first member, so integers go as
 * `Number` and defaults as `Auto`. A call changes one property and leaves the others, so settings
 * add up over calls and the last name given for a property wins.
 */
namespace Kx.Lua.Modules.Pb;

internal enum PbInt64Mode
{
    Number,
    String,
    HexString,
}

internal enum PbDefaultMode
{
    /// <summary>proto3 types get defaults, others not.</summary>
    Auto,
    None,
    Copy,
    Metatable,
}

/// <summary>The switches <c>pb.option</c> sets, for the whole Lua state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue { get; set; }

    public PbInt64Mode Int64Mode { get; set; }

    public PbDefaultMode DefaultMode { get; set; }

    public bool EncodeDefaultValues { get; set; }

    public bool DecodeDefaultArray { get; set; }

    public bool DecodeDefaultMessage { get; set; }

    public bool EncodeOrder { get; set; }

    public bool DecodeHooks { get; set; }

    public bool EncodeHooks { get; set; }

    /// <summary>Sets an option by its name; false for a name that is not one.</summary>
    public bool Set(string name)
    {
        // Names match exactly, case included. "int64_as_string" after "int64_as_hexstring"
        // replaces the mode, since both write `Int64Mode`.
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "auto_default_values": DefaultMode = PbDefaultMode.Auto; break;
            case "no_default_values": DefaultMode = PbDefaultMode.None; break;
            // The script names differ from the member names here: "use_default_values" selects
            // `Copy`, "use_default_metatable" selects `Metatable`.
            case "use_default_values": DefaultMode = PbDefaultMode.Copy; break;
            case "use_default_metatable": DefaultMode = PbDefaultMode.Metatable; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // Touches decode hooks only; encode hooks have their own pair of names below.
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            // Reached before anything is assigned, so an unknown name leaves the options as they
            // were.
            default: return false;
        }

        return true;
    }
}
