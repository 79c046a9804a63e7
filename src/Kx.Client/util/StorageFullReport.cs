using Kx.Engine.Diagnostics;

namespace Kx;

/// <summary>
/// The report a failed safe write or copy makes: the user is told the storage is full. The native
/// manager installs <see cref="Handler"/> (it shows the alert and ends the program); until then a
/// report only reaches the log.
/// </summary>
public static class StorageFullReport
{
    public const int ERROR_CODE = 1;
    public const string MESSAGE = "磁盘容量不足,请检查磁盘容量。";

    /// <summary>Receives the error code and the message shown to the user.</summary>
    public static Action<int, string>? Handler { get; set; }

    internal static void Raise() => Raise(MESSAGE);

    /// <summary>Reports full storage with a message of the caller's (the base message with what is needed, say).</summary>
    internal static void Raise(string message)
    {
        var handler = Handler;
        if (handler is null)
        {
            Log.Warning(message);
            return;
        }

        try
        {
            handler(ERROR_CODE, message);
        }
        catch (Exception e)
        {
            // The report comes from inside a safe operation, which must not throw.
            Log.Error("storage full report failed: " + e.Message);
        }
    }
}
