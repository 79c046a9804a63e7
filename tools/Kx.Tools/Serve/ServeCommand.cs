/*
 * Turns the command line into a running development server and blocks until a signal ends it. Run
 * parses the options into local values and a ServerFaults of its own, checks that the content
 * folder exists, starts the server, copies the faults over and waits on an event that SIGINT or
 * SIGTERM sets; only then is the server disposed. The exit code is 2 for bad arguments, 1 when the
 * folder is missing or a port cannot be listened on, and 0 after a signalled stop.
 */
using System.Runtime.InteropServices;
using System.Globalization;
using Kx.Channel;

namespace Kx.Tools.Serve;

/// <summary>`kx serve`: runs the development server until interrupted.</summary>
public static class ServeCommand
{
    /// <summary>
    /// Printed after an argument error. The defaults it names are plain text, so a changed default
    /// must be changed here as well.
    /// </summary>
    public const string Usage =
        "kx serve [--content DIR] [--port N]... [--game-port N] [--fail-version N] [--drop] [--drop-game] [--drop-game-after-chat] [--stall] [--delay-ms N] [--corrupt NAME]... [--truncate NAME]... [--fail-files] [--quiet]\n" +
        "  DIR is the output folder of `kx content build` (its server/ folder is served; default out/content).\n" +
        "  Without --port it listens on the development endpoints 127.0.0.1:17100-17103.\n" +
        "  The game server listens on 127.0.0.1:17110 unless --game-port says otherwise.";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var content = "out/content";
        var ports = new List<int>();
        var gamePort = Game.GameServer.DEFAULT_PORT;
        var faults = new ServerFaults();
        var quiet = false;
        try
        {
            // Value and Number move i onto the value they take, so the loop's own step then passes
            // it. A repeated --port, --corrupt or --truncate adds to its collection; for other
            // options with a value the last one wins.
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--content": content = Value(args, ref i); break;
                    case "--port": ports.Add(Number(args, ref i, 0, 65535)); break;
                    case "--game-port": gamePort = Number(args, ref i, 0, 65535); break;
                    case "--fail-version": faults.FailVersionRequests = Number(args, ref i, -1, int.MaxValue); break;
                    case "--drop": faults.DropConnections = true; break;
                    case "--drop-game": faults.DropGameConnections = true; break;
                    case "--drop-game-after-chat": faults.DropGameAfterChat = true; break;
                    case "--stall": faults.Stall = true; break;
                    case "--fail-files": faults.FailFiles = true; break;
                    case "--delay-ms": faults.DelayMilliseconds = Number(args, ref i, 0, 600_000); break;
                    case "--corrupt": faults.CorruptFiles.Add(Value(args, ref i)); break;
                    case "--truncate": faults.TruncateFiles.Add(Value(args, ref i)); break;
                    case "--quiet": quiet = true; break;
                    default: throw new ArgumentException("unknown argument \"" + args[i] + "\"");
                }
            }
        }
        catch (ArgumentException e)
        {
            error.WriteLine("kx serve: " + e.Message);
            error.WriteLine(Usage);
            return 2;
        }

        if (ports.Count == 0)
        {
            // A single --port is enough to replace all of these defaults.
            ports.AddRange([ChannelEndpoints.DEV_A_WEB_PORT, ChannelEndpoints.DEV_A_LIST_PORT, ChannelEndpoints.DEV_B_LIST_PORT, ChannelEndpoints.DEV_B_CONTENT_PORT]);
        }

        var serverFolder = Path.GetFullPath(Path.Combine(content, "server"));
        if (!Directory.Exists(serverFolder))
        {
            error.WriteLine($"kx serve: no content-server folder at {serverFolder}; run `kx content build` first");
            return 1;
        }

        DevServer server;
        try
        {
            // The log is synchronized because connections write to it from several threads;
            // --quiet mutes only this log, not the start lines below. GetResult rethrows the
            // original exception, not an AggregateException, so the IOException handler can match.
            server = DevServer.StartAsync(serverFolder, ports, quiet ? TextWriter.Null : TextWriter.Synchronized(output), gamePort).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            error.WriteLine("kx serve: cannot listen: " + e.Message);
            return 1;
        }

        CopyFaults(faults, server.Faults);
        output.WriteLine("kx serve: serving " + serverFolder + " on " + string.Join(", ", server.Addresses));
        output.WriteLine("kx serve: game server on 127.0.0.1:" + server.Game!.Port.ToString(CultureInfo.InvariantCulture));
        output.Flush();
        // Declared before the signal registrations, so it is disposed after them and no handler
        // can be registered once it is gone.
        using var stop = new ManualResetEventSlim();
        void Stop(PosixSignalContext context)
        {
            // Cancels the default action, which would end the process before the server is
            // disposed below.
            context.Cancel = true;
            stop.Set();
        }

        // Ctrl+C and a plain kill both end the server cleanly (scripts stop it with kill).
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        stop.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// The server has its own fault object, so parsed options take effect only through this copy; a
    /// fault that gets a new option needs a line here too. Setting DropGameConnections to true also
    /// raises its event, which closes game connections accepted since the start.
    /// </summary>
    private static void CopyFaults(ServerFaults from, ServerFaults to)
    {
        to.FailVersionRequests = from.FailVersionRequests;
        to.DropConnections = from.DropConnections;
        to.DropGameConnections = from.DropGameConnections;
        to.DropGameAfterChat = from.DropGameAfterChat;
        to.Stall = from.Stall;
        to.FailFiles = from.FailFiles;
        to.DelayMilliseconds = from.DelayMilliseconds;
        to.CorruptFiles = from.CorruptFiles;
        to.TruncateFiles = from.TruncateFiles;
    }

    /// <summary>
    /// Returns the argument after the option and leaves i on it: for "--port 17200" with i at 0 it
    /// returns "17200" and i becomes 1. The next argument is taken as it stands, even with a
    /// leading dash, which "--fail-version -1" relies on.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException(args[i] + " needs a value");
        }

        return args[++i];
    }

    /// <summary>
    /// Both bounds are inclusive. A leading sign is allowed, but spaces and group separators are
    /// not; text that overflows an int is reported like one out of range.
    /// </summary>
    private static int Number(string[] args, ref int i, int min, int max)
    {
        // Kept before Value moves i, so the error names the option and not its value.
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new ArgumentException($"{name} needs a number from {min} to {max}, not \"{text}\"");
        }

        return value;
    }
}
