using System.Diagnostics;
using System.Runtime.InteropServices;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx;

/// <summary>Editor-time helpers the scripts call; on a device build most of them do nothing.</summary>
[LuaCallable]
public static class EditorUtils
{
    public static bool IsEditorMode() => false;

    /// <summary>True when the content comes straight from a content project instead of built bundles.</summary>
    public static bool IsSimulateMode() => Kx.AssetBundles.ContentProject.Current is not null;

    public static void pause()
    {
    }

    public static void resume()
    {
    }

    /// <summary>
    /// For the first command-line argument that starts with <paramref name="name"/>, the second
    /// field of its split on "=" (so "name=a=b" gives "a"); empty text when none matches.
    /// </summary>
    public static string GetCommandArgs(string name) => GetCommandArgs(name, Environment.GetCommandLineArgs());

    internal static string GetCommandArgs(string name, string[] args)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        foreach (var arg in args)
        {
            if (arg.StartsWith(name, StringComparison.Ordinal))
            {
                var fields = arg.Split('=');
                return fields.Length > 1 ? fields[1] : string.Empty;
            }
        }

        return string.Empty;
    }

    /// <summary>
    /// Opens <paramref name="folder"/> in the desktop's file browser. The folder goes to the
    /// browser as one argument, never through a shell, so no character in it can run a command.
    /// </summary>
    public static void ExplorerFolder(string folder)
    {
        string browser;
        if (OperatingSystem.IsWindows())
        {
            browser = "explorer.exe";
            folder = folder.Replace('/', '\\');
        }
        else if (OperatingSystem.IsMacOS())
        {
            browser = "open";
        }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            browser = "xdg-open";
        }
        else
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Not support open folder on '{0}' platform.", RuntimeInformation.OSDescription));
            return;
        }

        using var process = StartBrowser(browser, folder);
    }

    /// <summary>Starts <paramref name="browser"/> with <paramref name="folder"/> as its only argument; null when it cannot be started.</summary>
    internal static Process? StartBrowser(string browser, string folder)
    {
        var info = new ProcessStartInfo(browser) { UseShellExecute = false };
        info.ArgumentList.Add(folder);
        try
        {
            return Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("ExplorerFolder: cannot start " + browser + ": " + e.Message);
            return null;
        }
    }
}
