/*
 * Builds four versions of a scratch content project for the update tests, all of them inside the
 * constructor. Asset files are changed in place between builds, while the scripts of later
 * versions come from overlay folders laid over the project for one build. The order of writes and
 * builds therefore decides what each version contains. Every build goes to its own folder under
 * the scratch root and is then published there, and the remaining members only look up those
 * folders and read the build records.
 */
using System.Security.Cryptography;
using Kx.Tools.Content;
using Kx.Tools.Tests.Content;

namespace Kx.EndToEnd.Tests.Support;

/// <summary>
/// The sample content with a few extra bundles, built as consecutive versions signed with a key
/// made for the run: 1 (the installed package), 2 (a 64 MiB bundle and changed scripts), 3 (that
/// bundle small again and the scripts changed once more), and "all": version 2's scripts asking for
/// download-all, with changed Starter bundles of every download class.
/// </summary>
public sealed class UpdateContent : IDisposable
{
    public const string BIG_BUNDLE = "big.assetbundle";
    /// <summary>
    /// 67,108,864 bytes. The download tests find the big bundle by looking for an entry of at least
    /// this size.
    /// </summary>
    public const int BIG_SIZE = 64 * 1024 * 1024;
    /// <summary>
    /// Must stay equal to the text that the launch script of version "all" logs, since a test waits
    /// for that line.
    /// </summary>
    public const string DOWNLOAD_ALL_DONE = "download-all complete";

    private readonly ScratchProject mProject = new();

    /// <summary>
    /// Each Build call takes the project files as they are at that moment, so moving a write past a
    /// build moves the change into the next version.
    /// </summary>
    public UpdateContent()
    {
        var keyFile = Path.Combine(mProject.Root, "signing-key.pem");
        SigningKey.Generate(keyFile);
        using var key = SigningKey.Load(keyFile)!;
        mProject.AppendRule("Big            Game     BeforeGame");
        // The Silent and Passive rules give the starter group bundles of those classes, which the
        // download-all test expects to find among the changed ones.
        mProject.AppendRule("StarterMore/*  Starter  Silent");
        mProject.AppendRule("StarterLate    Starter  Passive");
        WriteBlob(1024, seed: 1);
        mProject.Write("StarterMore/One.txt", "one v1");
        mProject.Write("StarterLate/Late.txt", "late v1");
        Build("1", null, key);

        WriteBlob(BIG_SIZE, seed: 2);
        Build("2", Overlay("2", "2"), key);

        WriteBlob(2048, seed: 3);
        Build("3", Overlay("3", "3"), key);

        // The same size and seed as for version 1 bring back the same bytes, so the blob is no
        // longer 64 MiB here and the differences lie in the starter files and scripts.
        WriteBlob(1024, seed: 1);
        mProject.Write("StarterMore/One.txt", "one v2");
        mProject.Write("StarterLate/Late.txt", "late v2");
        var all = Overlay("all", "2");
        // Writing here works because Overlay has already created the ScriptLuaStarter folder for
        // ContentVersion.lua; WriteAllText makes no folders itself.
        File.WriteAllText(Path.Combine(all, "Assets", "Game", "ScriptLuaStarter", "GameLaunch.lua"), """
            GameLaunch = {}
            local CONTENT_MARK = require("ContentVersion")
            require("UpdaterManager")

            function GameLaunch.init()
                Kx.Logger.Log("GameLaunch.init() content {0}", CONTENT_MARK)
            end

            function GameLaunch.start()
                Kx.GameLaunch.Current.updater:StartDownloadAllAssets(Kx.Setting.REMOTE_GAME_VERSION or "", function()
                    Kx.Logger.Log("download-all complete")
                end, nil)
            end

            return GameLaunch
            """);
        // Built into the folder "vall" but published as version 2, which matches the mark "2" in
        // its version modules.
        Build("all", all, key, publishAs: "2");
    }

    /// <summary>The installed package: version 1.</summary>
    public string Package => Path.Combine(Out("1"), "package");

    public string ServerFolder(string version) => Path.Combine(Out(version), "server");

    /// <summary>
    /// Reads the record from disk on every call. Entries carry the name, digest, size, group and
    /// download class that the tests select by.
    /// </summary>
    public IReadOnlyList<BuildRecord.Entry> Bundles(string version) => BuildRecord.Read(Out(version)).Item2;

    /// <summary>Bundles whose file differs between two versions, with their digests in <paramref name="to"/>.</summary>
    public List<BuildRecord.Entry> Changed(string from, string to)
    {
        // A bundle that is missing from the older version counts as changed too. If A has digest x
        // in both and B is new, the result is B alone. A name listed twice in the older version
        // would throw here.
        var old = Bundles(from).ToDictionary(e => e.Name, e => e.Digest, StringComparer.Ordinal);
        return Bundles(to).Where(e => !old.TryGetValue(e.Name, out var digest) || digest != e.Digest).ToList();
    }

    public string NewFolder(string name)
    {
        // Eight random hex digits keep folders apart when several tests sharing this fixture ask
        // for the same name, such as "data".
        var folder = Path.Combine(mProject.Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public void Dispose() => mProject.Dispose();

    private string Out(string version) => Path.Combine(mProject.Root, "v" + version);

    /// <summary>
    /// With no overlay the project is built directly; otherwise the build runs on a temporary
    /// combination of project and overlay, disposed once the output exists. Publishing comes last
    /// because it works on that output.
    /// </summary>
    private void Build(string version, string? overlay, ECDsa key, string? publishAs = null)
    {
        if (overlay is null)
        {
            ContentBuilder.Build(mProject.Project, Out(version), new BuildOptions(Channel: "NativeHLV", SigningKey: key));
        }
        else
        {
            using var update = new OverlaidProject(mProject.Project, overlay);
            ContentBuilder.Build(update.Folder, Out(version), new BuildOptions(Channel: "NativeHLV", SigningKey: key));
        }

        ContentPublisher.Publish(Out(version), publishAs ?? version, signingKey: key);
    }

    /// <summary>An overlay whose two version modules say <paramref name="mark"/>.</summary>
    private string Overlay(string name, string mark)
    {
        var folder = Path.Combine(mProject.Root, "overlay-" + name);
        foreach (var module in new[] { "ScriptLua/GameContentVersion.lua", "ScriptLuaStarter/ContentVersion.lua" })
        {
            var file = Path.Combine(folder, "Assets", "Game", module);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, $"return \"{mark}\"\n");
        }

        return folder;
    }

    /// <summary>
    /// A fixed seed makes the bytes repeatable, and random data hardly compresses, so the bundle
    /// stays about as large as the blob.
    /// </summary>
    private void WriteBlob(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        var file = mProject.Asset("Big/Blob.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
