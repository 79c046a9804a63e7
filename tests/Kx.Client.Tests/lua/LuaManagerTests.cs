/*
 * Drives the LuaManager singleton through its life cycle against content built from two small
 * script bundles. The constructor loads both bundles into the cache, Restart makes a fresh Lua
 * state and runs GameLaunch.init, StartLua runs GameLaunch.start and binds the frame functions,
 * and each engine tick then calls them. Results are read back from Lua globals through Eval, and
 * failures from captured log lines. Because the manager outlives each test instance, a test calls
 * Restart before it relies on script state.
 */
using Kx.Client.Tests.Assets;
using Kx.Engine.Diagnostics;
using Kx.Lua;
using Kx.Tests;

namespace Kx.Client.Tests.Lua;

public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// Each source folder is the first path segment of the keys in Scripts, which decides the
    /// bundle a script ends up in.
    /// </summary>
    private const string Bundles = """
        LuaStarter  Starter  BeforeGame  source=ScriptLuaStarter
        LuaGame     Game     BeforeGame  source=ScriptLua
        """;

    /// <summary>
    /// StarterOnly and GameOnly exist in one bundle each, so a successful require tells which
    /// bundle was searched. The counters in GameLaunch, frames and late show how often the host
    /// called each function. The dialog function appends whether self is UpdaterManager, which is
    /// true only for a call made as a method, and count is a number so that its conversion to text
    /// can be checked.
    /// </summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["ScriptLuaStarter/GameLaunch.lua"] = """
            GameLaunch = { inits = 0, starts = 0 }
            function GameLaunch.init()
              GameLaunch.inits = GameLaunch.inits + 1
              GameLaunch.ab = require('a.b')
            end
            function GameLaunch.start() GameLaunch.starts = GameLaunch.starts + 1 end
            frames, late = 0, 0
            function Update(dt, unscaled) frames = frames + 1; last_dt = dt end
            function LateUpdate() late = late + 1 end
            UpdaterManager = {}
            function UpdaterManager:openUpdateAlertWindow(title, msg, btn) shown = title .. '|' .. msg .. '|' .. btn .. tostring(self == UpdaterManager) end
            """,
        ["ScriptLuaStarter/a/b.lua"] = "return { value = 'from a.b' }",
        ["ScriptLuaStarter/StarterOnly.lua"] = "return 'starter only'",
        ["ScriptLuaStarter/Broken.lua"] = "local x = nil\nreturn x.field",
        ["ScriptLua/GameOnly.lua"] = "return 'game only'",
        ["ScriptLua/Language/UpdaterAssetLan.lua"] = "UpdaterAssetLan = { retry = 'Retry', count = 3 }",
    };

    private readonly BuiltContent mContent = BuiltContent.Of(Bundles, Scripts).Initialized();
    /// <summary>
    /// Shared by the whole process: Dispose below releases only the content, and the next Restart
    /// replaces the Lua state left behind.
    /// </summary>
    private readonly LuaManager mLua = LuaManager.Instance;

    public LuaManagerTests()
    {
        var manager = mContent.Manager;
        // Script loading reads from the bundle cache and does not wait, so both loads must finish
        // before a test touches the manager. Disposing the finished requests leaves the scripts
        // available.
        var starter = manager.LoadAssetBundleAsync(mLua.StarterAssetbundleName, true, 0)!;
        var game = manager.LoadAssetBundleAsync(mLua.GameAssetbundleName, true, 0)!;
        Assert.True(mContent.TickUntil(() => starter.isDone && game.isDone));
        starter.Dispose();
        game.Dispose();
    }

    public void Dispose() => mContent.Dispose();

    private static List<string> Errors(LogCapture log) => [.. log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];

    /// <summary>
    /// Needs a live state. Lua integers arrive as long, which is why the expected counts are
    /// written 5L and not 5.
    /// </summary>
    private object? Eval(string expression) => mLua.Env!.DoString("return " + expression)[0];

    [Fact]
    public void Script_bundle_names_and_the_starter_loader_path()
    {
        Assert.Equal(("luastarter.assetpkg", "luagame.assetpkg"), (mLua.StarterAssetbundleName, mLua.GameAssetbundleName));
        mLua.Restart();
        Assert.Equal("from a.b", Eval("GameLaunch.ab.value"));

        var path = "a.b";
        // The loader rewrites the module name in place to the path it looked up, a.b to a/b.lua,
        // and returns null when the bundle has no such script.
        var bytes = mLua.CustomLuaStarterLoader(ref path);
        Assert.Equal("a/b.lua", path);
        Assert.Equal("return { value = 'from a.b' }", System.Text.Encoding.UTF8.GetString(bytes!));

        var missing = "no.such";
        Assert.Null(mLua.CustomLuaStarterLoader(ref missing));
    }

    [Fact]
    public void After_ReLoadGame_loaded_starter_modules_stay_and_new_ones_come_from_the_game_bundle_only()
    {
        mLua.Restart();
        mLua.LoadScript("StarterOnly");
        mLua.ReLoadGame();
        using var log = new LogCapture();

        // Already in package.loaded, so require answers without asking a loader; GameOnly has to
        // be fetched and comes from the game bundle.
        Assert.Equal("starter only", Eval("require('StarterOnly')"));
        Assert.Equal("game only", Eval("require('GameOnly')"));
        mLua.LoadScript("a.b.c");
        // Reloading forgets the loaded module and searches again, now in the game bundle, which
        // lacks it. Together with a.b.c that makes the two "not found" errors; after ReLoadStarter
        // the same reload succeeds.
        mLua.ReloadScript("StarterOnly");
        Assert.Equal(2, Errors(log).Count(e => e.StartsWith("Kx.Lua exception : ", StringComparison.Ordinal) && e.Contains("not found", StringComparison.Ordinal)));

        mLua.ReLoadStarter();
        mLua.ReloadScript("StarterOnly");
        Assert.Equal("starter only", Eval("package.loaded['StarterOnly']"));
    }

    [Fact]
    public void GetString_reads_the_updater_texts_and_falls_back_to_the_key()
    {
        mLua.Restart();
        // The text table lives in the game bundle, so before ReLoadGame a lookup has only the key
        // to return.
        Assert.Equal("missing.key", mLua.GetString("missing.key"));

        mLua.ReLoadGame();
        Assert.Equal("Retry", mLua.GetString("retry"));
        Assert.Equal("3", mLua.GetString("count"));
        Assert.Equal("nope", mLua.GetString("nope"));
    }

    [Fact]
    public void An_Update_that_raises_logs_one_line_per_frame_and_the_loop_goes_on()
    {
        mLua.Restart();
        // Replaced before StartLua, because binding takes the function that the global holds at
        // that moment.
        mLua.SafeDoString("function Update() error('boom') end");
        mLua.StartLua();
        using var log = new LogCapture();
        for (var i = 0; i < 5; i++)
        {
            mContent.Engine.Tick();
        }

        var lines = Errors(log).Where(e => e.StartsWith("luaUpdate error : ", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, lines.Count);
        Assert.Contains("chunk\"]:1: boom\n", lines[0], StringComparison.Ordinal);
        Assert.Contains("stack traceback:", lines[0], StringComparison.Ordinal);
        // LateUpdate ran in all five frames, so the error in Update did not cut the frame short.
        Assert.Equal(5L, Eval("late"));
    }

    [Fact]
    public void Start_binds_the_frame_functions_and_Restart_drops_them_with_the_old_state()
    {
        mLua.Restart();
        mLua.StartLua();
        mContent.Engine.Tick();
        mContent.Engine.Tick();
        Assert.Equal((1L, 1L, 2L, 2L), (Eval("GameLaunch.inits"), Eval("GameLaunch.starts"), Eval("frames"), Eval("late")));

        var old = mLua.Env!;
        using var log = new LogCapture();
        mLua.Restart();
        Assert.False(old.IsAlive);
        Assert.Null(mLua.luaUpdate);
        mContent.Engine.Tick();
        Assert.Empty(Errors(log));
        // Restart has already run init in the new state, hence 1, while start waits for StartLua.
        // frames stays 0 although the engine ticked, because no Update is bound yet.
        Assert.Equal((1L, 0L, 0L), (Eval("GameLaunch.inits"), Eval("GameLaunch.starts"), Eval("frames")));
        Assert.Throws<ObjectDisposedException>(() => old.DoString("return 1"));
    }

    [Fact]
    public void Frame_functions_defined_after_the_start_run_once_a_script_binds_them_again()
    {
        mLua.Restart();
        mLua.StartLua();
        mContent.Engine.Tick();
        mLua.SafeDoString("""
            local starter = Update
            later = 0
            function Update(dt, unscaled) starter(dt, unscaled); later = later + 1 end
            function GameScene_Update() end
            """);
        mContent.Engine.Tick();
        // The host still calls the Update it bound at the start: frames goes from 1 to 2 and the
        // new wrapper's counter stays 0.
        Assert.Equal((2L, 0L), (Eval("frames"), Eval("later")));

        mLua.SafeDoString("Kx.LuaManager.Instance:BindFrameFunctions()");
        mContent.Engine.Tick();
        mContent.Engine.Tick();
        // Two more ticks through the wrapper raise both counters by 2, since it also calls the
        // starter's Update. Binding again does not run GameLaunch.start a second time.
        Assert.Equal((4L, 2L), (Eval("frames"), Eval("later")));
        Assert.NotNull(mLua.GameScene_Update);
        Assert.Equal(1L, Eval("GameLaunch.starts"));
    }

    [Fact]
    public void A_script_that_calls_os_exit_asks_the_host_to_quit()
    {
        mLua.Restart();
        var quit = 0;
        Action onQuit = () => quit++;
        Kx.Engine.Platform.Application.QuitRequested += onQuit;
        try
        {
            // os.execute has to raise; if it returned, the error would end the chunk before
            // os.exit and quit would stay 0. Reaching the assertion also shows that os.exit did
            // not end the process.
            mLua.SafeDoString("if pcall(os.execute, 'true') then error('processes allowed') end os.exit(0)");
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            Kx.Engine.Platform.Application.QuitRequested -= onQuit;
        }

        Assert.Equal(1, quit);
    }

    [Fact]
    public void Bad_scripts_are_logged_and_the_host_carries_on()
    {
        mLua.Restart();
        using var log = new LogCapture();
        mLua.SafeDoString("this is not lua");
        mLua.LoadScript("Broken");
        mLua.LoadScript("Missing.Module");
        mLua.SafeDoString("LuaManager_ = Kx.LuaManager.Instance; LuaManager_:GetString(12, 13)");
        mLua.SafeDoString("Kx.LuaManager.Instance:GetString({})");

        var errors = Errors(log);
        Assert.Contains(errors, e => e.StartsWith("Kx.Lua exception : [string \"chunk\"]:1:", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Kx.Lua exception : Broken.lua:2: attempt to index a nil value", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("module 'Missing.Module' not found", StringComparison.Ordinal));
        // The colon call passes the manager itself as argument 1, so the table is argument 2.
        Assert.Contains(errors, e => e.Contains("Kx.LuaManager.GetString: argument 2: string expected, got table", StringComparison.Ordinal));
        Assert.Equal("still running", Eval("'still running'"));
    }

    [Fact]
    public void A_mapped_script_that_is_not_in_the_cache_is_reported()
    {
        // Initializing again without loading the bundles leaves the script known to the asset map
        // but absent from the cache, which gives a different message from an unknown module.
        mContent.Run(mContent.Manager.Cleanup());
        mContent.Run(mContent.Manager.InitializeGame());
        mLua.Restart();
        using var log = new LogCapture();
        mLua.LoadScript("StarterOnly");
        Assert.Contains(Errors(log), e => e == "Load lua script failed : LuaStarter/StarterOnly.lua.bytes, You should preload lua assetbundle first!!!");
    }

    [Fact]
    public void OpenAlertWindow_calls_the_scripts_dialog_as_a_method()
    {
        mLua.Restart();
        mLua.OpenAlertWindow("Title", "Message", "OK");
        Assert.Equal("Title|Message|OKtrue", Eval("shown"));

        mLua.SafeDoString("UpdaterManager = nil");
        // Unlike SafeDoString, which logs script errors, this call lets them reach its caller.
        Assert.Throws<LuaScriptException>(() => mLua.OpenAlertWindow("a", "b", "c"));
    }

    [Fact]
    public void Without_a_state_the_launch_steps_log_and_do_nothing()
    {
        mLua.Dispose();
        using var log = new LogCapture();
        mLua.OnLuaABLoad();
        mLua.StartLua();
        mContent.Engine.Tick();
        Assert.Equal("key", mLua.GetString("key"));
        // The whole error list is compared, so the two launch steps, the tick and the lookup may
        // log this one line between them and nothing more.
        Assert.Equal(["Please InitLua First"], Errors(log));
    }

    [Fact]
    public void Every_script_visible_host_type_is_registered_when_the_state_is_made()
    {
        // DeclaredOnly keeps a derived type from counting as marked merely because its base class
        // has a marked member.
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly;
        static bool Marked(Type t) => t.IsDefined(typeof(LuaCallableAttribute), false)
            || t.GetMembers(Declared).Any(m => m.IsDefined(typeof(LuaCallableAttribute), false));

        mLua.Restart();
        var missing = typeof(LuaManager).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && Marked(t) && !LuaTypes.IsRegistered(t))
            .Select(t => t.FullName)
            .Order(StringComparer.Ordinal);
        // Comparing joined names instead of a count makes a failure list the types that are
        // missing.
        Assert.Equal(string.Empty, string.Join(", ", missing));

        // The host's own registrations are bound from the thunks written at build time.
        var compiled = LuaTypes.CompiledAtRunTime.Where(m => m.Value.Assembly == typeof(LuaManager).Assembly || m.Value.Assembly == typeof(Kx.Engine.Scene.SceneObject).Assembly)
            .Select(m => m.Key).Order(StringComparer.Ordinal);
        Assert.Equal(string.Empty, string.Join(", ", compiled));
    }
}
