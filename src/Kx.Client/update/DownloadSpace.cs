using System.Globalization;
using Kx.Engine.Diagnostics;

namespace Kx.AssetBundles;

/// <summary>Whether the persistent folder's volume can take a download, asked before any byte is fetched.</summary>
public static class DownloadSpace
{
    /// <summary>Kept free beyond the files themselves: the digest list and the part file in flight.</summary>
    public const long MARGIN_BYTES = 1024 * 1024;

    /// <summary>The bytes needed for files of <paramref name="totalBytes"/>, the largest being <paramref name="largestBytes"/>.</summary>
    public static ulong Needed(ulong totalBytes, ulong largestBytes) => totalBytes + largestBytes + MARGIN_BYTES;

    /// <summary>Free bytes on the volume holding the folder, or null when the system cannot tell.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("Free space of " + folder + " unknown: " + e.Message);
            return null;
        }
    }

    /// <summary>False (after logging it) when the folder's volume has less free space than needed.</summary>
    public static bool HasRoom(string folder, ulong needed, out long free)
    {
        free = FreeBytes(folder) ?? long.MaxValue;
        if ((ulong)free >= needed)
        {
            return true;
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Not enough free space for the update: {0} bytes needed, {1} free in {2}", needed, free, folder));
        return false;
    }
}
