namespace Kx.Lua.Modules.Pb;

/// <summary>Everything "pb" keeps per Lua state: options, names, the current type database, reusable coders.</summary>
internal sealed class PbRuntime
{
    private readonly Stack<PbEncoder> mEncoders = new();
    private readonly Stack<PbDecoder> mDecoders = new();
    private static long sNextId;
    private PbSchema? mSchema;

    /// <summary>Stands for the state in the collector debt below.</summary>
    public long Id { get; } = Interlocked.Increment(ref sNextId);

    /// <summary>Collector work the decodes still owe, handed over as the next decode starts.</summary>
    public LuaFastApi.GcDebt GcDebt { get; } = new();

    public PbOptions Options { get; } = new();

    public PbNames Names { get; } = new();

    /// <summary>The current type database; a fresh one after pb.state(nil).</summary>
    public PbSchema Schema
    {
        get => mSchema ??= new PbSchema(Names);
        set => mSchema = value;
    }

    /// <summary>The databases scripts have been handed by pb.state, by number.</summary>
    public Dictionary<int, PbSchema> States { get; } = [];

    public int IdOf(PbSchema schema)
    {
        if (schema.Handle == 0)
        {
            schema.Handle = States.Count + 1;
            States[schema.Handle] = schema;
        }

        return schema.Handle;
    }

    public void Discard() => mSchema = null;

    /// <summary>An encoder of its own for each nested call (a hook may encode while an encode runs).</summary>
    public PbEncoder RentEncoder() => mEncoders.TryPop(out var e) ? e : new PbEncoder();

    public void Return(PbEncoder e) => mEncoders.Push(e);

    public PbDecoder RentDecoder() => mDecoders.TryPop(out var d) ? d : new PbDecoder();

    public void Return(PbDecoder d) => mDecoders.Push(d);
}
