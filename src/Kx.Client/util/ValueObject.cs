using Kx.Lua;

namespace Kx.DataStruct;

/// <summary>
/// A pooled holder of one value, so a value can travel where an object is expected without boxing.
/// Take one with <c>Get</c>, read it with <see cref="Value{T}"/>, give it back with <see cref="Release"/>.
/// </summary>
[LuaCallable]
public sealed class ValueObject
{
    private static readonly Queue<ValueObject> sFree = new();

    private IValueBox? mTypeObj;
    private IValueBoxPool? mTypeObjHolder;
    private Type? mObjType;

    private ValueObject()
    {
    }

    /// <summary>The type of the held value; null once released.</summary>
    public Type? ValueType => mObjType;

    public static ValueObject Get<T>(T value)
        where T : struct
    {
        ValueObject? holder;
        lock (sFree)
        {
            sFree.TryDequeue(out holder);
        }

        holder ??= new ValueObject();
        holder.mTypeObj = ValueBox<T>.Take(value);
        holder.mTypeObjHolder = ValueBox<T>.Pool;
        holder.mObjType = typeof(T);
        return holder;
    }

    /// <summary>A holder for a boxed value of one of the supported types; any other type is an error.</summary>
    public static ValueObject Get(object value) => value switch
    {
        TimeSpan v => Get(v),
        Guid v => Get(v),
        bool v => Get(v),
        char v => Get(v),
        sbyte v => Get(v),
        byte v => Get(v),
        short v => Get(v),
        ushort v => Get(v),
        int v => Get(v),
        uint v => Get(v),
        long v => Get(v),
        ulong v => Get(v),
        float v => Get(v),
        double v => Get(v),
        decimal v => Get(v),
        DateTime v => Get(v),
        null => throw new ArgumentNullException(nameof(value)),
        _ => throw new ArgumentException($"Unknow type <{value.GetType()}>", nameof(value)),
    };

    /// <summary>A holder for a boxed value type; any other object is returned as it is.</summary>
    public static object TryGet(object value) => value is System.ValueType ? Get(value) : value;

    /// <summary>Drops the free holders.</summary>
    public static void Cleanup()
    {
        lock (sFree)
        {
            sFree.Clear();
        }
    }

    public T Value<T>() => mTypeObj is ValueBox<T> box
        ? box.mValue
        : throw new InvalidCastException($"the holder keeps {mObjType?.Name ?? "nothing"}, not {typeof(T).Name}");

    public object? ToObject() => mTypeObj?.ToObject();

    /// <summary>Returns the holder to the pool; a second release of the same holder does nothing.</summary>
    public void Release()
    {
        if (mTypeObj is null)
        {
            return;
        }

        mTypeObjHolder!.Return(mTypeObj);
        mTypeObj = null;
        mTypeObjHolder = null;
        mObjType = null;
        lock (sFree)
        {
            sFree.Enqueue(this);
        }
    }
}
