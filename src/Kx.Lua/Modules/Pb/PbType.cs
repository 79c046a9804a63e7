namespace Kx.Lua.Modules.Pb;

/// <summary>A loaded message or enum type.</summary>
internal sealed class PbType
{
    private PbField?[] mDense = [];
    private PbType[] mReach = [];
    private int mReachVersion = -1;
    private int[]? mEnumDense;

    /// <summary>Number of the type in its schema, for per-type tables of the coders.</summary>
    public int Id { get; init; }

    public required string FullName { get; init; }

    public required string Name { get; init; }

    public bool IsEnum { get; init; }

    public bool IsMapEntry { get; init; }

    public bool IsProto3 { get; init; }

    /// <summary>Fields in field-number order, the order they are written in.</summary>
    public PbField[] Fields { get; private set; } = [];

    /// <summary>Keys a decoded table of this type can hold: its fields and the names of its oneofs.</summary>
    public int TableSize { get; private set; }

    public Dictionary<string, PbField> FieldsByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, PbField> FieldsByNumber { get; } = [];

    public Dictionary<string, int> EnumValues { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, string> EnumNames { get; } = [];

    /// <summary>Name slots (see <see cref="PbNames"/>) of the first name of each enum value.</summary>
    public Dictionary<int, int> EnumNameIds { get; } = [];

    /// <summary>UTF-8 names and values of an enum, for lookups straight from Lua strings.</summary>
    public (byte[] Name, int Value)[] EnumEntries { get; set; } = [];

    /// <summary>The first declared value, the default of an enum field without one.</summary>
    public int EnumDefault { get; init; }

    /// <summary>Registry references of the hooks set with pb.hook / pb.encode_hook (0: none).</summary>
    public int DecodeHook { get; set; }

    public int EncodeHook { get; set; }

    /// <summary>Registry reference of the table pb.defaults gives (0 until asked for).</summary>
    public int DefaultsRef { get; set; }

    public string KindName => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    public void SetFields(IEnumerable<PbField> fields)
    {
        Fields = [.. fields.OrderBy(f => f.Number)];
        FieldsByName.Clear();
        FieldsByNumber.Clear();
        var max = 0;
        for (var i = 0; i < Fields.Length; i++)
        {
            var f = Fields[i];
            f.Index = i;
            FieldsByName[f.Name] = f;
            FieldsByNumber[f.Number] = f;
            max = Math.Max(max, f.Number);
        }

        TableSize = Fields.Length + Fields.Where(f => f.OneofName is not null).Select(f => f.OneofName).Distinct().Count();
        mDense = new PbField?[Math.Min(max, 255) + 1];
        foreach (var f in Fields)
        {
            if (f.Number < mDense.Length)
            {
                mDense[f.Number] = f;
            }
        }
    }

    /// <summary>This type and every message type its fields lead to (map entries and their values included).</summary>
    public PbType[] Reach(PbSchema schema)
    {
        if (mReachVersion == schema.Version)
        {
            return mReach;
        }

        var list = new List<PbType> { this };
        for (var i = 0; i < list.Count && list.Count < 64; i++)
        {
            foreach (var f in list[i].Fields)
            {
                if (f.Kind == PbKind.Message && f.Type(schema) is { } t && !list.Contains(t))
                {
                    list.Add(t);
                }
            }
        }

        mReach = [.. list];
        mReachVersion = schema.Version;
        return mReach;
    }

    public PbField? FieldAt(int number) =>
        (uint)number < (uint)mDense.Length ? mDense[number] : FieldsByNumber.GetValueOrDefault(number);

    /// <summary>The name slot of an enum value's first name, or 0 for a value without one.</summary>
    public int EnumNameId(int value)
    {
        var dense = mEnumDense ??= DenseEnumNameIds();
        return (uint)value < (uint)dense.Length ? dense[value] : EnumNameIds.GetValueOrDefault(value);
    }

    private int[] DenseEnumNameIds()
    {
        var dense = new int[EnumNameIds.Keys.Where(v => v is >= 0 and < 256).DefaultIfEmpty(-1).Max() + 1];
        foreach (var (value, id) in EnumNameIds)
        {
            if ((uint)value < (uint)dense.Length)
            {
                dense[value] = id;
            }
        }

        return dense;
    }

    public bool TryEnumValue(ReadOnlySpan<byte> name, out int value)
    {
        foreach (var (n, v) in EnumEntries)
        {
            if (name.SequenceEqual(n))
            {
                value = v;
                return true;
            }
        }

        value = 0;
        return false;
    }
}
