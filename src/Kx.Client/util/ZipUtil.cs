using System.Text.RegularExpressions;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Packs files and folders into ZIP archives (deflate level 6, optional traditional password
/// encryption) and unpacks archives into a folder, for the scripts. Nothing throws to the caller:
/// failures are logged and reported through the result and <c>OnFinished(false)</c>.
/// </summary>
[LuaCallable]
public static partial class ZipUtil
{
    private const int COMPRESSION_LEVEL = 6;
    private const int COPY_BLOCK_SIZE = 1024;
    private const int MAX_LINK_HOPS = 40;

    // Small entries may inflate freely: a few kilobytes of one repeated byte compress a thousandfold.
    private const long RATIO_FREE_BYTES = 1024 * 1024;

    /// <summary>The most bytes one unzip writes (the free space also limits it); a larger archive is refused.</summary>
    public static long MaxUnzipBytes { get; set; } = 1L << 30;

    /// <summary>How many times its stored size an entry past 1 MiB may inflate; more is refused as a zip bomb.</summary>
    public static int MaxCompressionRatio { get; set; } = 200;

    /// <summary>The scripts' form: the items come as a Lua sequence of paths.</summary>
    public static bool Zip(ScriptTable? _fileOrDirectoryArray, string? _outputPathName, string? _password, ZipCallback? _zipCallback)
    {
        string[]? items = null;
        if (_fileOrDirectoryArray != null)
        {
            items = new string[_fileOrDirectoryArray.Length];
            for (var i = 0; i < items.Length; i++)
            {
                items[i] = _fileOrDirectoryArray[i + 1] as string ?? string.Empty;
            }
        }

        return Zip(items, _outputPathName, _password, _zipCallback);
    }

    [LuaHidden]
    public static bool Zip(string[]? _fileOrDirectoryArray, string? _outputPathName, string? _password, ZipCallback? _zipCallback)
    {
        if (_fileOrDirectoryArray == null || string.IsNullOrEmpty(_outputPathName))
        {
            _zipCallback?.OnFinished(false);
            return false;
        }

        ZipOutputStream zipStream;
        try
        {
            zipStream = new ZipOutputStream(File.Create(_outputPathName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[ZipUtility.Zip]: " + e);
            _zipCallback?.OnFinished(false);
            return false;
        }

        using (zipStream)
        {
            zipStream.SetLevel(COMPRESSION_LEVEL);
            if (!string.IsNullOrEmpty(_password))
            {
                zipStream.Password = _password;
            }

            foreach (var item in _fileOrDirectoryArray)
            {
                bool added;
                if (Directory.Exists(item))
                {
                    Log.Info("压缩文件夹 Directory:" + item);
                    added = ZipDirectory(item, string.Empty, zipStream, _zipCallback);
                }
                else if (File.Exists(item))
                {
                    Log.Info("压缩文件 File:" + item);
                    added = ZipFile(item, string.Empty, zipStream, _zipCallback);
                }
                else
                {
                    added = false;
                }

                if (!added)
                {
                    _zipCallback?.OnFinished(false);
                    return false;
                }
            }

            try
            {
                zipStream.Finish();
            }
            catch (Exception e) when (e is IOException or SharpZipBaseException)
            {
                Log.Error("[ZipUtility.Zip]: " + e);
                _zipCallback?.OnFinished(false);
                return false;
            }
        }

        _zipCallback?.OnFinished(true);
        return true;
    }

    public static bool UnzipFile(string? _filePathName, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (string.IsNullOrEmpty(_filePathName) || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback?.OnFinished(false);
            return false;
        }

        FileStream input;
        try
        {
            input = File.OpenRead(_filePathName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + e.Message);
            _unzipCallback?.OnFinished(false);
            return false;
        }

        using (input)
        {
            return UnzipFile(input, _outputPath, _password, _unzipCallback);
        }
    }

    public static bool UnzipFile(byte[]? _fileBytes, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (_fileBytes == null || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback?.OnFinished(false);
            return false;
        }

        using var input = new MemoryStream(_fileBytes, writable: false);
        return UnzipFile(input, _outputPath, _password, _unzipCallback);
    }

    public static bool UnzipFile(Stream? _inputStream, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (_inputStream == null || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback?.OnFinished(false);
            return false;
        }

        try
        {
            var result = Extract(_inputStream, _outputPath, _password, _unzipCallback);
            _unzipCallback?.OnFinished(result);
            return result;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decompressor meets damaged data (or data decrypted with a wrong password) with
            // assorted exception types, index errors among them; every one is a failed unzip.
            Log.Error("[ZipUtility.UnzipFile]: " + e.Message);
            _unzipCallback?.OnFinished(false);
            return false;
        }
    }

    private static bool ZipFile(string path, string parent, ZipOutputStream zipStream, ZipCallback? callback)
    {
        try
        {
            // A top-level file is stored under its bare name: a leading "/" would make the entry
            // absolute, which other readers strip with a warning and ours refuses.
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
            var entry = new ZipEntry(parent.Length == 0 ? name : parent + "/" + name)
            {
                DateTime = DateTime.Now,
            };
            if (callback != null && !callback.OnPreZip(entry))
            {
                return true;
            }

            var bytes = File.ReadAllBytes(path);
            entry.Size = bytes.Length;
            zipStream.PutNextEntry(entry);
            zipStream.Write(bytes, 0, bytes.Length);
            zipStream.CloseEntry();
            callback?.OnPostZip(entry);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SharpZipBaseException or ArgumentException or NotSupportedException)
        {
            Log.Error("[ZipUtility.ZipFile]: " + e);
            return false;
        }
    }

    private static bool ZipDirectory(string path, string parent, ZipOutputStream zipStream, ZipCallback? callback)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        var joined = parent.Length == 0 ? name : parent + "/" + name;
        try
        {
            var entry = new ZipEntry(joined + "/")
            {
                DateTime = DateTime.Now,
                Size = 0,
            };
            if (callback != null && !callback.OnPreZip(entry))
            {
                return true;
            }

            zipStream.PutNextEntry(entry);
            zipStream.CloseEntry();
            foreach (var file in Directory.GetFiles(path).Order(StringComparer.Ordinal))
            {
                ZipFile(file, joined, zipStream, callback);
            }

            foreach (var directory in Directory.GetDirectories(path).Order(StringComparer.Ordinal))
            {
                if (!ZipDirectory(directory, joined, zipStream, callback))
                {
                    return false;
                }
            }

            callback?.OnPostZip(entry);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SharpZipBaseException or ArgumentException or NotSupportedException)
        {
            Log.Error("[ZipUtility.ZipDirectory]: " + e);
            return false;
        }
    }

    private static bool Extract(Stream input, string outputPath, string? password, UnzipCallback? callback)
    {
        if (!input.CanSeek)
        {
            var copy = new MemoryStream();
            input.CopyTo(copy);
            copy.Position = 0;
            input = copy;
        }

        var root = Path.GetFullPath(outputPath);
        using var archive = new ICSharpCode.SharpZipLib.Zip.ZipFile(input, leaveOpen: true);

        // Every target is checked before anything is written, so a hostile archive leaves no
        // trace: not outside the folder, and not a half-extracted tree inside it either.
        var realRoot = RealPath(root);
        var targets = new Dictionary<ZipEntry, string>();
        long declared = 0;
        foreach (ZipEntry entry in archive)
        {
            if (string.IsNullOrEmpty(entry.Name))
            {
                continue;
            }

            var target = ResolveTarget(root, entry.Name);
            if (target == null || !IsInside(realRoot, RealPath(target)))
            {
                Log.Error("[ZipUtility.UnzipFile]: entry \"" + entry.Name + "\" would be written outside \"" + root + "\"; archive refused");
                return false;
            }

            targets[entry] = target;
            declared += Math.Max(0, entry.Size);
        }

        var createdRoot = !Directory.Exists(root);
        Directory.CreateDirectory(root);
        var limit = ExtractionLimit(root);
        if (declared > limit)
        {
            Log.Error("[ZipUtility.UnzipFile]: the archive holds " + declared + " bytes, more than the " + limit + " it may extract; archive refused");
            RemoveIfCreated(root, createdRoot);
            return false;
        }

        callback?.OnPreAllUnzip(input.Length);
        if (!string.IsNullOrEmpty(password))
        {
            archive.Password = password;
        }

        // Entries are extracted into a staging folder and moved into place only once all of them
        // are whole, so a refused archive (damage, wrong password, too large) leaves nothing.
        var staging = Path.Combine(root, ".unzipping-" + Guid.NewGuid().ToString("N"));
        var staged = new List<(string Staged, string Target, bool IsDirectory)>();
        try
        {
            Directory.CreateDirectory(staging);
            var buffer = new byte[COPY_BLOCK_SIZE];
            long written = 0;
            foreach (ZipEntry entry in archive)
            {
                if (!targets.TryGetValue(entry, out var target) || (callback != null && !callback.OnPreUnzip(entry)))
                {
                    continue;
                }

                var stagedPath = Path.Combine(staging, Path.GetRelativePath(root, target));
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(stagedPath);
                    staged.Add((stagedPath, target, true));
                    continue;
                }

                // Archives made by other tools often list no folder entries; the parent lies inside
                // the checked target, so creating it is safe.
                Directory.CreateDirectory(Path.GetDirectoryName(stagedPath)!);
                written += WriteEntry(archive, entry, stagedPath, buffer, limit - written);
                staged.Add((stagedPath, target, false));
                callback?.OnPostUnzip(entry);
            }

            foreach (var (stagedPath, target, isDirectory) in staged)
            {
                if (isDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(stagedPath, target, overwrite: true);
            }

            createdRoot = false;
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
            RemoveIfCreated(root, createdRoot);
        }

        return true;
    }

    /// <summary>
    /// Writes one entry and checks its checksum, so a damaged entry or a wrong password fails the
    /// archive; stops as soon as the entry passes <paramref name="room"/> bytes or inflates more
    /// than <see cref="MaxCompressionRatio"/> times its stored size. Returns the bytes written.
    /// </summary>
    private static long WriteEntry(ICSharpCode.SharpZipLib.Zip.ZipFile archive, ZipEntry entry, string target, byte[] buffer, long room)
    {
        // The traditional encryption checks a password against one byte only, so a wrong
        // one slips through now and then; the checksum catches it, and damaged data too.
        var crc = new Crc32();
        var ratioLimit = Math.Max(RATIO_FREE_BYTES, Math.Max(1, entry.CompressedSize) * (long)MaxCompressionRatio);
        long total = 0;
        using (var data = archive.GetInputStream(entry))
        using (var output = File.Create(target))
        {
            int read;
            while ((read = data.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total > room)
                {
                    throw new ZipException("entry \"" + entry.Name + "\" passes the size the archive may extract; archive refused");
                }

                if (total > ratioLimit)
                {
                    throw new ZipException("entry \"" + entry.Name + "\" inflates more than " + MaxCompressionRatio + " times its stored size; archive refused");
                }

                output.Write(buffer, 0, read);
                crc.Update(new ArraySegment<byte>(buffer, 0, read));
            }
        }

        if (entry.HasCrc && crc.Value != entry.Crc)
        {
            throw new ZipException("entry \"" + entry.Name + "\" is damaged or the password is wrong (checksum mismatch)");
        }

        return total;
    }

    /// <summary>The most an unzip into <paramref name="root"/> may write: the setting or the free space.</summary>
    private static long ExtractionLimit(string root)
    {
        var limit = MaxUnzipBytes;
        try
        {
            limit = Math.Min(limit, new DriveInfo(root).AvailableFreeSpace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("[ZipUtility.UnzipFile]: free space of \"" + root + "\" unknown: " + e.Message);
        }

        return limit;
    }

    private static void RemoveIfCreated(string root, bool created)
    {
        if (created && Directory.Exists(root) && !Directory.EnumerateFileSystemEntries(root).Any())
        {
            Directory.Delete(root);
        }
    }

    /// <summary>
    /// The path with every link on the way resolved, as the file system will follow it; parts
    /// that do not exist yet are kept as they are.
    /// </summary>
    internal static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        for (var hops = 0; ; hops++)
        {
            var resolved = ResolveFirstLink(full);
            if (resolved == null)
            {
                return full;
            }

            if (hops >= MAX_LINK_HOPS)
            {
                throw new IOException("too many links in \"" + path + "\"");
            }

            full = resolved;
        }
    }

    // The path with its first link replaced by the link's target, or null when it has none.
    private static string? ResolveFirstLink(string full)
    {
        var current = Path.GetPathRoot(full)!;
        var parts = full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            var link = new FileInfo(next).LinkTarget;
            if (link != null)
            {
                var target = Path.GetFullPath(link, current);
                return i + 1 == parts.Length ? target : Path.Combine([target, .. parts[(i + 1)..]]);
            }

            current = next;
        }

        return null;
    }

    private static bool IsInside(string root, string path)
    {
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal)
            || Path.TrimEndingDirectorySeparator(path) == Path.TrimEndingDirectorySeparator(root);
    }

    /// <summary>
    /// The full path an entry extracts to, or null when the name is absolute (a leading separator
    /// or a drive letter) or climbs out of <paramref name="root"/>. Both separators count, so an
    /// archive made on another system cannot slip a "..\" past the check.
    /// </summary>
    internal static string? ResolveTarget(string root, string entryName)
    {
        var name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || DriveLetter().IsMatch(name) || Path.IsPathRooted(name))
        {
            return null;
        }

        var target = Path.GetFullPath(Path.Combine(root, name));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var inside = target.StartsWith(prefix, StringComparison.Ordinal)
            || Path.TrimEndingDirectorySeparator(target) == Path.TrimEndingDirectorySeparator(root);
        return inside ? target : null;
    }

    [GeneratedRegex("^[A-Za-z]:")]
    private static partial Regex DriveLetter();
}
