/*
 * Checks `ZipUtil` by packing and extracting real archives and comparing results with SharpZipLib,
 * the `zip` and `unzip` command line tools and the framework's own archive writer. xUnit builds a
 * new instance for each test case, so each one works in its own temporary folder, which `Dispose`
 * deletes with everything in it. The two recording callbacks turn calls from `ZipUtil` into
 * strings, so a test can compare their exact order. Some tests change static state, the log event
 * or `ZipUtil.MaxUnzipBytes`, and must put it back in a `finally` block.
 */
using System.Diagnostics;
using ICSharpCode.SharpZipLib.Zip;
using Kx.Engine.Diagnostics;

namespace Kx.Tests;

public sealed class ZipUtilTests : IDisposable
{
    private readonly string mRoot = Directory.CreateTempSubdirectory("kx-zip-").FullName;

    public void Dispose() => Directory.Delete(mRoot, recursive: true);

    /// <summary>
    /// Returns the folder `src/d`, not `src`. `top.txt` lies beside `d`, so an archive matches the
    /// whole `src` tree only when a test packs both.
    /// </summary>
    private string MakeSourceTree()
    {
        var d = Path.Combine(mRoot, "src", "d");
        Directory.CreateDirectory(Path.Combine(d, "sub"));
        File.WriteAllText(Path.Combine(d, "a.txt"), "alpha " + new string('x', 4000));
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. The 3000
        // bytes run through all 256 byte values, which would expose any text conversion on the
        // way.
        File.WriteAllBytes(Path.Combine(d, "sub", "b.bin"), Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
        File.WriteAllText(Path.Combine(mRoot, "src", "top.txt"), "top level");
        return d;
    }

    private static (int Code, string Output) RunUnzip(params string[] args)
    {
        var info = new ProcessStartInfo("unzip") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            // Each argument is passed on its own without shell quoting, so a password with a
            // space, such as "s3cret pass", stays one argument.
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        // The exit code can be read only once the process has ended, so this wait must stay before
        // the return.
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    private static void AssertSameTree(string expected, string actual)
    {
        // Relative paths are sorted because the order of `GetFiles` is not guaranteed. Comparing
        // the two lists first makes a missing or an extra file fail the test before contents are
        // read. Folders without files are not compared.
        var files = Directory.GetFiles(expected, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(expected, f)).Order().ToArray();
        Assert.Equal(files, Directory.GetFiles(actual, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(actual, f)).Order().ToArray());
        foreach (var file in files)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(expected, file)), File.ReadAllBytes(Path.Combine(actual, file)));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("s3cret pass")]
    public void Folder_and_file_round_trip_through_ours_and_debian_unzip(string? password)
    {
        var d = MakeSourceTree();
        var archive = Path.Combine(mRoot, "out.zip");

        Assert.True(ZipUtil.Zip([d, Path.Combine(mRoot, "src", "top.txt")], archive, password, null));

        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive))
        {
            var names = zip.Cast<ZipEntry>().Select(e => e.Name).ToArray();
            // A packed folder is stored under its last path segment, not its full path. Folder
            // entries end in a slash and come before their contents, and a file given directly
            // lands at the top level.
            Assert.Equal(["d/", "d/a.txt", "d/sub/", "d/sub/b.bin", "top.txt"], names);
            // Folder entries are left out here; only files must be encrypted, and only when a
            // password was given.
            Assert.All(zip.Cast<ZipEntry>().Where(e => e.IsFile), e => Assert.Equal(password != null, e.IsCrypted));
        }

        var ours = Path.Combine(mRoot, "ours");
        Assert.True(ZipUtil.UnzipFile(archive, ours, password, null));
        AssertSameTree(Path.Combine(mRoot, "src"), ours);

        var theirs = Path.Combine(mRoot, "theirs");
        // The `-P` switch is passed only with a password. The tool's output serves as the
        // assertion message below, so a failure shows what `unzip` printed.
        var (code, output) = password == null
            ? RunUnzip("-q", archive, "-d", theirs)
            : RunUnzip("-q", "-P", password, archive, "-d", theirs);
        Assert.True(code == 0, output);
        AssertSameTree(Path.Combine(mRoot, "src"), theirs);
    }

    [Fact]
    public void Wrong_or_missing_password_fails_with_a_logged_error()
    {
        var d = MakeSourceTree();
        var archive = Path.Combine(mRoot, "out.zip");
        Assert.True(ZipUtil.Zip([d], archive, "right", null));

        var errors = new List<string>();
        // Only messages at error level are kept, so the count at the end does not depend on other
        // logging.
        Log.Listener listener = (level, message, _) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        };
        Log.MessageLogged += listener;
        try
        {
            var finished = new RecordingUnzip();
            Assert.False(ZipUtil.UnzipFile(archive, Path.Combine(mRoot, "x"), "wrong", finished));
            // Only the last event is compared, because other callbacks may arrive before the
            // password turns out to be wrong.
            Assert.Equal("finished False", finished.Events[^1]);
            // The second failure passes neither a password nor a callback, so it also covers
            // failing with no one to notify.
            Assert.False(ZipUtil.UnzipFile(archive, Path.Combine(mRoot, "y"), null, null));
        }
        finally
        {
            // The event is static, so a listener left attached would go on collecting messages
            // from later tests.
            Log.MessageLogged -= listener;
        }

        // Exactly two matching errors are expected, one for each failed call above; a failure
        // logged twice or not at all breaks the count.
        Assert.Equal(2, errors.Count(e => e.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_wrong_password_never_yields_a_file_even_when_the_check_byte_matches()
    {
        // The format checks a password against a single byte, so about one archive in 256
        // passes that check; many fresh archives make sure the checksum stops those too.
        var source = Path.Combine(mRoot, "secret.txt");
        File.WriteAllText(source, "the treasure is under the old oak " + new string('y', 500));
        var output = Path.Combine(mRoot, "out");
        Directory.CreateDirectory(output);
        // With a chance of about 1 in 256 per try, 300 tries give about 1.2 expected passes of the
        // check byte. Packing again inside the loop matters, since each round then meets newly
        // encrypted data as well as a new wrong password.
        for (var i = 0; i < 300; i++)
        {
            var archive = Path.Combine(mRoot, "secret.zip");
            Assert.True(ZipUtil.Zip([source], archive, "right", null));
            Assert.False(ZipUtil.UnzipFile(File.ReadAllBytes(archive), output, "wrong" + i, null));
        }

        // Looks for folders as well as files, so a leftover temporary file from any of the 300
        // rounds would fail here too.
        Assert.Empty(Directory.GetFileSystemEntries(output));
    }

    [Fact]
    public void A_damaged_entry_fails_and_keeps_the_file_it_would_replace()
    {
        var source = Path.Combine(mRoot, "data.txt");
        File.WriteAllText(source, string.Concat(Enumerable.Range(0, 400).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var archive = Path.Combine(mRoot, "data.zip");
        Assert.True(ZipUtil.Zip([source], archive, null, null));
        var bytes = File.ReadAllBytes(archive);
        // A local file header has 30 fixed bytes followed by the name, here 8 characters, so the
        // changed byte is at index 30 + 8 + 40 = 78. That lies in the compressed data as long as
        // any extra field is shorter than 40 bytes. XOR with a non-zero value is certain to change
        // the byte.
        bytes[30 + "data.txt".Length + 40] ^= 0x5A;

        var output = Path.Combine(mRoot, "out");
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "data.txt"), "previous");
        Assert.False(ZipUtil.UnzipFile(bytes, output, null, null));
        Assert.Equal("previous", File.ReadAllText(Path.Combine(output, "data.txt")));
        // The old file must be the only one left, so no partly written file may remain beside it.
        Assert.Equal(["data.txt"], Directory.GetFiles(output).Select(Path.GetFileName));
    }

    [Fact]
    public void Callbacks_arrive_in_order_and_progress_sums_compressed_sizes()
    {
        var d = MakeSourceTree();
        var archive = Path.Combine(mRoot, "out.zip");
        var zipEvents = new RecordingZip();
        Assert.True(ZipUtil.Zip([d], archive, null, zipEvents));
        // When packing, a folder's post call comes after everything inside it, so pre and post
        // calls nest. The expected list for extraction below differs: folders get a pre call there
        // but no post call.
        Assert.Equal(
            ["pre d/", "pre d/a.txt", "post d/a.txt", "pre d/sub/", "pre d/sub/b.bin", "post d/sub/b.bin", "post d/sub/", "post d/", "finished True"],
            zipEvents.Events);

        var unzipEvents = new RecordingUnzip();
        Assert.True(ZipUtil.UnzipFile(File.ReadAllBytes(archive), Path.Combine(mRoot, "out"), null, unzipEvents));
        // The total announced first is the length of the archive itself, not the unpacked size,
        // and this holds for the byte array overload too.
        Assert.Equal(
            [$"all {new FileInfo(archive).Length}", "pre d/", "pre d/a.txt", "post d/a.txt", "pre d/sub/", "pre d/sub/b.bin", "post d/sub/b.bin", "finished True"],
            unzipEvents.Events);
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        Assert.Equal(zip.Cast<ZipEntry>().Sum(e => e.CompressedSize), unzipEvents.curSize);
        // The compressed sizes leave out headers and the central directory, so the final progress
        // stays at or below the archive length and need not reach it.
        Assert.InRange(unzipEvents.curSize, 1, unzipEvents.maxSize);
    }

    [Fact]
    public void Refusing_callbacks_skip_entries_and_still_succeed()
    {
        var d = MakeSourceTree();
        var archive = Path.Combine(mRoot, "out.zip");
        // Refusing a folder drops everything below it: `d/sub/b.bin` is missing from the archive
        // although only `d/sub/` was refused.
        var skipSub = new RecordingZip { Refuse = "d/sub/" };
        Assert.True(ZipUtil.Zip([d], archive, null, skipSub));
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive))
        {
            Assert.Equal(["d/", "d/a.txt"], zip.Cast<ZipEntry>().Select(e => e.Name).ToArray());
        }

        var refuseAll = new RecordingUnzip { RefuseAll = true };
        var output = Path.Combine(mRoot, "out");
        Assert.True(ZipUtil.UnzipFile(archive, output, null, refuseAll));
        // Listing a missing folder throws, so this also requires extraction to create the target
        // folder even when every entry is refused.
        Assert.Empty(Directory.GetFileSystemEntries(output));
        Assert.Equal("finished True", refuseAll.Events[^1]);
    }

    [Fact]
    public void Empty_item_list_makes_a_valid_empty_archive_and_bad_arguments_fail()
    {
        var archive = Path.Combine(mRoot, "empty.zip");
        Assert.True(ZipUtil.Zip([], archive, null, null));
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive))
        {
            Assert.Equal(0, zip.Count);
        }

        var missing = new RecordingZip();
        Assert.False(ZipUtil.Zip([Path.Combine(mRoot, "nope")], archive, null, missing));
        // The cast gives the null a type, so the compiler can tell which parameter type is meant.
        Assert.False(ZipUtil.Zip((string[]?)null, archive, null, missing));
        Assert.False(ZipUtil.Zip([], "", null, missing));
        // One callback object serves all three failing calls. Each must report its end exactly
        // once, with no entry callback before it.
        Assert.Equal(["finished False", "finished False", "finished False"], missing.Events);

        var unzip = new RecordingUnzip();
        Assert.False(ZipUtil.UnzipFile((byte[]?)null, mRoot, null, unzip));
        Assert.False(ZipUtil.UnzipFile(Path.Combine(mRoot, "nope.zip"), mRoot, null, unzip));
        // Four bytes that form no archive must fail before the total size is announced, since the
        // list below holds no "all" event.
        Assert.False(ZipUtil.UnzipFile(new byte[] { 1, 2, 3, 4 }, Path.Combine(mRoot, "junk"), null, unzip));
        Assert.Equal(["finished False", "finished False", "finished False"], unzip.Events);
    }

    /// <summary>
    /// The cases climb out directly, climb out after entering a folder, use a backslash, start at
    /// the root and name a drive. For example, `ok/../../evil.txt` enters `ok`, goes up twice and
    /// ends one level above the target.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("/tmp/kx-zip-absolute-evil.txt")]
    [InlineData("C:/evil.txt")]
    public void Hostile_entry_paths_refuse_the_whole_archive(string hostileName)
    {
        // Written with the framework's archive writer, which stores names exactly as given.
        var archive = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(archive, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // The harmless entry comes first, so an extractor that checked names one at a time
            // while writing would leave `fine.txt` behind and fail the test.
            foreach (var name in new[] { "fine.txt", hostileName })
            {
                // The entry stream is disposed at the end of each pass. In create mode the archive
                // allows only one open entry, so the next `CreateEntry` depends on this.
                using var entry = zip.CreateEntry(name).Open();
                entry.Write("payload"u8);
            }
        }

        // Two levels below the root, so a name that climbs one level out of `inner` would still
        // land under `mRoot`, where the search for `*evil*` finds it.
        var output = Path.Combine(mRoot, "target", "inner");
        var callback = new RecordingUnzip();
        var errors = new List<string>();
        Log.Listener listener = (level, message, _) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        };
        Log.MessageLogged += listener;
        try
        {
            Assert.False(ZipUtil.UnzipFile(archive.ToArray(), output, null, callback));
        }
        finally
        {
            Log.MessageLogged -= listener;
        }

        // Neither the total size nor `fine.txt` is announced, so the refusal must come before any
        // other callback.
        Assert.Equal(["finished False"], callback.Events);
        Assert.Contains(errors, e => e.Contains("evil.txt", StringComparison.Ordinal) && e.Contains("outside", StringComparison.Ordinal));
        Assert.False(Directory.Exists(output));
        Assert.Empty(Directory.GetFiles(mRoot, "*evil*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/kx-zip-absolute-evil.txt"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_in_the_target_folder_is_followed_when_checking_where_entries_land(bool linkLeadsOutside)
    {
        var outside = Path.Combine(mRoot, "outside");
        var output = Path.Combine(mRoot, "out");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Path.Combine(output, "real"));
        // The link itself always sits inside the target; only where it leads differs. A check of
        // the path text alone would treat both cases alike.
        Directory.CreateSymbolicLink(Path.Combine(output, "link"), linkLeadsOutside ? outside : Path.Combine(output, "real"));
        var archive = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(archive, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in new[] { "fine.txt", "link/pwned.txt" })
            {
                using var entry = zip.CreateEntry(name).Open();
                entry.Write("payload"u8);
            }
        }

        // Disposing the writer above put the central directory into the stream, so the bytes are
        // complete here. A link leading to `real` inside the target is accepted, one leading to
        // `outside` is not.
        Assert.Equal(!linkLeadsOutside, ZipUtil.UnzipFile(archive.ToArray(), output, null, null));

        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // `fine.txt` precedes the entry behind the link, so its absence shows that the refusal
        // covers the whole archive.
        Assert.Equal(!linkLeadsOutside, File.Exists(Path.Combine(output, "fine.txt")));
        Assert.Equal(!linkLeadsOutside, File.Exists(Path.Combine(output, "real", "pwned.txt")));
    }

    [Theory]
    [InlineData("bomb")]
    [InlineData("over the limit")]
    [InlineData("damaged entry")]
    public void A_refused_archive_leaves_nothing_behind(string kind)
    {
        // Made with Debian's zip, which stores the link as a link entry (-y).
        var source = Path.Combine(mRoot, "src");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "a.txt"), "alpha");
        File.CreateSymbolicLink(Path.Combine(source, "a-link"), "/etc/passwd");
        var random = new Random(7);
        // 3 << 20 is 3,145,728 zero bytes, which shrink to a tiny fraction of that size. The other
        // kinds use 60,000 random bytes, which hardly compress; the fixed seed repeats them on
        // each run.
        var big = new byte[kind == "bomb" ? 3 << 20 : 60_000];
        if (kind != "bomb")
        {
            random.NextBytes(big);
        }

        File.WriteAllBytes(Path.Combine(source, "z-big.bin"), big);
        var archive = Path.Combine(mRoot, "refused.zip");
        RunZip(source, "-q", "-y", "-r", archive, ".");
        var bytes = File.ReadAllBytes(archive);
        if (kind == "damaged entry")
        {
            // The big entry's data fills most of the archive.
            bytes[bytes.Length / 2] ^= 0x5A;
        }

        var output = Path.Combine(mRoot, "out");
        var saved = ZipUtil.MaxUnzipBytes;
        // 60,000 bytes exceed the lowered limit of 50,000. The other two kinds keep the normal
        // limit, so they must be refused for their own reasons.
        ZipUtil.MaxUnzipBytes = kind == "over the limit" ? 50_000 : saved;
        try
        {
            Assert.False(ZipUtil.UnzipFile(bytes, output, null, null));
        }
        finally
        {
            ZipUtil.MaxUnzipBytes = saved;
        }

        // The target did not exist beforehand, so a refusal must not leave even an empty folder.
        Assert.False(Directory.Exists(output));

        // The same archive extracts whole into a folder that exists, when it is sound.
        Directory.CreateDirectory(output);
        // The limit is back to normal, so only the archive refused for its size succeeds now. The
        // other two fail again, and the folder that already existed must stay, but empty.
        Assert.Equal(kind == "over the limit", ZipUtil.UnzipFile(bytes, output, null, null));
        Assert.Equal(kind == "over the limit" ? ["a-link", "a.txt", "z-big.bin"] : [], Directory.GetFileSystemEntries(output).Select(Path.GetFileName).Order());
    }

    private static void RunZip(string workingDirectory, params string[] args)
    {
        // The working directory decides the stored names, because `zip` records paths as they are
        // given, relative to it.
        var info = new ProcessStartInfo("zip") { WorkingDirectory = workingDirectory, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        // The output is discarded, but it has to be read: a full pipe would block `zip` and the
        // wait below would not end.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public void Archives_without_folder_entries_extract_into_their_folders()
    {
        var d = MakeSourceTree();
        var archive = Path.Combine(mRoot, "plain.zip");
        // `-D` leaves out folder entries, so the archive holds only names such as `d/sub/b.bin`.
        // Extraction has to create the parent folders from the file names.
        RunZip(Path.GetDirectoryName(d)!, "-q", "-r", "-D", archive, "d");

        var output = Path.Combine(mRoot, "out");
        Assert.True(ZipUtil.UnzipFile(archive, output, null, null));
        AssertSameTree(d, Path.Combine(output, "d"));
    }

    [Fact]
    public void Scripts_zip_a_list_of_paths_and_follow_the_unzip_progress()
    {
        UtilScriptTypes.Register();
        var d = MakeSourceTree();
        using var lua = new Kx.Lua.LuaState();
        lua.SetGlobal("folder", d);
        lua.SetGlobal("top", Path.Combine(mRoot, "src", "top.txt"));
        lua.SetGlobal("archive", Path.Combine(mRoot, "script.zip"));
        lua.SetGlobal("output", Path.Combine(mRoot, "script-out"));

        // The Lua table stands in for the array of paths. The third result checks that a plain
        // callback, with no overrides, ends with progress above zero and within the total.
        var results = lua.DoString("""
            local zipped = Kx.ZipUtil.Zip({ folder, top }, archive, "pw", Kx.ZipUtil.ZipCallback.New())
            local progress = Kx.ZipUtil.UnzipCallback.New()
            local unzipped = Kx.ZipUtil.UnzipFile(archive, output, "pw", progress)
            return zipped, unzipped, progress.curSize > 0 and progress.curSize <= progress.maxSize
            """);

        Assert.Equal<object?>([true, true, true], results);
        AssertSameTree(Path.Combine(mRoot, "src"), Path.Combine(mRoot, "script-out"));
    }

    private sealed class RecordingZip : ZipUtil.ZipCallback
    {
        public List<string> Events { get; } = [];

        public string? Refuse { get; init; }

        /// <summary>
        /// The name must match exactly, including the final slash of a folder. With `Refuse` left
        /// null nothing is refused.
        /// </summary>
        public override bool OnPreZip(ZipEntry entry)
        {
            Events.Add("pre " + entry.Name);
            return entry.Name != Refuse;
        }

        public override void OnPostZip(ZipEntry entry) => Events.Add("post " + entry.Name);

        public override void OnFinished(bool result) => Events.Add("finished " + result);
    }

    private sealed class RecordingUnzip : ZipUtil.UnzipCallback
    {
        public List<string> Events { get; } = [];

        public bool RefuseAll { get; init; }

        /// <summary>
        /// The base calls here and in `OnPostUnzip` must stay: the progress test reads `maxSize`
        /// and `curSize`, which these overrides do not set themselves.
        /// </summary>
        public override void OnPreAllUnzip(long maxSize)
        {
            base.OnPreAllUnzip(maxSize);
            Events.Add("all " + maxSize);
        }

        public override bool OnPreUnzip(ZipEntry entry)
        {
            Events.Add("pre " + entry.Name);
            return !RefuseAll;
        }

        public override void OnPostUnzip(ZipEntry entry)
        {
            base.OnPostUnzip(entry);
            Events.Add("post " + entry.Name);
        }

        public override void OnFinished(bool result) => Events.Add("finished " + result);
    }
}
