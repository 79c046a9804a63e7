namespace Kx.Engine;

/// <summary>
/// A static-like slot with one value per engine (for singletons and registries that would
/// otherwise be static and leak between tests). Without a current engine it falls back to one
/// process-wide value. Reads are cheap after the first in an engine.
/// </summary>
public sealed class PerEngine<T>
    where T : class
{
    private readonly object mKey = new();
    private Entry? mLast;
    private T? mWithoutEngine;

    public T? Value
    {
        get
        {
            var engine = EngineHost.CurrentOrNull;
            if (engine is null)
            {
                return mWithoutEngine;
            }

            var last = Volatile.Read(ref mLast);
            if (last is not null && ReferenceEquals(last.Engine, engine))
            {
                return last.Value;
            }

            var value = engine.GetSlot(mKey) as T;
            Volatile.Write(ref mLast, new Entry(engine, value));
            return value;
        }

        set
        {
            var engine = EngineHost.CurrentOrNull;
            if (engine is null)
            {
                mWithoutEngine = value;
                return;
            }

            engine.SetSlot(mKey, value);
            Volatile.Write(ref mLast, new Entry(engine, value));
        }
    }

    private sealed record Entry(EngineHost Engine, T? Value);
}
