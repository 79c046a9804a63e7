namespace Kx.Engine.Scene;

/// <summary>Sends a message to a named object of the current engine (see <see cref="MessageQueue"/>).</summary>
public static class Messages
{
    /// <summary>Queued now, delivered at the start of the next frame on the main thread.</summary>
    public static void SendMessage(string objectName, string methodName, string? argument) =>
        EngineHost.Current.Messages.Post(objectName, methodName, argument);
}
