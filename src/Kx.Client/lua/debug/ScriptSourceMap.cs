using System.Text;
using System.Text.Json.Nodes;
using Kx.AssetBundles;

namespace Kx.Debug;

/// <summary>
/// Chunk names ("@game/Tasks.lua", the module path the loaders give) to the editor's sources: the
/// content project's file in simulate mode, otherwise a source reference whose text is read back
/// from the loaded script bundle.
/// </summary>
public sealed class ScriptSourceMap(ContentProject? project)
{
    private readonly List<string> mReferences = [];

    /// <summary>The chunk of an editor's source, or null when it is no script of the project.</summary>
    public string? ChunkOf(string? path, string? name, int sourceReference)
    {
        if (sourceReference > 0 && sourceReference <= mReferences.Count)
        {
            return mReferences[sourceReference - 1];
        }

        if (path is not null && project is not null)
        {
            var full = Path.GetFullPath(path);
            foreach (var folder in project.ScriptFolders)
            {
                var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
                if (full.StartsWith(root, StringComparison.Ordinal))
                {
                    return "@" + full[root.Length..].Replace(Path.DirectorySeparatorChar, '/');
                }
            }

            return null;
        }

        // Without a project, an editor names a script by its module path ("game/Tasks.lua").
        var relative = path ?? name;
        return string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) ? null : "@" + relative.Replace('\\', '/');
    }

    /// <summary>The protocol's Source object for a chunk.</summary>
    public JsonObject SourceOf(string chunk)
    {
        var relative = chunk.StartsWith('@') ? chunk[1..] : chunk;
        if (FileOf(relative) is { } file)
        {
            return new JsonObject { ["name"] = Path.GetFileName(file), ["path"] = file };
        }

        var index = mReferences.IndexOf(chunk);
        if (index < 0)
        {
            mReferences.Add(chunk);
            index = mReferences.Count - 1;
        }

        return new JsonObject { ["name"] = relative, ["sourceReference"] = index + 1, ["presentationHint"] = "normal" };
    }

    /// <summary>The text behind a source reference: the module as the script loaders read it.</summary>
    public string? TextOf(int sourceReference)
    {
        if (sourceReference < 1 || sourceReference > mReferences.Count)
        {
            return null;
        }

        var chunk = mReferences[sourceReference - 1];
        if (!chunk.StartsWith('@') || !chunk.EndsWith(".lua", StringComparison.Ordinal) || !LuaManager.HasInstance)
        {
            return null;
        }

        var module = chunk[1..^4];
        var manager = LuaManager.Instance;
        var path = module;
        var bytes = manager.CustomLuaGameLoader(ref path);
        path = module;
        bytes ??= manager.CustomLuaStarterLoader(ref path);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    private string? FileOf(string relative)
    {
        if (project is null || relative.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var folder in project.ScriptFolders.Reverse())
        {
            var file = Path.Combine(folder, relative);
            if (File.Exists(file))
            {
                return Path.GetFullPath(file);
            }
        }

        return null;
    }
}
