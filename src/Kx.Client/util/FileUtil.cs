using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Lua;

namespace Kx;

/// <summary>
/// File and folder operations for the content update and the scripts. The <c>Safe…</c> family
/// never lets a file-system failure reach the caller: it logs, write and copy failures also make
/// the storage-full report, and the result says whether it worked. The other operations are thin
/// wrappers whose failures reach the caller.
/// </summary>
[LuaCallable]
public static partial class FileUtil
{
    public const string AssetsFolderName = "Assets";

    public static string FormatToSlashPath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>"Assets" plus the path below the application's data folder; null for a path outside it.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToSlashPath(full_path);
        var dataPath = FormatToSlashPath(Application.DataPath);
        if (dataPath.Length == 0 || !path.StartsWith(dataPath, StringComparison.Ordinal))
        {
            return null;
        }

        return AssetsFolderName + path.Replace(dataPath, string.Empty, StringComparison.Ordinal);
    }

    /// <summary>The application's data folder with every "Assets" taken out: the project folder.</summary>
    public static string FormatToProjectPath() => Application.DataPath.Replace(AssetsFolderName, string.Empty, StringComparison.Ordinal);

    /// <summary>The extension of the last path element with its dot, lower-cased; empty when there is none.</summary>
    public static string GetFileExtension(string path) =>
        Path.GetExtension(FormatToSlashPath(path)).ToLowerInvariant();

    public static List<string> CreatStringList() => [];

    /// <summary>
    /// Every file below <paramref name="path"/>; with <paramref name="extensions"/> only those whose
    /// lower-cased extension is (or, with <paramref name="exclude"/>, is not) in the list.
    /// </summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, IReadOnlyList<string>? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path))
        {
            return null;
        }

        var files = Directory.GetFiles(path, "*.*", SearchOption.AllDirectories);
        if (extensions is null)
        {
            return files;
        }

        return Array.FindAll(files, f => extensions.Contains(GetFileExtension(f)) != exclude);
    }

    /// <summary>Every file below <paramref name="path"/> matching the wildcard pattern; the pattern cannot leave the folder.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        return Directory.GetFiles(path, CheckedPattern(pattern), SearchOption.AllDirectories);
    }

    public static string[]? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    public static string[] GetAllDirsInFolder(string path) => Directory.GetDirectories(path, "*", SearchOption.AllDirectories);

    /// <summary>The content digest of a file as digest text; null (and a log line) when it cannot be read.</summary>
    public static string? CalculateMD5(string filePath)
    {
        try
        {
            return DigestText.OfFile(filePath);
        }
        catch (Exception e)
        {
            Log.Error("计算MD5出错：" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A wildcard pattern names entries inside the folder it is applied to; one that climbs out of it
    /// ("../x") or reaches into other folders is refused.
    /// </summary>
    private static string CheckedPattern(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (pattern.Contains('/', StringComparison.Ordinal) || pattern.Contains('\\', StringComparison.Ordinal)
            || pattern.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException("search pattern must not contain folders: " + pattern, nameof(pattern));
        }

        return pattern;
    }

    private static bool IsLink(FileSystemInfo info) => info.LinkTarget is not null;

    private static void ResetAttributes(string path) => File.SetAttributes(path, FileAttributes.Normal);

    private static void CreateParentFolder(string filePath)
    {
        var parent = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(parent))
        {
            Directory.CreateDirectory(parent);
        }
    }

    /// <summary>Deletes a folder with everything in it; links inside are removed, never followed.</summary>
    private static void DeleteFolderWithContent(string folderPath)
    {
        var folder = new DirectoryInfo(folderPath);
        if (IsLink(folder))
        {
            folder.Delete();
            return;
        }

        foreach (var file in folder.GetFiles())
        {
            file.Attributes = FileAttributes.Normal;
            file.Delete();
        }

        foreach (var sub in folder.GetDirectories())
        {
            DeleteFolderWithContent(sub.FullName);
        }

        folder.Delete();
    }

    /// <summary>True when <paramref name="inner"/> is <paramref name="outer"/> or lies below it.</summary>
    private static bool IsSameOrBelow(string inner, string outer)
    {
        var innerFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(inner));
        var outerFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outer));
        return innerFull.Equals(outerFull, StringComparison.Ordinal)
            || innerFull.StartsWith(outerFull + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
