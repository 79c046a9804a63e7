/*
 * Builds a scratch checkout in the temporary folder and runs shell commands there through Bash,
 * which fails the test on a non-zero exit and returns the output. One test takes its commands from
 * the README by way of Blocks and Lines, so a change to that text changes what is run. The other
 * starts the run script directly, ends it with a signal and watches the process table through
 * Ours. Dispose uses the same lookup to kill what is left before it deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kx.Tools.Tests.Content;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The README's commands run as a newcomer types them, in a scratch checkout (the repository's
/// scripts and built programs, a copy of the content committed to its own git): the publishing
/// block, and the recipe that watches a changed script arrive under ./run. The scratch checkout's
/// servers take free ports (KX_RUN_PORT), and KX_NO_BUILD uses what the test run has built.
/// </summary>
public sealed class ReadmeTests : IDisposable
{
    /// <summary>
    /// The longest a single script may take, not an expected duration.
    /// </summary>
    private static readonly TimeSpan Step = TimeSpan.FromMinutes(5);

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "kx-readme-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly int mPort = FreePort();
    private readonly int mGamePort = FreePort();

    public ReadmeTests()
    {
        var repository = ScratchProject.RepositoryRoot();
        Directory.CreateDirectory(Path.Combine(mRoot, "home"));
        foreach (var shared in new[] { "src", "tools", "scripts", "run", "kx" })
        {
            // Links avoid copying the programs. The content folder is copied instead, because a
            // test edits a script in it and commits must not reach the repository.
            File.CreateSymbolicLink(Path.Combine(mRoot, shared), Path.Combine(repository, shared));
        }

        CopyFolder(Path.Combine(repository, "content"), Path.Combine(mRoot, "content"));
        // The name and address are given on the command line because HOME points to an empty
        // folder with no git settings, and git refuses to commit without them.
        Bash("git init -q && git add content && git -c user.name=t -c user.email=t@t commit -qm content", TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void The_publishing_commands_and_the_new_version_recipe_work_as_written()
    {
        var (publish, recipe) = Blocks();

        // Every line but the server as it is; the server on a free port, asked for its version.
        var serve = publish.Single(l => l.StartsWith("./kx serve", StringComparison.Ordinal));
        // The serve line is held back because it would keep running and block the script.
        Bash(string.Join('\n', publish.Where(l => l != serve)), Step);
        Assert.True(File.Exists(Path.Combine(mRoot, "out", "pkg", "package", "AssetBundles", "content_signing_key.pub")));
        Assert.Equal("NativeHLV", File.ReadAllText(Path.Combine(mRoot, "out", "v2", "package", "AssetBundles", "channel_type.bytes")));
        // The server runs in the background while curl asks up to 100 times, 0.2 seconds apart,
        // and stops at the first answer. The trailing \"|| true\" is needed because a killed
        // server makes wait return non-zero, which would end the script as a failure. Without any
        // answer the output lacks the version and the assertion below fails.
        var served = Bash(Uncommented(serve) + $" --port {mPort} --game-port {mGamePort} & server=$!; "
            + $"for _ in $(seq 1 100); do curl -sf 'http://127.0.0.1:{mPort}/api/v1/center/getVersion?centerFlag=belmora_dev&os=1&version=0' && break; sleep 0.2; done; kill $server; wait $server || true", Step);
        Assert.Contains("\"starterVersion\":\"2\"", served, StringComparison.Ordinal);

        // "run it once": the demo ends by itself and says so.
        var first = Bash("./run --headless --demo", Step);
        Assert.Contains("kx-client: the demo is complete; exiting with 0", first, StringComparison.Ordinal);
        Assert.Contains("file(s), such as Shaders/", first, StringComparison.Ordinal);
        Assert.DoesNotContain(first.Split('\n'), l => l.StartsWith("not in any bundle: Shaders/", StringComparison.Ordinal));

        // "change a file": a game script says it runs.
        var main = Path.Combine(mRoot, "content", "Assets", "Game", "ScriptLua", "Main.lua");
        // If the script no longer had this return line, nothing would be replaced and the search
        // for the message in the second run would fail.
        File.WriteAllText(main, File.ReadAllText(main).Replace("\nreturn Main", "\nKx.Logger.Log(\"readme: the changed script runs\")\nreturn Main", StringComparison.Ordinal));

        // The recipe's ./run line, headless and playing the demo so that it ends.
        var second = Bash(string.Join('\n', recipe.Select(l => l.StartsWith("./run", StringComparison.Ordinal) ? "./run --headless --demo" : l)), Step);
        // Publishing and the first run used version 2, so the recipe has to produce 3.
        Assert.Contains("remoteStarterVersion : 3", second, StringComparison.Ordinal);
        Assert.DoesNotContain("into out/run/v1/", second, StringComparison.Ordinal);
        Assert.Contains("DownloadAssetFileAsync filePath:luagame.assetpkg isABFile:True", second, StringComparison.Ordinal);
        Assert.Contains("readme: the changed script runs", second, StringComparison.Ordinal);
        // The line's absence from the first run shows that it comes from the edited script.
        Assert.DoesNotContain("readme: the changed script runs", first, StringComparison.Ordinal);
        Assert.Contains("kx-client: the demo is complete; exiting with 0", second, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_kill_of_run_stops_the_client_and_the_server()
    {
        // With exec the run script takes the place of the shell, so run.Id is the process that
        // must receive the signal.
        using var run = Process.Start(Info("exec ./run --headless"))!;
        var output = new StringBuilder();
        run.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        run.BeginOutputReadLine();
        // Nothing handles these lines, but the pipe has to be emptied or a full one would block
        // the script.
        run.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + Step;
        while (!Said(output, "First scene \"Launch\" loaded"))
        {
            // Checking for an early exit reports a failed start at once instead of after the whole
            // wait.
            Assert.True(DateTime.UtcNow < deadline && !run.HasExited, "./run did not start the client:\n" + output);
            await Task.Delay(200);
        }

        // Without this check, finding no processes at the end would prove nothing.
        Assert.NotEmpty(Ours());
        Signal("TERM", run.Id);
        using (var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(1)))
        {
            await run.WaitForExitAsync(cancel.Token);
        }

        // The server and client may end a little later than the script that started them, so they
        // get up to 30 seconds more.
        deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Ours().Count > 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(200);
        }

        Assert.Empty(Ours());
        Assert.True(Said(output, "Application quit requested"), output.ToString());
    }

    public void Dispose()
    {
        // Processes go first, since one left over from a failed test could still write into the
        // folder while it is deleted.
        foreach (var pid in Ours())
        {
            Signal("KILL", pid);
        }

        // Linked folders lose only their links; a recursive delete does not enter them, so the
        // repository is untouched.
        Directory.Delete(mRoot, recursive: true);
    }

    private static bool Said(StringBuilder output, string text)
    {
        // The output callbacks append from other threads and StringBuilder is not thread-safe, so
        // readers take the same lock.
        lock (output)
        {
            return output.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    /// <summary>The processes started from the scratch checkout: its server and its client.</summary>
    private List<int> Ours()
    {
        var ours = new List<int>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            // Process folders in /proc are named by number; the other entries are skipped.
            if (!int.TryParse(Path.GetFileName(folder), out var pid))
            {
                continue;
            }

            try
            {
                var cwd = new DirectoryInfo(Path.Combine(folder, "cwd")).ResolveLinkTarget(false)?.FullName;
                var command = File.ReadAllText(Path.Combine(folder, "cmdline"));
                // The working directory ties a process to this checkout, and the command excludes
                // the shells that also run in it.
                if (cwd == mRoot && command.StartsWith("dotnet", StringComparison.Ordinal))
                {
                    ours.Add(pid);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile, or not ours to read.
            }
        }

        return ours;
    }

    /// <summary>The two shell blocks of the README's publishing section, each as its command lines.</summary>
    private static (List<string> Publish, List<string> Recipe) Blocks()
    {
        var readme = File.ReadAllText(Path.Combine(ScratchProject.RepositoryRoot(), "README.md"));
        var section = readme[readme.IndexOf("## Publishing content", StringComparison.Ordinal)..];
        // Ends at the next heading of the same level. The section must not be the last one, since
        // a search result of -1 would make the range throw.
        section = section[..section.IndexOf("\n## ", 5, StringComparison.Ordinal)];
        // The first piece is the prose before the first fence and is skipped; each later piece is
        // cut at its closing fence.
        var blocks = section.Split("```sh\n").Skip(1).Select(b => b[..b.IndexOf("```", StringComparison.Ordinal)]).ToList();
        Assert.Equal(2, blocks.Count);
        return (Lines(blocks[0]), Lines(blocks[1]));
    }

    /// <summary>A block's commands, continued lines joined.</summary>
    private static List<string> Lines(string block) =>
        block.Replace("\\\n", " ", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>
    /// Needed where options are appended, which would otherwise land inside the comment: \"./kx
    /// serve x # note\" becomes \"./kx serve x\".
    /// </summary>
    private static string Uncommented(string line) => line.Split(" #")[0];

    /// <summary>
    /// Runs a script that stops at its first failing command, and collects both output streams in
    /// one text. On a timeout the whole process tree is killed, which leaves a non-zero exit code
    /// and so fails the assertion with the script and its output.
    /// </summary>
    private string Bash(string script, TimeSpan timeout)
    {
        using var bash = Process.Start(Info("set -euo pipefail\n" + script))!;
        var output = new StringBuilder();
        bash.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        bash.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        bash.BeginOutputReadLine();
        bash.BeginErrorReadLine();
        if (!bash.WaitForExit(timeout))
        {
            bash.Kill(entireProcessTree: true);
        }

        // The wait with a timeout can return before the last output lines are delivered; this one
        // also waits for the end of both streams.
        bash.WaitForExit();
        lock (output)
        {
            Assert.True(bash.ExitCode == 0, $"exit {bash.ExitCode} from:\n{script}\n---\n{output}");
            return output.ToString();
        }
    }

    private ProcessStartInfo Info(string script)
    {
        var info = new ProcessStartInfo("bash") { WorkingDirectory = mRoot, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        // Passed as a single argument, so quotes and line breaks in the script need no escaping.
        info.ArgumentList.Add(script);
        info.Environment["HOME"] = Path.Combine(mRoot, "home");
        info.Environment["KX_NO_BUILD"] = "1";
        info.Environment["KX_RUN_PORT"] = mPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["KX_RUN_GAME_PORT"] = mGamePort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Drops a signing key inherited from the caller's environment, so that the result does not
        // depend on who runs the tests.
        info.Environment.Remove("KX_CONTENT_SIGNING_KEY");
        return info;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return so that a server can
        // bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists. Only files are walked, so empty folders are not
            // recreated.
            File.Copy(file, target);
        }
    }

    private static void Signal(string signal, int pid)
    {
        // Goes through the kill command because Process.Kill cannot send TERM. Its exit code is
        // ignored, so a process that has already gone does not fail the caller.
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}
