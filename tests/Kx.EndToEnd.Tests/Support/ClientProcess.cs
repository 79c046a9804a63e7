/*
 * Launches kx-client through dotnet and turns its output into a growing list of lines that tests
 * can search. Output and exit handlers run on other threads: they append to mLines under its lock
 * and release mChanged, which wakes WaitFor to search a fresh snapshot. Start and StartInWindow
 * differ in their arguments and share Launch. Dispose kills whatever is still running.
 */
using System.Diagnostics;
using Kx.Tools.Tests.Content;

namespace Kx.EndToEnd.Tests.Support;

/// <summary>
/// kx-client run headless as its own process, its log read line by line so a test can wait for
/// what the host says instead of for time. Killed when disposed.
/// </summary>
internal sealed class ClientProcess : IDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(60);

    private readonly Process mProcess;
    private readonly List<string> mLines = [];
    /// <summary>
    /// A wake-up signal, not a line count: WaitFor searches the whole list again after waking, so
    /// surplus releases merely cost an extra pass.
    /// </summary>
    private readonly SemaphoreSlim mChanged = new(0);
    /// <summary>
    /// 0 until the Exited handler sets it to 1; an int so that Interlocked and Volatile can carry
    /// it between threads.
    /// </summary>
    private int mExited;

    private ClientProcess(Process process)
    {
        mProcess = process;
        // The handlers are attached before Start so that no early line or exit is missed; the
        // Begin calls need a started process.
        mProcess.OutputDataReceived += (_, e) => Add(e.Data);
        mProcess.ErrorDataReceived += (_, e) => Add(e.Data);
        mProcess.Exited += (_, _) =>
        {
            Interlocked.Exchange(ref mExited, 1);
            mChanged.Release();
        };
        // Without this, Process does not raise Exited.
        mProcess.EnableRaisingEvents = true;
        mProcess.Start();
        mProcess.BeginOutputReadLine();
        mProcess.BeginErrorReadLine();
    }

    public bool HasExited => Volatile.Read(ref mExited) == 1 && mProcess.HasExited;

    public int ExitCode => mProcess.ExitCode;

    /// <summary>The most resident memory the process has had so far, in bytes (Linux "VmHWM").</summary>
    public long PeakResidentBytes
    {
        get
        {
            // The value is in kB: "VmHWM:   204800 kB" yields 204800, times 1024 is 209715200
            // bytes. The /proc entry exists only while the process does.
            var line = File.ReadLines($"/proc/{mProcess.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
    }

    /// <summary>
    /// Without a contentServer, one address serves both roles. The extra arguments go last.
    /// </summary>
    public static ClientProcess Start(string packageFolder, string dataFolder, string server, string? contentServer = null, params string[] extra) =>
        Launch(["--headless", "--auto-dismiss-alerts", "--package", packageFolder, "--data", dataFolder, "--version-server", server, "--content-server", contentServer ?? server, .. extra]);

    /// <summary>kx-client in a window (the display must exist: Xvfb under the test script), alerts waiting for a click.</summary>
    public static ClientProcess StartInWindow(string packageFolder, string dataFolder, string server, params string[] extra) =>
        Launch(["--package", packageFolder, "--data", dataFolder, "--version-server", server, "--content-server", server, .. extra]);

    private static ClientProcess Launch(string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly comes first, since dotnet hands what follows it to the program.
        // ArgumentList keeps paths with spaces whole without quoting.
        info.ArgumentList.Add(ClientAssembly());
        info.ArgumentList.Add("--no-logo");
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return new ClientProcess(new Process { StartInfo = info });
    }

    public List<string> Lines
    {
        get
        {
            // Returns a copy, so callers can enumerate it while the reader threads keep adding.
            lock (mLines)
            {
                return [.. mLines];
            }
        }
    }

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the log holds <paramref name="count"/> lines containing the text; returns the last of them.</summary>
    public async Task<string> WaitFor(string text, int count = 1, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultWait);
        while (true)
        {
            // Searches the log from its beginning, so a line written before the call counts too.
            var matches = Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
            if (matches.Count >= count)
            {
                // The match numbered count, even if more have arrived: with count 3 and five
                // matches, the third.
                return matches[count - 1];
            }

            var left = deadline - DateTime.UtcNow;
            // Checked after the search, so a text already logged is returned even when the client
            // has exited or time is up.
            if (HasExited || left <= TimeSpan.Zero)
            {
                throw new TimeoutException($"kx-client {(HasExited ? "exited" : "never said")} before logging \"{text}\" {count} time(s); its last lines:\n" + Tail());
            }

            // Waits for a signal, but one second at most, and less near the deadline: 0.4 s left
            // waits 0.4 s.
            await mChanged.WaitAsync(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
        }
    }

    public async Task<int> WaitForExit(TimeSpan? timeout = null)
    {
        // Running out of time throws OperationCanceledException, not TimeoutException, and leaves
        // the client running.
        using var cancel = new CancellationTokenSource(timeout ?? DefaultWait);
        await mProcess.WaitForExitAsync(cancel.Token);
        return mProcess.ExitCode;
    }

    /// <summary>Ctrl+C: the client quits through its normal path (and writes what it writes at the end).</summary>
    public void Interrupt()
    {
        using var kill = Process.Start("kill", ["-INT", mProcess.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // Waits for the kill command, not for the client; use WaitForExit for that.
        kill.WaitForExit();
    }

    public void Kill()
    {
        if (!mProcess.HasExited)
        {
            mProcess.Kill(entireProcessTree: true);
            mProcess.WaitForExit();
        }
    }

    /// <summary>Names of the bundles the client fetched (the size lists and signatures are not bundles).</summary>
    public List<string> BundleDownloads()
    {
        const string download = "DownloadAssetFileAsync filePath:";
        // "DownloadAssetFileAsync filePath:a.assetpkg isABFile:True" gives "a.assetpkg", cut at
        // the first space. A bundle fetched again after a failure is listed once.
        return Lines
            .Where(l => l.Contains(download, StringComparison.Ordinal) && l.Contains("isABFile:True", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(download, StringComparison.Ordinal) + download.Length)..].Split(' ')[0])
            .Distinct(StringComparer.Ordinal)
            .ToList();
    }

    public string Tail(int lines = 40) => string.Join('\n', Lines.TakeLast(lines));

    public void Dispose()
    {
        // A Process with nothing attached throws here; swallowing that lets the handles below
        // still be released.
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
        }

        mProcess.Dispose();
        mChanged.Dispose();
    }

    private void Add(string? line)
    {
        // Process passes null when a redirected stream ends; it is not a log line.
        if (line is null)
        {
            return;
        }

        lock (mLines)
        {
            mLines.Add(line);
        }

        // Released after the line is stored, so a woken waiter finds it.
        mChanged.Release();
    }

    /// <summary>The client built beside this test assembly's configuration.</summary>
    internal static string ClientAssembly()
    {
        // A base directory such as bin/Debug/net10.0/ selects the Debug client; anything else
        // selects Release.
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
        var path = Path.Combine(ScratchProject.RepositoryRoot(), "src", "Kx.Desktop", "bin", configuration, "net10.0", "kx-client.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("kx-client is not built; build the solution first", path);
    }
}
