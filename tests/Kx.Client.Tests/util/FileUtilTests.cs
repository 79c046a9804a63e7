/*
 * Checks the file helpers on real files in a temporary folder made for each test case. The Safe
 * methods turn failures into false or null and a log line; failed writes and copies also go to
 * StorageFullReport.Handler, which the tests replace with a list. That handler is static, so the
 * class runs in a serial collection and clears it on disposal. Several other helpers differ on
 * purpose-relevant points such as throwing or not truncating, and the tests pin those differences
 * down.
 */
using System.Text;
using Kx.Engine;
using Kx.Engine.Diagnostics;

namespace Kx.Tests;

[Collection(UtilSerialCollection.Name)]
public sealed class FileUtilTests : IDisposable
{
    private readonly string mRoot = Directory.CreateTempSubdirectory("kx-file-").FullName;
    private readonly List<(int Code, string Message)> mStorageReports = [];

    public FileUtilTests()
    {
        StorageFullReport.Handler = (code, message) => mStorageReports.Add((code, message));
    }

    public void Dispose()
    {
        StorageFullReport.Handler = null;
        Directory.Delete(mRoot, recursive: true);
    }

    private string P(params string[] parts) => Path.Combine([mRoot, .. parts]);

    /// <summary>
    /// Creates missing parent folders, replaces existing content and returns the full path, so
    /// tests can arrange a file in one step.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = P(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Deleting, clearing or renaming something absent counts as success, while reading it gives
    /// null and copying it gives false. An empty path is refused for writing and renaming but
    /// accepted for clearing.
    /// </summary>
    [Fact]
    public void Missing_things_are_not_failures_and_are_not_logged()
    {
        using var log = new LogCapture();

        Assert.True(FileUtil.SafeDeleteFile(P("nope.txt")));
        Assert.True(FileUtil.SafeDeleteDir(P("nope")));
        Assert.True(FileUtil.SafeRenameFile(P("nope.txt"), P("moved", "x.txt")));
        // The rename found no source, so it must not leave an empty target folder behind.
        Assert.False(Directory.Exists(P("moved")));
        Assert.Null(FileUtil.SafeReadAllText(P("nope.txt")));
        Assert.Null(FileUtil.SafeReadAllBytes(P("nope.txt")));
        Assert.Null(FileUtil.SafeReadAllLines(""));
        Assert.Null(FileUtil.ReadByteArray(null));
        Assert.False(FileUtil.SafeCopyFile(P("nope.txt"), P("copy.txt")));
        Assert.True(FileUtil.SafeClearDir(""));
        Assert.False(FileUtil.SafeRenameFile("", P("x")));
        Assert.False(FileUtil.SafeWriteAllBytes("", [1]));

        Assert.Empty(log.Lines);
        Assert.Empty(mStorageReports);
    }

    [Fact]
    public void Safe_writes_create_missing_folders_and_replace_read_only_files()
    {
        var bytesPath = P("a", "b", "c.bin");
        Assert.True(FileUtil.SafeWriteAllBytes(bytesPath, [1, 2, 3]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(bytesPath));

        // The old text is longer than the new one, so any leftover tail would show in the byte
        // comparison.
        var textPath = Write("t/text.txt", "a much longer old text");
        File.SetAttributes(textPath, FileAttributes.ReadOnly);
        Assert.True(FileUtil.SafeWriteAllText(textPath, "新"));
        Assert.Equal("新"u8.ToArray(), File.ReadAllBytes(textPath));
        Assert.False(File.GetAttributes(textPath).HasFlag(FileAttributes.ReadOnly));

        var linesPath = P("l", "lines.txt");
        Assert.True(FileUtil.SafeWriteAllLines(linesPath, ["a", "", "ü"]));
        // Comparing bytes shows three things text would hide: no byte order mark, "\n" as the line
        // end, and a line end after the last line too.
        Assert.Equal("a\n\nü\n"u8.ToArray(), File.ReadAllBytes(linesPath));
        // No helper file may remain beside the target once a write has succeeded.
        Assert.Equal([linesPath], Directory.GetFiles(P("l")));
        Assert.Empty(mStorageReports);
    }

    [Fact]
    public void Safe_reads_clear_a_read_only_mark_split_all_line_ends_and_honour_a_byte_order_mark()
    {
        var path = Write("r.txt", "one\ntwo\r\nthree\rfour");
        File.SetAttributes(path, FileAttributes.ReadOnly);

        // Reading has a side effect: the read-only attribute is removed from the file and stays
        // off afterwards.
        Assert.Equal(["one", "two", "three", "four"], FileUtil.SafeReadAllLines(path)!);
        Assert.False(File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));

        var utf16 = P("u16.txt");
        // Encoding.Unicode writes UTF-16 with a byte order mark. The text readers must follow the
        // mark instead of assuming UTF-8, while the byte readers return it as part of the content.
        File.WriteAllText(utf16, "héllo", Encoding.Unicode);
        Assert.Equal("héllo", FileUtil.SafeReadAllText(utf16));
        Assert.Equal("héllo", FileUtil.LoadFile(utf16));
        Assert.Equal(File.ReadAllBytes(utf16), FileUtil.SafeReadAllBytes(utf16));
        Assert.Equal(File.ReadAllBytes(utf16), FileUtil.ReadByteArray(utf16));
    }

    /// <summary>
    /// Three ways to fail: a file system that refuses new folders, a path that runs through a
    /// regular file, and a target that is itself a folder. The {root} mark is filled in later
    /// because this member is static and the temporary folder belongs to the instance.
    /// </summary>
    public static TheoryData<string> UnwritablePaths => new()
    {
        "/proc/kx-test/out.bin",
        "{root}/file.txt/under/a/file.bin",
        "{root}/folder",
    };

    [Theory]
    [MemberData(nameof(UnwritablePaths))]
    public void A_failed_safe_write_logs_reports_full_storage_and_never_throws(string target)
    {
        Write("file.txt", "x");
        Directory.CreateDirectory(P("folder"));
        var path = target.Replace("{root}", mRoot, StringComparison.Ordinal);
        using var log = new LogCapture();

        Assert.False(FileUtil.SafeWriteAllBytes(path, [1]));
        Assert.False(FileUtil.SafeWriteAllLines(path, ["x"]));
        Assert.False(FileUtil.SafeWriteAllText(path, "x"));
        Assert.False(FileUtil.SafeCopyFile(P("file.txt"), path));

        Assert.True(log.Has(LogLevel.Error, $"SafeWriteAllBytes failed! path = {path} with err = "));
        Assert.True(log.Has(LogLevel.Error, $"SafeWriteAllLines failed! path = {path} with err = "));
        // SafeWriteAllText logs its failure as a warning, unlike the other three, which log
        // errors.
        Assert.True(log.Has(LogLevel.Warning, $"SafeWriteAllText failed! path = {path} with err = "));
        Assert.True(log.Has(LogLevel.Error, $"SafeCopyFile failed! formFile = {P("file.txt")}, toFile = {path}, with err = "));
        // One report for each of the four failed calls, with the same code and text whatever the
        // real cause was.
        Assert.Equal(4, mStorageReports.Count);
        Assert.All(mStorageReports, r => Assert.Equal((1, "磁盘容量不足,请检查磁盘容量。"), r));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_content_whole()
    {
        var path = Write("list.bytes", "previous content");
        // A folder occupying the name with the suffix makes the write fail, though the target
        // itself is writable. New content therefore has to go to that sibling first, and the
        // target is replaced only after that has worked.
        Directory.CreateDirectory(path + FileUtil.SAFE_WRITE_SUFFIX);

        Assert.False(FileUtil.SafeWriteAllText(path, "new"));

        Assert.Equal("previous content", File.ReadAllText(path));
        Assert.Single(mStorageReports);
    }

    [Fact]
    public void Failed_reads_deletes_and_renames_log_and_return_nothing()
    {
        Directory.CreateDirectory(P("dir"));
        var file = Write("f.txt", "x");
        Write("taken.txt", "y");
        using var log = new LogCapture();

        Assert.Null(FileUtil.LoadFile(P("dir")));
        // LoadFile logs a missing file, whereas SafeReadAllText returns null for it silently.
        Assert.Null(FileUtil.LoadFile(P("missing.txt")));
        Assert.False(FileUtil.SafeDeleteFile("/proc/version"));
        Assert.False(FileUtil.SafeDeleteDir("/proc/self/fd"));
        // The path runs through a regular file, so this is an error and not merely a missing
        // folder, which would count as success.
        Assert.False(FileUtil.SafeClearDir(file + "/sub"));
        // An existing target is not overwritten; its content is checked below.
        Assert.False(FileUtil.SafeRenameFile(file, P("taken.txt")));

        Assert.Equal(2, log.Lines.Count(l => l.Message.StartsWith("LoadFile failed! path = ", StringComparison.Ordinal)));
        Assert.True(log.Has(LogLevel.Error, "SafeDeleteFile failed! path = /proc/version with err: "));
        Assert.True(log.Has(LogLevel.Error, "SafeDeleteDir failed! path = /proc/self/fd with err: "));
        Assert.True(log.Has(LogLevel.Error, $"SafeClearDir failed! path = {file}/sub with err = "));
        Assert.True(log.Has(LogLevel.Error, $"SafeRenameFile failed! path = {file} with err: "));
        Assert.Equal("y", File.ReadAllText(P("taken.txt")));
        // Failed reads, deletes and renames are only logged; they don't raise the storage report.
        Assert.Empty(mStorageReports);
    }

    [Fact]
    public void Rename_moves_into_a_new_folder_and_delete_removes_read_only_files()
    {
        var file = Write("f.txt", "x");
        File.SetAttributes(file, FileAttributes.ReadOnly);

        // The source is read-only and the target folder doesn't exist yet; neither may stop the
        // rename.
        Assert.True(FileUtil.SafeRenameFile(file, P("new", "g.txt")));
        Assert.False(File.Exists(file));
        Assert.Equal("x", File.ReadAllText(P("new", "g.txt")));

        Assert.True(FileUtil.SafeDeleteFile(P("new", "g.txt")));
        Assert.False(File.Exists(P("new", "g.txt")));
    }

    [Fact]
    public void Clearing_and_deleting_folders_remove_links_without_following_them()
    {
        var outside = Write("outside/keep.txt", "keep");
        Write("box/a.txt", "a");
        Write("box/sub/deeper/b.txt", "b");
        File.SetAttributes(P("box", "sub", "deeper", "b.txt"), FileAttributes.ReadOnly);
        // The link leads out of the folder being cleared. Only the link may go: a recursive delete
        // that walked through it would take keep.txt as well.
        Directory.CreateSymbolicLink(P("box", "link"), P("outside"));

        Assert.True(FileUtil.SafeClearDir(P("box")));
        Assert.True(Directory.Exists(P("box")));
        Assert.Empty(Directory.GetFileSystemEntries(P("box")));
        Assert.True(File.Exists(outside));

        // Clearing emptied the folder but kept it, so the content and link are set up again for
        // SafeDeleteDir, which removes the folder too.
        Write("box/sub/c.txt", "c");
        Directory.CreateSymbolicLink(P("box", "link"), P("outside"));
        Assert.True(FileUtil.SafeDeleteDir(P("box")));
        Assert.False(Directory.Exists(P("box")));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void Deleting_folder_content_empties_nested_folders_and_keeps_the_folder()
    {
        Write("box/a.txt", "a");
        // The folder only-folders has no file of its own, so the deletion must go down through
        // levels that hold nothing but folders.
        Directory.CreateDirectory(P("box", "only-folders", "inner", "empty"));
        Write("box/only-folders/inner/x.txt", "x");
        Write("outside/keep.txt", "keep");
        Directory.CreateSymbolicLink(P("box", "link"), P("outside"));

        FileUtil.DeleteDictionaryContent(P("box"));

        Assert.Empty(Directory.GetFileSystemEntries(P("box")));
        Assert.True(File.Exists(P("outside", "keep.txt")));
    }

    [Fact]
    public void Copying_a_folder_copies_matching_files_and_folders_and_refuses_itself_as_target()
    {
        Write("src/a.txt", "a");
        Write("src/b.png", "b");
        // The pattern is applied to folder names as well: x.txt matches and is entered, while
        // other is skipped with everything in it.
        Write("src/x.txt/inner.txt", "folder named like the pattern");
        Write("src/other/c.txt", "not copied: the pattern filters folders too");

        Assert.True(FileUtil.SafeCopyDir(P("src"), P("dst"), "*.txt"));

        Assert.Equal("a", File.ReadAllText(P("dst", "a.txt")));
        Assert.False(File.Exists(P("dst", "b.png")));
        Assert.True(File.Exists(P("dst", "x.txt", "inner.txt")));
        Assert.False(Directory.Exists(P("dst", "other")));

        // A target inside the source would be copied into itself, so it is refused. A pattern that
        // climbs out of the source and a missing source are refused too, each adding one storage
        // report.
        Assert.False(FileUtil.SafeCopyDir(P("src"), P("src", "other", "copy"), "*"));
        Assert.False(FileUtil.SafeCopyDir(P("src"), P("dst2"), "../*"));
        Assert.False(FileUtil.SafeCopyDir(P("missing"), P("dst3"), "*"));
        Assert.Equal(3, mStorageReports.Count);

        FileUtil.CopyFolder(P("src"), P("all"));
        Assert.Equal("not copied: the pattern filters folders too", File.ReadAllText(P("all", "other", "c.txt")));
        // CopyFolder takes no pattern and throws where SafeCopyDir returns false. The check comes
        // before any folder is made, as the next line shows.
        Assert.Throws<IOException>(() => FileUtil.CopyFolder(P("src"), P("src", "other", "copy")));
        Assert.False(Directory.Exists(P("src", "other", "copy")));
    }

    [Fact]
    public void Listing_compares_extensions_lower_cased_on_the_file_side_only()
    {
        var upper = Write("d/a.TXT", "");
        var lower = Write("d/sub/b.txt", "");
        var png = Write("d/c.png", "");
        var bare = Write("d/noext", "");

        // The file's extension is lower-cased before comparison but the wanted one is used as
        // given: ".txt" finds a.TXT, while ".TXT" can never match. Passing true as the last
        // argument inverts the choice, listing files whose extension is not in the list.
        Assert.Equal([upper, lower], Sorted(FileUtil.GetSpecifyFilesInFolder(P("d"), [".txt"], false)));
        Assert.Empty(FileUtil.GetSpecifyFilesInFolder(P("d"), [".TXT"], false)!);
        Assert.Equal([png, bare], Sorted(FileUtil.GetSpecifyFilesInFolder(P("d"), [".txt"], true)));
        Assert.Equal([upper, png, bare, lower], Sorted(FileUtil.GetAllFilesInFolder(P("d"))));
        Assert.Equal([upper], FileUtil.GetSpecifyFilesInFolder(P("d"), "*.TXT")!);
        // A missing or empty folder path gives null, not an empty array, so callers must check
        // before looping.
        Assert.Null(FileUtil.GetSpecifyFilesInFolder(P("nope"), null, false));
        Assert.Null(FileUtil.GetSpecifyFilesInFolder("", "*"));
        Assert.Throws<ArgumentException>(() => FileUtil.GetSpecifyFilesInFolder(P("d"), "../*"));
        Assert.Equal([P("d", "sub")], FileUtil.GetAllDirsInFolder(P("d")));
    }

    /// <summary>
    /// Both slash kinds separate elements, so the dot in the folder b.d doesn't count. Only the
    /// text from the last dot is taken: x.tar.GZ gives .gz.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.TXT", ".txt")]
    [InlineData("a\\b.d\\c", "")]
    [InlineData("x.tar.GZ", ".gz")]
    [InlineData("noext", "")]
    public void The_extension_is_the_last_elements_lower_cased(string path, string extension) =>
        Assert.Equal(extension, FileUtil.GetFileExtension(path));

    [Fact]
    public void WriteFile_keeps_the_tail_of_a_longer_old_content_and_CreateFile_never_overwrites()
    {
        var path = Write("w.txt", "hello world");
        // WriteFile writes from the start without truncating: three new characters replace "hel"
        // and the remaining eight stay.
        FileUtil.WriteFile(path, "HEY");
        Assert.Equal("HEYlo world", File.ReadAllText(path));

        FileUtil.WriteFile(P("fresh.txt"), "é");
        Assert.Equal("é"u8.ToArray(), File.ReadAllBytes(P("fresh.txt")));

        FileUtil.CreateFile(P("c.txt"), "first");
        FileUtil.CreateFile(P("c.txt"), "second");
        // CreateFile ends the content with a newline, and the second call left the existing file
        // alone.
        Assert.Equal("first\n", File.ReadAllText(P("c.txt")));
    }

    [Fact]
    public void Folder_helpers_create_or_clear_the_parent()
    {
        Write("p/old.txt", "old");

        // With clearDir set, an existing parent loses all its content, not just a file of the same
        // name.
        FileUtil.CheckFileAndCreateDirWhenNeeded(P("p", "new.txt"), clearDir: true);
        Assert.Empty(Directory.GetFileSystemEntries(P("p")));

        FileUtil.CheckFileAndCreateDirWhenNeeded(P("q", "r", "new.txt"), clearDir: false);
        Assert.True(Directory.Exists(P("q", "r")));

        FileUtil.CheckDirAndCreateWhenNeeded(P("s"));
        Assert.True(Directory.Exists(P("s")));
        Assert.True(FileUtil.CopyFile(P("nope"), P("t")) is false);
    }

    [Fact]
    public void Md5_of_a_file_is_its_digest_text_and_a_missing_file_logs()
    {
        var path = Write("m.txt", "abc");
        using var log = new LogCapture();

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileUtil.CalculateMD5(path));
        // A missing file is logged and gives null; no exception reaches the caller.
        Assert.Null(FileUtil.CalculateMD5(P("missing")));
        Assert.True(log.Has(LogLevel.Error, "计算MD5出错："));
    }

    [Fact]
    public void Asset_paths_are_taken_relative_to_the_data_folder()
    {
        // The data path comes from the running engine, so a host must exist before it is read.
        using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        var data = FileUtil.FormatToSlashPath(Engine.Platform.Application.DataPath);

        Assert.Equal("Assets/Game/ui.prefab", FileUtil.FullPathToAssetPath(data + "/Game/ui.prefab"));
        // Backslashes are accepted too, and the result still uses forward slashes. A path outside
        // the data folder gives null.
        Assert.Equal("Assets/Game/ui.prefab", FileUtil.FullPathToAssetPath(FileUtil.FormatToSysFilePath(data) + "\\Game\\ui.prefab"));
        Assert.Null(FileUtil.FullPathToAssetPath("/elsewhere/Game/ui.prefab"));
        Assert.Equal(Engine.Platform.Application.DataPath, FileUtil.FormatToProjectPath());
    }

    [Fact]
    public void Mobile_copy_fetches_a_file_address_with_progress_and_a_missing_source_is_false()
    {
        var source = P("package", "big.bin");
        Directory.CreateDirectory(P("package"));
        // Random content makes a lost, repeated or misplaced stretch of the copy visible.
        var bytes = new byte[300_000];
        Random.Shared.NextBytes(bytes);
        File.WriteAllBytes(source, bytes);
        var progress = new List<float>();
        var completed = 0;

        Assert.True(FileUtil.SafeCopyFileMobile(new Uri(source).AbsoluteUri, P("out", "big.bin"), progress.Add, () => completed++));

        Assert.Equal(bytes, File.ReadAllBytes(P("out", "big.bin")));
        // Whatever steps were reported on the way, the last progress value must be exactly 1, and
        // completion is signalled once.
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1, completed);

        using var log = new LogCapture();
        // Both callbacks may be null. This failure is logged but, unlike a failed SafeCopyFile,
        // sends no storage report.
        Assert.False(FileUtil.SafeCopyFileMobile(new Uri(P("package", "missing.bin")).AbsoluteUri, P("out", "m.bin"), null, null));
        Assert.True(log.Has(LogLevel.Error, "SafeCopyFileMobile failed! fromUrl = "));
        Assert.Empty(mStorageReports);
    }

    /// <summary>
    /// Directory listings come in no guaranteed order, so they are sorted by ordinal value before
    /// comparison. A null listing throws here and fails the test.
    /// </summary>
    private static string[] Sorted(string[]? files) => [.. files!.Order(StringComparer.Ordinal)];
}
