/*
 * Reads, writes, copies, moves and deletes files and folders, turning failures into a null or
 * false result instead of an exception. The reading methods that log go through SafeRead, and the
 * whole-file writers through SafeWrite, which fills a temporary file and then moves it over the
 * target. Folder copies run recursively through CopyDir and hand each file to SafeCopyFile. Failed
 * writes and copies that end in an exception also call StorageFullReport.Raise, whatever the
 * exception was.
 */
using System.Text;
using Kx.Engine.Diagnostics;
using Kx.Engine.Web;
using Kx.Lua;

namespace Kx;

public static partial class FileUtil
{
    // Names the file a safe write fills before it replaces the target.
    internal const string SAFE_WRITE_SUFFIX = ".safe-write.tmp";

    /// <summary>
    /// Encoding.UTF8 would put a three-byte mark at the start of a new file; this instance writes
    /// the text's bytes alone.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    /// <summary>
    /// Handed to each wait in SafeCopyFileMobile, so it sets the pace of the progress reports: a
    /// longer interval means fewer of them.
    /// </summary>
    private static readonly TimeSpan MobileCopyPollInterval = TimeSpan.FromMilliseconds(15);

    /// <summary>
    /// Null stands for an empty path, a missing file or a failed read, and only the last is logged.
    /// An existing empty file gives an empty array, not null.
    /// </summary>
    public static byte[]? SafeReadAllBytes(string? inFile) => SafeRead(inFile, "SafeReadAllBytes", File.ReadAllBytes);

    public static string[]? SafeReadAllLines(string? inFile) => SafeRead(inFile, "SafeReadAllLines", File.ReadAllLines);

    public static string? SafeReadAllText(string? inFile) => SafeRead(inFile, "SafeReadAllText", File.ReadAllText);

    /// <summary>The file's bytes, or null when it is missing or cannot be read; nothing is logged.</summary>
    public static byte[]? ReadByteArray(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }

        try
        {
            // The read-only mark is cleared on disk and is not put back after the read.
            TryResetAttributes(inFile);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static bool SafeWriteAllBytes(string? outFile, byte[] outBytes) =>
        SafeWrite(outFile, "SafeWriteAllBytes", path => File.WriteAllBytes(path, outBytes), Log.Error);

    /// <summary>
    /// Lines end in a line feed on every platform, the last one included: "a" and "b" become the
    /// four bytes of "a\nb\n", and an empty array gives an empty file.
    /// </summary>
    public static bool SafeWriteAllLines(string? outFile, string[] outLines) =>
        SafeWrite(outFile, "SafeWriteAllLines", path => WriteLines(path, outLines), Log.Error);

    public static bool SafeWriteAllText(string? outFile, string text) =>
        SafeWrite(outFile, "SafeWriteAllText", path => File.WriteAllText(path, text, Utf8NoBom), m => Logger.LogError(m));

    public static bool SafeCopyFile(string? fromFile, string? toFile)
    {
        // A missing source gives false without a log entry; only an exception below is logged.
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile))
        {
            return false;
        }

        try
        {
            CreateParentFolder(toFile!);
            if (File.Exists(toFile))
            {
                // File.Copy refuses to overwrite a read-only file, so the mark has to go first.
                ResetAttributes(toFile);
            }

            File.Copy(fromFile, toFile!, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            StorageFullReport.Raise();
            Log.Error($"SafeCopyFile failed! formFile = {fromFile}, toFile = {toFile}, with err = {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Copies the files of <paramref name="source"/> that match the pattern, then the matching
    /// subfolders, recursively. False when any file could not be copied.
    /// </summary>
    public static bool SafeCopyDir(string source, string destination, string searchPattern)
    {
        try
        {
            // Checked once for the whole tree before anything is copied. The exception is thrown
            // inside the try so that the refusal takes the same path as other failures: logged,
            // then false.
            if (IsSameOrBelow(destination, source))
            {
                throw new IOException("the destination lies inside the source folder");
            }

            return CopyDir(source, destination, CheckedPattern(searchPattern));
        }
        catch (Exception e)
        {
            StorageFullReport.Raise();
            Log.Error($"SafeCopyDir failed! source = {source} destination = {destination} with err = {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// On success the folder exists and is empty, even if it was missing before. It is deleted and
    /// created again, not emptied in place. A failure midway can leave part of the content gone.
    /// </summary>
    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }

        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteFolderWithContent(folderPath);
            }

            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"SafeClearDir failed! path = {folderPath} with err = {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// True means there is no such folder now, so an empty path or a missing folder counts as
    /// success.
    /// </summary>
    public static bool SafeDeleteDir(string? folderPath)
    {
        try
        {
            if (!string.IsNullOrEmpty(folderPath) && Directory.Exists(folderPath))
            {
                DeleteFolderWithContent(folderPath);
            }

            return true;
        }
        catch (Exception e)
        {
            Log.Error($"SafeDeleteDir failed! path = {folderPath} with err: {e.Message}");
            return false;
        }
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
            {
                // Windows will not delete a read-only file. A failed reset is not swallowed here:
                // it ends in the catch and gives false.
                ResetAttributes(filePath);
                File.Delete(filePath);
            }

            return true;
        }
        catch (Exception e)
        {
            Log.Error($"SafeDeleteFile failed! path = {filePath} with err: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves a file; a missing source is not a failure. An existing destination is not replaced.</summary>
    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }

        try
        {
            // True does not prove that the destination exists, since a missing source skips the
            // move and still returns true.
            if (File.Exists(sourceFileName))
            {
                ResetAttributes(sourceFileName);
                CreateParentFolder(destFileName!);
                File.Move(sourceFileName, destFileName!);
            }

            return true;
        }
        catch (Exception e)
        {
            Log.Error($"SafeRenameFile failed! path = {sourceFileName} with err: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Fetches <paramref name="fromUrl"/> (a file address into the package, say) straight into
    /// <paramref name="toFilePath"/>, blocking the calling thread and reporting progress on every
    /// pass of the wait. A source that cannot be fetched gives false, like a missing file to copy.
    /// </summary>
    [LuaHidden]
    public static bool SafeCopyFileMobile(string fromUrl, string toFilePath, Action<float>? progressCallback, Action? completeCallback)
    {
        try
        {
            CreateParentFolder(toFilePath);
            // The request is disposed when the method leaves, after the callbacks have run or
            // thrown. An exception from a callback lands in the catch below and makes the result
            // false.
            using var request = WebRequest.GetFile(fromUrl, toFilePath).Send();
            while (!request.WaitForCompletion(MobileCopyPollInterval))
            {
                progressCallback?.Invoke(request.DownloadProgress);
            }

            // Reports once more after the loop, so a fetch that ends within the first wait still
            // gives one progress call.
            progressCallback?.Invoke(request.DownloadProgress);
            // Signals that the fetch has ended, not that it succeeded: it runs before the error
            // check, so callers must go by the return value.
            completeCallback?.Invoke();
            if (request.Error is not null)
            {
                Log.Error($"SafeCopyFileMobile failed! fromUrl = {fromUrl}, toFilePath = {toFilePath}, with err = {request.Error}");
                return false;
            }

            return true;
        }
        catch (Exception e)
        {
            StorageFullReport.Raise();
            Log.Error($"SafeCopyFileMobile failed! fromUrl = {fromUrl}, toFilePath = {toFilePath}, with err = {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Scripts see this overload under the name SafeCopyFileMobile, while the one taking delegates
    /// is hidden from them. A null function stays a null delegate, which the copy skips; wrapping
    /// it would fail on the first call.
    /// </summary>
    [LuaCallable(Name = nameof(SafeCopyFileMobile))]
    public static bool SafeCopyFileMobileForScripts(string fromUrl, string toFilePath, ScriptFunction? progressCallback, ScriptFunction? completeCallback) =>
        SafeCopyFileMobile(
            fromUrl,
            toFilePath,
            progressCallback is null ? null : p => progressCallback.Call(p),
            completeCallback is null ? null : () => completeCallback.Call());

    private static T? SafeRead<T>(string? inFile, string operation, Func<string, T> read)
        where T : class
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }

        try
        {
            // A failed reset does not stop the read, which decides the result by itself.
            TryResetAttributes(inFile);
            return read(inFile);
        }
        catch (Exception e)
        {
            Log.Error($"{operation} failed! path = {inFile} with err = {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes into a file beside the target and moves it over the target, so a failed write (a full
    /// storage, above all) leaves the previous content whole instead of a cut-off file.
    /// </summary>
    private static bool SafeWrite(string? outFile, string operation, Action<string> write, Action<string> logError)
    {
        if (string.IsNullOrEmpty(outFile))
        {
            return false;
        }

        // Sits in the target's own folder, so the final move is a rename on one volume: "a/b.json"
        // is first written as "a/b.json.safe-write.tmp".
        var temporary = outFile + SAFE_WRITE_SUFFIX;
        try
        {
            CreateParentFolder(outFile);
            if (File.Exists(outFile))
            {
                ResetAttributes(outFile);
            }

            // The write delegate must have closed the file when it returns, because the next step
            // moves it.
            write(temporary);
            File.Move(temporary, outFile, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            // Removes a half-written temporary file first. TryDelete swallows the usual file
            // errors, so the log below still names the failure that mattered.
            TryDelete(temporary);
            StorageFullReport.Raise();
            logError($"{operation} failed! path = {outFile} with err = {e.Message}");
            return false;
        }
    }

    private static void WriteLines(string path, string[] lines)
    {
        // Starts from an empty file, so nothing left under the temporary name can survive into the
        // target.
        using var writer = new StreamWriter(path, append: false, Utf8NoBom);
        foreach (var line in lines)
        {
            writer.Write(line);
            writer.Write('\n');
        }
    }

    private static bool CopyDir(string source, string destination, string searchPattern)
    {
        var copied = true;
        foreach (var file in Directory.GetFiles(source, searchPattern))
        {
            // The compound operator always evaluates its right side, so one failed file turns the
            // result false but the rest are still copied. An exception from listing a folder,
            // however, ends the whole copy in SafeCopyDir.
            copied &= SafeCopyFile(file, Path.Combine(destination, Path.GetFileName(file)));
        }

        // The pattern filters folder names too: with "*.txt", "sub/x.txt" is skipped because "sub"
        // does not match. A folder with no matching files gets no counterpart, as only
        // SafeCopyFile prepares target folders.
        foreach (var folder in Directory.GetDirectories(source, searchPattern))
        {
            copied &= CopyDir(folder, Path.Combine(destination, Path.GetFileName(folder)), searchPattern);
        }

        return copied;
    }

    /// <summary>Clears a read-only mark before reading; a file we may read but not change is still read.</summary>
    private static void TryResetAttributes(string path)
    {
        // Only input/output and access errors are dropped; others reach the caller's own try,
        // which returns null.
        try
        {
            ResetAttributes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        // Called from a catch block, so an exception here would replace the handling of the first
        // one. The argument and format errors are listed because a malformed path may be what
        // broke the write.
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }
}
