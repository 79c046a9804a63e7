namespace Kx.Net;

/// <summary>A queue of byte arrays handed from one thread to another.</summary>
public interface IMessageQueue
{
    void Add(byte[] bytes);

    /// <summary>
    /// Queues every array of <paramref name="arrays"/> in order, at once; <paramref name="lengths"/>
    /// holds their lengths.
    /// </summary>
    void AddAll(ReadOnlySpan<byte[]> arrays, ReadOnlySpan<int> lengths);

    /// <summary>Appends every queued array to <paramref name="list"/> in order and empties the queue.</summary>
    void MoveTo(List<byte[]> list);

    bool Empty();
}
