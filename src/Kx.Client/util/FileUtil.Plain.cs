using Kx.Engine.Diagnostics;

namespace Kx;

public static partial class FileUtil
{
    /// <summary>The whole text of a file, or null after logging why it could not be read.</summary>
    public static string? LoadFile(string? path)
    {
        try
        {
            return File.ReadAllText(path!);
        }
        catch (Exception e)
        {
            Log.Error($"LoadFile failed! path = {path} with err = {e.Message}");
            return null;
        }
    }

    /// <summary>Creates the file with <paramref name="info"/> and a line feed; an existing file is left as it is.</summary>
    public static void CreateFile(string path, string info)
    {
        if (File.Exists(path))
        {
            return;
        }

        using var writer = new StreamWriter(path, append: false, Utf8NoBom);
        writer.Write(info);
        writer.Write('\n');
    }

    /// <summary>Writes from the start of the file without cutting it, so a longer old content keeps its tail.</summary>
    public static void WriteFile(string path, string content)
    {
        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write);
        using var writer = new StreamWriter(file, Utf8NoBom);
        writer.Write(content);
    }

    public static bool CopyFile(string pathFrom, string pathTo)
    {
        if (!File.Exists(pathFrom))
        {
            return false;
        }

        File.Copy(pathFrom, pathTo, overwrite: true);
        return true;
    }

    /// <summary>Copies a folder tree; a target inside the source is refused, as the copy would never end.</summary>
    public static void CopyFolder(string srcPath, string tarPath)
    {
        if (IsSameOrBelow(tarPath, srcPath))
        {
            throw new IOException($"cannot copy {srcPath} into itself ({tarPath})");
        }

        Directory.CreateDirectory(srcPath);
        Directory.CreateDirectory(tarPath);
        CopyAllFile(srcPath, tarPath);
        foreach (var folder in Directory.GetDirectories(srcPath))
        {
            CopyFolder(folder, Path.Combine(tarPath, Path.GetFileName(folder)));
        }
    }

    public static void CopyAllFile(string srcPath, string tarPath)
    {
        foreach (var file in Directory.GetFiles(srcPath))
        {
            File.Copy(file, Path.Combine(tarPath, Path.GetFileName(file)), overwrite: true);
        }
    }

    public static void CreateDictionary(string path) => Directory.CreateDirectory(path);

    /// <summary>Deletes everything inside <paramref name="path"/>, keeping the folder itself; links are removed, not followed.</summary>
    public static void DeleteDictionaryContent(string path)
    {
        var folder = new DirectoryInfo(path);
        foreach (var file in folder.GetFiles())
        {
            if (file.Attributes.HasFlag(FileAttributes.ReadOnly))
            {
                file.Attributes = FileAttributes.Normal;
            }

            file.Delete();
        }

        foreach (var sub in folder.GetDirectories())
        {
            if (!IsLink(sub))
            {
                DeleteDictionaryContent(sub.FullName);
            }

            sub.Delete();
        }
    }

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath, bool clearDir)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        var parent = Path.GetDirectoryName(filePath);
        if (clearDir)
        {
            SafeClearDir(parent);
        }
        else if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
        {
            Directory.CreateDirectory(parent);
        }
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath) && !Directory.Exists(folderPath))
        {
            Directory.CreateDirectory(folderPath);
        }
    }
}
