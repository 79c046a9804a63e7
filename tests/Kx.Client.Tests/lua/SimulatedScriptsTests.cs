/*
 * Runs the Lua manager and the asset manager against loose files in a throwaway content project,
 * with no bundles built. The constructor writes the scripts and assets, creates the engine host,
 * sets ContentProject.Current and then restarts Lua, and that order matters because the restart
 * already runs GameLaunch from the project. xUnit creates a new instance for each test, so each
 * one starts with its own folder and a fresh restart. The tests that save a script wait for the
 * watcher's Queued event and then tick the engine, since they look for the reload after a tick.
 */
using Kx.AssetBundles;
using Kx.Client.Tests.Assets;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Tests;

namespace Kx.Client.Tests.Lua;

/// <summary>Scripts and assets read straight from a content project, and scripts saved while the game runs.</summary>
public sealed class SimulatedScriptsTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "kx-simulate-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost mEngine;
    private readonly LuaManager mLua;

    public SimulatedScriptsTests()
    {
        // init keeps the table returned by ui.hot in the global hot, so a readable hot.version
        // also proves that GameLaunch.init has run.
        Write("ScriptLuaStarter/GameLaunch.lua", """
            GameLaunch = {}
            function GameLaunch.init() hot = require('ui.hot') end
            function GameLaunch.start() end
            """);
        Write("ScriptLuaStarter/ui/hot.lua", "greeting = 'first'\nreturn { version = 1 }");
        // GameLaunch does not require this module, so cold_loaded stays nil unless something else
        // loads it.
        Write("ScriptLuaStarter/ui/cold.lua", "cold_loaded = true");
        // Lies in ScriptLua rather than ScriptLuaStarter, so the starter loader cannot find it
        // before ReLoadGame.
        Write("ScriptLua/GameOnly.lua", "return 'game only'");
        Write("Launch/Tips.txt", "Loading...");
        var atlas = Path.Combine(BuiltContent.RepositoryRoot(), "content", "Assets", "Game", "UI", "Atlas", "Common.png");
        Directory.CreateDirectory(Path.Combine(mRoot, "project", "Assets", "Game", "UI"));
        File.Copy(atlas, Path.Combine(mRoot, "project", "Assets", "Game", "UI", "Common.png"));
        File.Copy(atlas + ".sprites", Path.Combine(mRoot, "project", "Assets", "Game", "UI", "Common.png.sprites"));
        // The image is a good copy; only the sprite list written next to it is bad, as its entry
        // has a name but no rectangle.
        File.Copy(atlas, Path.Combine(mRoot, "project", "Assets", "Game", "UI", "Broken.png"));
        Write("UI/Broken.png.sprites", "[{ \"name\": \"NoRect\" }]");
        mEngine = new EngineHost(new EngineOptions
        {
            PackageFolder = Path.Combine(mRoot, "package"),
            PersistentFolder = Path.Combine(mRoot, "persistent"),
        });
        ContentProject.Current = new ContentProject(Path.Combine(mRoot, "project"));
        mLua = LuaManager.Instance;
        mLua.Restart();
    }

    public void Dispose()
    {
        // The engine goes first because its package and persistent folders lie inside the folder
        // deleted next.
        mEngine.Dispose();
        Directory.Delete(mRoot, recursive: true);
    }

    /// <summary>
    /// Gives the first result of a Lua expression. Lua integers arrive as long, hence 1L in the
    /// asserts, and nil arrives as null.
    /// </summary>
    private object? Eval(string expression) => mLua.Env!.DoString("return " + expression)[0];

    private void Write(string path, string text)
    {
        var file = Path.Combine(mRoot, "project", "Assets", "Game", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void Scripts_load_from_the_source_folders_of_the_active_loader()
    {
        Assert.True(EditorUtils.IsSimulateMode());
        Assert.Equal((1L, "first"), (Eval("hot.version"), Eval("greeting")));

        using var log = new LogCapture();
        // A module that cannot be found is logged as an error and does not throw. After ReLoadGame
        // the same name resolves through require.
        mLua.LoadScript("GameOnly");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("module 'GameOnly' not found", StringComparison.Ordinal));
        mLua.ReLoadGame();
        Assert.Equal("game only", Eval("require('GameOnly')"));
    }

    [Fact]
    public async Task A_saved_script_is_reloaded_in_place_on_the_next_frame()
    {
        var watcher = mLua.ScriptWatcher!;
        // Asynchronous continuations keep the rest of the test from running inside the watcher's
        // event call. TrySetResult ignores repeats, so one save may queue the module more than
        // once.
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        watcher.Queued += module => seen.TrySetResult(module);

        // Written only after subscribing, so the event cannot be missed.
        Write("ScriptLuaStarter/ui/hot.lua", "greeting = 'second'\nreturn { version = 2 }");
        Assert.Equal("ui.hot", await seen.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        using var log = new LogCapture();
        mEngine.Tick();

        // Both the table in package.loaded and the global set by the script must be new, which
        // shows that the whole file ran again.
        Assert.Equal((2L, "second"), (Eval("package.loaded['ui.hot'].version"), Eval("greeting")));
        Assert.Single(log.Lines, l => l.Message == "ReloadScript ui.hot (file saved)");
    }

    [Fact]
    public async Task A_saved_script_that_was_never_required_stays_unloaded_and_a_broken_save_is_logged()
    {
        var watcher = mLua.ScriptWatcher!;
        var seen = new HashSet<string>();
        var both = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        watcher.Queued += module =>
        {
            // HashSet is not thread-safe, and the handler may be called away from the test's
            // thread.
            lock (seen)
            {
                // Add is false for a repeated module, so the task completes when the second of the
                // two names first arrives.
                if (seen.Add(module) && seen.SetEquals(["ui.cold", "ui.hot"]))
                {
                    both.TrySetResult();
                }
            }
        };

        Write("ScriptLuaStarter/ui/cold.lua", "cold_loaded = 'by the watcher'");
        Write("ScriptLuaStarter/ui/hot.lua", "return {");
        await both.Task.WaitAsync(TimeSpan.FromSeconds(30));
        using var log = new LogCapture();
        mEngine.Tick();
        mEngine.Tick();

        Assert.Null(Eval("cold_loaded"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Kx.Lua exception : ui/hot.lua:1:", StringComparison.Ordinal));
        // The Lua environment must still evaluate code after the failed reload.
        Assert.Equal("still running", Eval("'still running'"));
    }

    [Fact]
    public void Assets_come_through_the_editor_loaders_without_any_bundle()
    {
        var manager = AssetBundleManager.Instance;
        var loader = Assert.IsType<EditorAssetAsyncLoader>(manager.LoadAssetAsync("Launch/Tips.txt", typeof(TextAsset)));
        // Done straight after the call, with no tick in between.
        Assert.True(loader.isDone);
        Assert.Equal("Loading...", Assert.IsType<TextAsset>(loader.asset).Text);
        Assert.Same(loader.asset, manager.GetAssetCache("Launch/Tips.txt"));

        var sprite = Assert.IsType<Sprite>(manager.LoadAssetAsync("UI/Common.png", "Button", typeof(Sprite))!.asset);
        Assert.Equal(("Button", 32f), (sprite.Name, sprite.Rect.X));

        // Asking for a whole bundle also succeeds at once and reports its file name, though no
        // such bundle was built.
        var bundle = Assert.IsType<EditorAssetBundleAsyncLoader>(manager.LoadAssetBundleAsync(mLua.StarterAssetbundleName, true, 0));
        Assert.Equal((true, "luastarter.assetpkg"), (bundle.isDone, bundle.assetbundleName));

        using var log = new LogCapture();
        // A missing file and a path with a parent step are treated alike: a null loader and one
        // warning each, which makes the two counted below.
        Assert.Null(manager.LoadAssetAsync("Launch/Missing.txt", typeof(TextAsset)));
        Assert.Null(manager.LoadAssetAsync("../project/Assets/Game/Launch/Tips.txt", typeof(TextAsset)));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("No assetbundle at asset path :", StringComparison.Ordinal)));

        // The bad sprite list does not spoil the texture. Asking for a sprite still returns a
        // loader, but its asset is null and the error names the list file.
        Assert.IsType<TextureData>(manager.LoadAssetAsync("UI/Broken.png", typeof(TextureData))!.asset);
        Assert.Null(manager.LoadAssetAsync("UI/Broken.png", "NoRect", typeof(Sprite))!.asset);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("ContentProject: ", StringComparison.Ordinal) && l.Message.Contains("Broken.png.sprites", StringComparison.Ordinal));
    }

    /// <summary>
    /// LuaStarter maps to ScriptLuaStarter and LuaGame to ScriptLua, with the .bytes ending
    /// dropped. A path with a parent step gives null even when it would end inside the project, as
    /// Launch/../Launch/Tips.txt does.
    /// </summary>
    [Theory]
    [InlineData("Launch/Tips.txt", "Assets/Game/Launch/Tips.txt")]
    [InlineData("LuaStarter/ui/hot.lua.bytes", "Assets/Game/ScriptLuaStarter/ui/hot.lua")]
    [InlineData("LuaGame/GameOnly.lua.bytes", "Assets/Game/ScriptLua/GameOnly.lua")]
    [InlineData("Launch/../Launch/Tips.txt", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("Launch\\Tips.txt", null)]
    [InlineData("", null)]
    public void Package_paths_name_files_inside_the_project_only(string packagePath, string? expected)
    {
        var file = ContentProject.Current!.FileOf(packagePath);
        Assert.Equal(expected is null ? null : Path.Combine(mRoot, "project", expected), file);
    }

    [Fact]
    public void A_folder_that_is_not_a_content_project_is_refused_with_its_name()
    {
        // mRoot exists, but Assets/Game lies one level deeper, under project.
        var e = Assert.Throws<DirectoryNotFoundException>(() => new ContentProject(mRoot));
        Assert.Contains("is not a content project: it has no Assets/Game folder", e.Message, StringComparison.Ordinal);
    }
}
