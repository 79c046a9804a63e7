namespace Kx.Tools.Serve;

/// <summary>
/// Faults the development server can be told to show, so tests and content authors can watch the
/// client cope with a bad network. Changed at run time through <see cref="DevServer.Faults"/> or
/// the "/_kx/faults" endpoint; every member is read once per request.
/// </summary>
public sealed class ServerFaults
{
    private bool mDropGameConnections;

    /// <summary>Raised when <see cref="DropGameConnections"/> is set.</summary>
    internal event Action? GameConnectionsDropped;

    /// <summary>Version requests still to answer with HTTP 500; -1 answers every one that way.</summary>
    public int FailVersionRequests { get; set; }

    /// <summary>Answer version requests with a body whose code is not 0.</summary>
    public bool VersionCodeError { get; set; }

    /// <summary>Answer version requests without data.starterVersion.</summary>
    public bool VersionWithoutStarter { get; set; }

    /// <summary>Answer version requests with exactly this body (a malformed or hostile answer); null answers normally.</summary>
    public string? VersionBody { get; set; }

    /// <summary>Answer every content file request with HTTP 500.</summary>
    public bool FailFiles { get; set; }

    /// <summary>Close the connection of every request without an answer.</summary>
    public bool DropConnections { get; set; }

    /// <summary>Accept requests and send nothing until the fault is cleared or the client leaves.</summary>
    public bool Stall { get; set; }

    /// <summary>
    /// Game server: setting it closes every open game connection; while it stays set, each new
    /// one is closed as soon as it is accepted.
    /// </summary>
    public bool DropGameConnections
    {
        get => mDropGameConnections;
        set
        {
            mDropGameConnections = value;
            if (value)
            {
                GameConnectionsDropped?.Invoke();
            }
        }
    }

    /// <summary>
    /// Game server: the next connection that sends a chat is closed once its answers are sent;
    /// then the fault clears itself (the demo's dropped connection, without anyone to set it).
    /// </summary>
    public bool DropGameAfterChat { get; set; }

    /// <summary>Wait this long before answering any request.</summary>
    public int DelayMilliseconds { get; set; }

    /// <summary>Content file names (or "*") served with one byte changed.</summary>
    public HashSet<string> CorruptFiles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Content file names (or "*") served cut to half their length.</summary>
    public HashSet<string> TruncateFiles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Content file names (or "*") whose requests are accepted and then get nothing until the name is taken off.</summary>
    public HashSet<string> StallFiles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Content file names whose next answer is cut off, the connection dropped, at byte
    /// <see cref="DropAfterBytes"/> of the file; a name is taken off once its answer was cut.
    /// </summary>
    public HashSet<string> DropFiles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The byte of a file named in <see cref="DropFiles"/> at which its answer is cut (a range starting past it is sent whole).</summary>
    public long DropAfterBytes { get; set; }

    /// <summary>At the cut, hold the connection open sending nothing (until cleared or the client leaves) instead of dropping it.</summary>
    public bool HoldAtDrop { get; set; }

    public static bool Names(HashSet<string> set, string fileName) => set.Contains("*") || set.Contains(fileName);

    public void Clear()
    {
        FailVersionRequests = 0;
        VersionCodeError = false;
        VersionWithoutStarter = false;
        VersionBody = null;
        FailFiles = false;
        DropConnections = false;
        DropGameConnections = false;
        DropGameAfterChat = false;
        Stall = false;
        DelayMilliseconds = 0;
        CorruptFiles = new(StringComparer.Ordinal);
        TruncateFiles = new(StringComparer.Ordinal);
        StallFiles = new(StringComparer.Ordinal);
        DropFiles = new(StringComparer.Ordinal);
        DropAfterBytes = 0;
        HoldAtDrop = false;
    }
}
