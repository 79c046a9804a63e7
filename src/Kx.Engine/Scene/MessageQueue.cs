using System.Collections.Concurrent;
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Scene;

/// <summary>
/// Messages to objects by name, posted from any thread and delivered on the main thread at the
/// start of the next frame, in the order posted. A message for a missing object is logged as an
/// error and dropped.
/// </summary>
public sealed class MessageQueue
{
    private readonly ConcurrentQueue<(string ObjectName, string MethodName, string? Argument)> mQueue = new();
    private readonly EngineHost mEngine;

    internal MessageQueue(EngineHost engine) => mEngine = engine;

    public int PendingCount => mQueue.Count;

    public void Post(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        mQueue.Enqueue((objectName, methodName, argument));
    }

    internal void Deliver()
    {
        // Only what was queued before this point; messages posted by receivers wait for the next frame.
        var count = mQueue.Count;
        for (var i = 0; i < count && mQueue.TryDequeue(out var message); i++)
        {
            var target = mEngine.Scenes.FindObject(message.ObjectName);
            if (target is null)
            {
                Log.Error($"SendMessage: no object named \"{message.ObjectName}\" to receive {message.MethodName}.");
                continue;
            }

            target.SendMessage(message.MethodName, message.Argument);
        }
    }
}
