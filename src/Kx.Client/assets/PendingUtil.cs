/*
 * Small helpers for hashing, logging and line or byte file access, plus two version strings shared
 * by the whole process. The file helpers catch I/O and access errors, log them with the path, and
 * report failure through null or false, so callers must check the result. Other exceptions still
 * reach the caller.
 */
using System.Security.Cryptography;
using Kx.Engine.Diagnostics;

namespace Kx.AssetBundles;

// Stand-ins for the core file, digest and logging utilities until those land; calls move to them then.
internal static class PendingUtil
{
    /// <summary>The content versions the version service named (the run-time settings hold them once they land).</summary>
    public static string? StarterVersion { get; set; }

    public static string? GameVersion { get; set; }

    public static void LogError(string message) => Log.Error(message);

    public static void LogWarning(string message) => Log.Warning(message);

    /// <summary>
    /// Gives 32 lower-case hex digits, so compare it with digests in the same case.
    /// </summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string[]? SafeReadAllLines(string path)
    {
        try
        {
            // A missing file ends in the catch and gives null, whereas an empty file gives an
            // empty array.
            return File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SafeReadAllLines failed! path = {path} with err = {e.Message}");
            return null;
        }
    }

    public static bool SafeWriteAllLines(string path, string[] lines)
    {
        try
        {
            // Opening a file for writing does not create its folder, so that comes first.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Replaces any existing file, writing no byte order mark and "\n" on every platform,
            // so the same lines give the same bytes everywhere. The last line ends in "\n" too.
            using var writer = new StreamWriter(path, false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
            foreach (var line in lines)
            {
                writer.WriteLine(line);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SafeWriteAllLines failed! path = {path} with err = {e.Message}");
            return false;
        }
    }

    public static bool SafeWriteAllBytes(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SafeWriteAllBytes failed! path = {path} with err = {e.Message}");
            return false;
        }
    }
}
