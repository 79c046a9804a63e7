using System.Collections.Concurrent;

namespace Kx;

/// <summary>
/// Watches script source folders and queues the module name of every ".lua" file saved, created
/// or renamed into them (Assets/Game/ScriptLua/a/b.lua is "a.b"). The watcher's events arrive on
/// other threads; the names wait in the queue until the main thread takes them.
/// </summary>
public sealed class LuaScriptWatcher : IDisposable
{
    private const string ScriptExtension = ".lua";

    private readonly List<(string Folder, FileSystemWatcher Watcher)> mWatchers = [];
    private readonly ConcurrentQueue<string> mChanged = new();
    private readonly HashSet<string> mTaken = new(StringComparer.Ordinal);

    /// <summary>Folders that do not exist are skipped.</summary>
    public LuaScriptWatcher(IEnumerable<string> folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        foreach (var folder in folders.Where(Directory.Exists))
        {
            var full = Path.GetFullPath(folder);
            var watcher = new FileSystemWatcher(full, "*" + ScriptExtension)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            watcher.Changed += (_, e) => OnFile(full, e.FullPath);
            watcher.Created += (_, e) => OnFile(full, e.FullPath);
            watcher.Renamed += (_, e) => OnFile(full, e.FullPath);
            watcher.EnableRaisingEvents = true;
            mWatchers.Add((full, watcher));
        }
    }

    /// <summary>Raised on the watcher's thread after a module name was queued.</summary>
    public event Action<string>? Queued;

    /// <summary>Hands each module changed since the last call to <paramref name="changed"/> once, however many events its save made.</summary>
    public void TakeChanged(Action<string> changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        if (mChanged.IsEmpty)
        {
            return;
        }

        mTaken.Clear();
        while (mChanged.TryDequeue(out var module))
        {
            if (mTaken.Add(module))
            {
                changed(module);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (_, watcher) in mWatchers)
        {
            watcher.Dispose();
        }

        mWatchers.Clear();
    }

    /// <summary>The module name of a script file below a folder: the relative path without ".lua", with "." between its parts.</summary>
    public static string ModuleName(string folder, string file)
    {
        var relative = Path.GetRelativePath(folder, file);
        return relative[..^ScriptExtension.Length].Replace(Path.DirectorySeparatorChar, '.').Replace('/', '.');
    }

    private void OnFile(string folder, string file)
    {
        if (!file.EndsWith(ScriptExtension, StringComparison.Ordinal))
        {
            return;
        }

        var module = ModuleName(folder, file);
        mChanged.Enqueue(module);
        Queued?.Invoke(module);
    }
}
