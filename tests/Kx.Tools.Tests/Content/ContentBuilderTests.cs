/*
 * Builds content out of scratch projects and checks what lands on disk, what the bundles contain
 * and how bad input is refused. Some tests go through ContentCommand to check exit codes and error
 * text, others call ContentBuilder directly to inspect the bundles it returns. Publishing works on
 * the output of an earlier build, so the tests that publish build first. Each test makes its own
 * project, which is disposed when the test ends.
 */
using System.Security.Cryptography;
using Kx.AssetBundles;
using Kx.Engine.Content;
using Kx.Tools.Content;

namespace Kx.Tools.Tests.Content;

public class ContentBuilderTests
{
    [Fact]
    public void Two_builds_of_the_same_project_are_byte_identical()
    {
        using var project = new ScratchProject();
        var first = Path.Combine(project.Root, "a");
        var second = Path.Combine(project.Root, "b");
        // Both runs get the same explicit version, so the output folder is the one argument that
        // differs between them.
        Assert.Equal(0, ContentCommand.Run(["build", project.Project, "--out", first, "--version", "1.0.0"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, ContentCommand.Run(["build", project.Project, "--out", second, "--version", "1.0.0"], TextWriter.Null, TextWriter.Null));

        // Enumeration order is not guaranteed, so the relative paths are sorted before comparing.
        // Comparing the lists first also catches a file that exists in the second build alone,
        // which the byte comparison over the first list would miss.
        var files = Directory.EnumerateFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order().ToList();
        Assert.Equal(files, Directory.EnumerateFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        Assert.All(files, f => Assert.Equal(File.ReadAllBytes(Path.Combine(first, f)), File.ReadAllBytes(Path.Combine(second, f))));
    }

    [Fact]
    public void Package_and_server_folders_hold_digest_named_files_and_the_lists_that_name_them()
    {
        using var project = new ScratchProject();
        var result = ContentBuilder.Build(project.Project, project.Out);
        ContentPublisher.Publish(project.Out, "3");

        var packageList = File.ReadAllLines(Path.Combine(result.PackageFolder, "game_streaming_assets.bytes"));
        // A package row is the run-time name, a comma and the digest. Single fails the test if the
        // build yields no bundle, or two, with that run-time name.
        Assert.Contains("luagame.assetpkg," + result.Bundles.Single(b => b.RuntimeName == "luagame.assetpkg").Digest, packageList);
        Assert.DoesNotContain(packageList, l => l.StartsWith("config.assetbundle,", StringComparison.Ordinal));
        Assert.Equal("NativeLocal", File.ReadAllText(Path.Combine(result.PackageFolder, "channel_type.bytes")));

        var sizeList = File.ReadAllLines(Path.Combine(result.ServerFolder, "Game", "game_assetbundls_size_v3.bytes"));
        foreach (var bundle in result.Bundles)
        {
            var folder = Path.Combine(result.ServerFolder, bundle.Group.ToString());
            var file = Path.Combine(folder, bundle.FileName);
            // The digest is computed again from the file on disk as lower-case MD5 hex, so the
            // listed digest, the built bundle and the written bytes must agree.
            Assert.Equal(bundle.Digest, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
            // Comparing the two flags checks both directions: a packaged bundle must be in the
            // folder, and one kept out of the package must be absent from it.
            Assert.Equal(bundle.InPackage, File.Exists(Path.Combine(result.PackageFolder, bundle.FileName)));
            if (bundle.Group == Kx.Group.GroupType.Game)
            {
                // A size row holds the run-time name, byte length, digest, download class as a
                // number, and group. Rows are checked for Game bundles because this list is the
                // one read from the Game folder.
                Assert.Contains($"{bundle.RuntimeName},{bundle.Bytes.Length},{bundle.Digest},{(int)bundle.DownloadClass},Game", sizeList);
            }
        }
    }

    [Fact]
    public void Loose_package_files_are_copied_as_they_are_and_replace_an_earlier_build()
    {
        using var project = new ScratchProject();
        var loose = Path.Combine(project.Project, ContentBuilder.LooseFilesFolderName, "Clip");
        Directory.CreateDirectory(loose);
        File.WriteAllBytes(Path.Combine(loose, "a.png"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(loose, "b.png"), [4]);
        ContentBuilder.Build(project.Project, project.Out);

        // The second build writes to the same output after b.png is deleted, so a builder that
        // merely copied over the old package would leave b.png behind and fail below.
        File.Delete(Path.Combine(loose, "b.png"));
        var result = ContentBuilder.Build(project.Project, project.Out);

        var package = Path.Combine(project.Out, ContentBuilder.PackageFolderName);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(package, "Clip", "a.png")));
        Assert.False(File.Exists(Path.Combine(package, "Clip", "b.png")), "a file gone from the project stays in the package");
        // The logo was not written by this test, so its presence shows that the rebuild keeps the
        // scratch project's other package files too.
        Assert.True(File.Exists(Path.Combine(package, "Logo", "logo_000.png")));
        Assert.All(result.Bundles.Where(b => b.InPackage), b => Assert.True(File.Exists(Path.Combine(result.PackageFolder, b.FileName))));
    }

    [Fact]
    public void Manifest_records_the_dependency_chain_and_the_lists_use_run_time_names()
    {
        using var project = new ScratchProject();
        var bundles = ContentBuilder.BuildBundles(project.Project, out _);
        // The manifest is itself an asset inside the Game.assetbundle bundle, so it is read back
        // through the loader instead of being taken from the builder's memory.
        var manifest = Assert.IsType<BundleManifest>(Load(bundles.Single(b => b.Name == "Game.assetbundle")).LoadAsset(BundleManifest.AssetName));

        // Dependencies are compared as ordered lists. The panel names the atlas as well as the
        // widgets although the widgets also depend on the atlas, so a direct reference is listed
        // even when it could be reached through another bundle.
        Assert.Equal(["ui/atlas.assetbundle", "ui/widgets.assetbundle"], manifest.GetDirectDependencies("ui/panels/main_prefab.assetbundle"));
        Assert.Equal(["ui/atlas.assetbundle"], manifest.GetDirectDependencies("ui/widgets.assetbundle"));
        Assert.Contains("luagame.assetbundle", manifest.GetAllAssetBundles());

        var map = Assert.IsType<TextAsset>(Load(bundles.Single(b => b.Name == "gameassetsmap_bytes.assetbundle")).LoadAsset("Assets/Game/GameAssetsMap.bytes"));
        // A map line starts with the bundle's run-time name and continues with its assets, split
        // by commas. The [1..] drops the name, leaving the assets, which must already be in
        // ordinal order.
        var scripts = map.Text.Split('\n').Single(l => l.StartsWith("luagame.assetpkg,", StringComparison.Ordinal)).Split(',')[1..];
        Assert.Equal(scripts.Order(StringComparer.Ordinal), scripts);
        Assert.Contains("LuaGame/GameContentVersion.lua.bytes", scripts);
        Assert.Contains("LuaGame/Main.lua.bytes", scripts);
        var residents = Assert.IsType<TextAsset>(Load(bundles.Single(b => b.Name == "gamedependencies_bytes.assetbundle")).LoadAsset("Assets/Game/GameDependencies.bytes"));
        // The exact text pins a single resident bundle and the newline that ends its line.
        Assert.Equal("ui/atlas.assetbundle\n", residents.Text);
    }

    [Fact]
    public void Protected_script_bundles_decode_with_their_run_time_name()
    {
        using var project = new ScratchProject();
        var starter = ContentBuilder.BuildBundles(project.Project, out _).Single(b => b.Name == "luastarter.assetbundle");

        Assert.Equal("luastarter.assetpkg", starter.RuntimeName);
        Assert.EndsWith(".assetpkg", starter.FileName, StringComparison.Ordinal);
        // The protected bytes do not load as a bundle. Applying Protect again with the run-time
        // name gives bytes that do, so the call undoes itself here and the name has to match the
        // one used in the build.
        Assert.Null(ContentBundle.LoadFromMemory(starter.Bytes));
        var bundle = ContentBundle.LoadFromMemory(ContentBuilder.Protect(starter.Bytes, "luastarter.assetpkg"))!;
        var script = Assert.IsType<TextAsset>(bundle.LoadAsset("Assets/Game/LuaStarter/GameLaunch.lua.bytes"));
        Assert.Contains("function GameLaunch.init()", script.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a missing asset, a starter bundle that needs a game bundle, a dependency cycle and an
    /// unknown key. A folder rule is given for files in UI/Extra, so that the new folder belongs to
    /// a bundle; the null cases add no rule.
    /// </summary>
    [Theory]
    [InlineData("UI/Extra/Broken.prefab", """{ "name": "X", "components": [ { "type": "Image", "sprite": { "asset": "UI/Nowhere.png" } } ] }""", "UI/Extra", "references UI/Nowhere.png, which no bundle holds")]
    [InlineData("Launch/Uses.prefab", """{ "components": [ { "type": "Image", "sprite": { "asset": "UI/Atlas/Common.png" } } ] }""", null, "starter bundle launch.assetbundle depends on game bundle ui/atlas.assetbundle")]
    [InlineData("UI/Atlas/Back.prefab", """{ "components": [ { "type": "A", "f": { "asset": "UI/Widgets/Frame.prefab" } } ] }""", null, "bundle dependency cycle")]
    [InlineData("UI/Extra/Bad.prefab", """{ "name": "X", "colour": 3 }""", "UI/Extra", "unknown key \"colour\"")]
    public void Broken_projects_stop_the_build_with_the_cause(string file, string text, string? folderRule, string expected)
    {
        using var project = new ScratchProject();
        project.Write(file, text);
        if (folderRule is not null)
        {
            project.AppendRule(folderRule + " Game Silent");
        }

        var error = new StringWriter();
        // The command must turn the failure into exit code 1 and a message on the error writer; an
        // escaping exception would fail the test here.
        Assert.Equal(1, ContentCommand.Run(["build", project.Project, "--out", project.Out], TextWriter.Null, error));
        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("UI Elsewhere BeforeGame", "group must be Starter or Game")]
    [InlineData("UI Game ALL", "class must be BeforeGame, Silent or Passive")]
    [InlineData("../outside Game Silent", "is not a package path")]
    [InlineData("UI Game Silent shiny", "unknown option \"shiny\"")]
    public void Bad_configuration_lines_name_the_line(string line, string expected)
    {
        // The comment line in front puts the bad line second, so the expected prefix "bundles:2: "
        // also shows that comment lines are counted.
        var e = Assert.Throws<ContentBuildException>(() => BundleConfiguration.Parse("# rules\n" + line + "\n"));
        Assert.StartsWith("bundles:2: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Publish_refuses_a_version_that_would_change_the_file_path()
    {
        using var project = new ScratchProject();
        ContentBuilder.Build(project.Project, project.Out);
        var error = new StringWriter();
        // The build has succeeded by now, and the message is checked as well as the code, so the
        // refusal is tied to the version text and not to missing output.
        Assert.Equal(1, ContentCommand.Run(["publish", "--out", project.Out, "--version", "../../x"], TextWriter.Null, error));
        Assert.Contains("must be whole numbers joined by dots", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Suits bundles that load as plain bytes. For a protected one such as luastarter.assetbundle
    /// the loader gives null, and the caller would fail on its first use of the result.
    /// </summary>
    private static ContentBundle Load(BuiltBundle bundle) => ContentBundle.LoadFromMemory(bundle.Bytes)!;
}
