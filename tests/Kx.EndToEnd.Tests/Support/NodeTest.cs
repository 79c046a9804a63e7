using System.Diagnostics;
using Kx.Tools.Tests.Content;

namespace Kx.EndToEnd.Tests.Support;

/// <summary>
/// A node script of tests/debug-adapter run as its own process (its packages come from the locked
/// install scripts/setup-machine.sh does), with the client, the content project and the
/// protocol schema named in its environment.
/// </summary>
internal static class NodeTest
{
    public static string Folder => Path.Combine(ScratchProject.RepositoryRoot(), "tests", "debug-adapter");

    /// <summary>The debug protocol's published schema, kept with the node tests (its licence beside it).</summary>
    public static string DapSchema() => Path.Combine(Folder, "dap", "debugAdapterProtocol.json");

    /// <summary>Runs node with the arguments; returns its exit code and everything it printed.</summary>
    public static async Task<(int Code, string Output)> Run(TimeSpan timeout, params string[] args)
    {
        if (!Directory.Exists(Path.Combine(Folder, "node_modules")))
        {
            throw new InvalidOperationException("tests/debug-adapter has no node_modules: run scripts/setup-machine.sh (it runs npm ci there)");
        }

        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["KX_CLIENT"] = ClientProcess.ClientAssembly();
        info.Environment["KX_CONTENT"] = Path.Combine(ScratchProject.RepositoryRoot(), "content");
        info.Environment["DAP_SCHEMA"] = DapSchema();
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        return (process.HasExited ? process.ExitCode : -1, await output + await errors);
    }
}
