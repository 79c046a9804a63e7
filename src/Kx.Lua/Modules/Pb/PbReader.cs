/*
 * Walks protobuf wire data through raw pointers, moving `P` towards `End`, while `Head` stays at
 * the start of the input so that nested readers report offsets in the whole. Callers read a varint
 * tag, then take the value with the method for its wire type or pass it over with `Skip`. `Bytes`
 * hands out a second reader over a nested value and steps past it. The raising methods throw
 * `LuaRaiseException`, the `Try` ones return false. `PbWire` supplies the wire type numbers and
 * the one each field kind uses.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// Reads the wire format from bytes a Lua string owns (they stay put while the string is on the
/// stack). Offsets in messages count from 1 at <see cref="Head"/>, the start of the whole input.
/// </summary>
internal unsafe struct PbReader(byte* head, byte* p, byte* end)
{
    public readonly byte* Head = head;
    /// <summary>
    /// The reader is a mutable struct: a copy advances on its own, so code that shares a position
    /// must pass it by reference.
    /// </summary>
    public byte* P = p;
    public byte* End = end;

    public PbReader(byte* p, int length)
        : this(p, p, p + length)
    {
    }

    public readonly bool AtEnd => P >= End;

    public readonly int Offset => (int)(P - Head) + 1;

    public readonly int Remaining => (int)(End - P);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryVarint(out ulong value)
    {
        var p = P;
        // Values below 128 take one byte with the high bit clear, so they need no loop; the rest,
        // and empty input, go to the slow path.
        if (p < End && *p < 0x80)
        {
            value = *p;
            P = p + 1;
            return true;
        }

        return TryVarintSlow(out value);
    }

    private bool TryVarintSlow(out ulong value)
    {
        ulong v = 0;
        var p = P;
        // Each byte adds seven bits, lowest first: AC 02 gives 44 + (2 << 7) = 300. Shifts run
        // from 0 to 63, so at most ten bytes are read, and a tenth byte still marked as continued
        // ends in failure.
        for (var shift = 0; shift < 64 && p < End; shift += 7)
        {
            var b = *p++;
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                value = v;
                P = p;
                return true;
            }
        }

        // `P` is written only on success, so after a failure it still points at the first byte of
        // the varint, which the error offsets rely on.
        value = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Varint()
    {
        var p = P;
        if (p < End && *p < 0x80)
        {
            P = p + 1;
            return *p;
        }

        // The first byte is known to have its high bit set here, because the one-byte case
        // returned above. A clear high bit in the second byte ends the value, which covers 128 to
        // 16383.
        if (p + 1 < End && p[1] < 0x80)
        {
            P = p + 2;
            return (uint)(*p & 0x7F) | ((ulong)p[1] << 7);
        }

        return VarintSlow();
    }

    private ulong VarintSlow()
    {
        if (!TryVarintSlow(out var v))
        {
            throw new LuaRaiseException($"invalid varint value at offset {Offset}");
        }

        return v;
    }

    public uint Fixed32()
    {
        // Checked before the read, and `P` moves only after it, so the offset in the error is that
        // of the value itself.
        if (Remaining < 4)
        {
            throw new LuaRaiseException($"invalid fixed32 value at offset {Offset}");
        }

        var v = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(P, 4));
        P += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (Remaining < 8)
        {
            throw new LuaRaiseException($"invalid fixed64 value at offset {Offset}");
        }

        var v = BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(P, 8));
        P += 8;
        return v;
    }

    /// <summary>Reads a length-delimited value and returns a reader over it (same head, for offsets).</summary>
    public PbReader Bytes()
    {
        // Kept for the first error, which reports where the length begins; the second reports the
        // offset just after it, because `P` has passed the length by then.
        var start = P;
        if (!TryVarint(out var length) || length > int.MaxValue)
        {
            throw new LuaRaiseException($"invalid bytes length: {(long)length} (at offset {(int)(start - Head) + 1})");
        }

        if ((ulong)Remaining < length)
        {
            throw new LuaRaiseException($"unfinished bytes (len {length} at offset {Offset})");
        }

        // The new reader ends at the value's last byte, so reads inside it cannot run into the
        // next field. The cast holds because the length was checked against `int.MaxValue`.
        var inner = new PbReader(Head, P, P + (int)length);
        P += (int)length;
        return inner;
    }

    public readonly ReadOnlySpan<byte> Span => new(P, Remaining);

    /// <summary>Skips a value like <see cref="Skip"/>, answering false instead of raising on bad data.</summary>
    public bool TrySkip(int wire)
    {
        switch (wire)
        {
            case PbWire.Varint:
                return TryVarint(out _);
            case PbWire.Fixed64:
                return Advance(8);
            case PbWire.Fixed32:
                return Advance(4);
            case PbWire.Bytes:
                // The order matters: comparing with `Remaining` first keeps the cast to int from
                // overflowing. A length that is too large returns false with `P` already past the
                // length bytes.
                return TryVarint(out var length) && length <= (ulong)Remaining && Advance((int)length);
            default:
                // Group wire types end here too, so false does not only mean damaged data.
                return false;
        }
    }

    private bool Advance(int n)
    {
        if (Remaining < n)
        {
            return false;
        }

        P += n;
        return true;
    }

    /// <summary>Skips the value of a field with this wire type.</summary>
    public void Skip(int wire)
    {
        switch (wire)
        {
            case PbWire.Varint:
                Varint();
                break;
            case PbWire.Fixed64:
                Fixed64();
                break;
            case PbWire.Bytes:
                Bytes();
                break;
            case PbWire.Fixed32:
                Fixed32();
                break;
            case PbWire.GroupStart:
                // A group has no length, so its fields are skipped one by one until an end tag. A
                // nested group recurses and consumes its own end tag, so that one cannot close the
                // outer group.
                while (true)
                {
                    var at = Offset;
                    if (!TryVarint(out var tag))
                    {
                        throw new LuaRaiseException($"unfinished group at offset {at}");
                    }

                    if ((int)(tag & 7) == PbWire.GroupEnd)
                    {
                        break;
                    }

                    Skip((int)(tag & 7));
                }

                break;
            default:
                throw new LuaRaiseException($"invalid wire type {wire} at offset {Offset}");
        }
    }
}

/// <summary>Wire types and their names in messages.</summary>
internal static class PbWire
{
    /// <summary>
    /// These are the low three bits of a tag, the field number being above them: field 2 holding
    /// bytes has tag 2 * 8 + 2 = 18, and 18 &amp; 7 gives 2.
    /// </summary>
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int Bytes = 2;
    public const int GroupStart = 3;
    public const int GroupEnd = 4;
    public const int Fixed32 = 5;

    public static string Name(int wire) => wire switch
    {
        Varint => "varint",
        Fixed64 => "64bit",
        Bytes => "bytes",
        GroupStart => "gstart",
        GroupEnd => "gend",
        Fixed32 => "32bit",
        _ => "<unknown>",
    };

    /// <summary>
    /// Gives the type of a single value. Kinds not listed, such as the enum and plain integer ones,
    /// fall through to `Varint`.
    /// </summary>
    public static int Of(PbKind kind) => kind switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => Fixed64,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => Fixed32,
        PbKind.String or PbKind.Bytes or PbKind.Message => Bytes,
        PbKind.Group => GroupStart,
        _ => Varint,
    };
}
