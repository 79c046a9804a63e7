using System.Globalization;
using Kx.AssetBundles;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Owns the single Lua state the game rules run in: creates it with the script loaders and the
/// built-in modules, starts the scripts through "GameLaunch", forwards the frame and the game
/// scene's life cycle to global script functions, switches the script source between the starter
/// and game bundles, and tears the state down for a restart. Scripts are text assets read from the
/// asset manager's cache; this class never loads a bundle itself. Main thread only.
/// </summary>
[LuaCallable]
public sealed class LuaManager : SingletonMono<LuaManager>
{
    public const string luaStarterAssetbundleAssetName = "LuaStarter";
    public const string luaGameAssetbundleAssetName = "LuaGame";
    public const string luaStarterScriptsFolder = "Game/ScriptLuaStarter";
    public const string luaGameScriptsFolder = "Game/ScriptLua";

    private const string BindingErrorPrefix = "Kx.Lua exception";

    /// <summary>The current state; null before <see cref="Init"/>, after a failed creation or after <see cref="Dispose"/>.</summary>
    public LuaState? Env { get; set; }

    public string StarterAssetbundleName { get; private set; } = string.Empty;

    public string GameAssetbundleName { get; private set; } = string.Empty;

    [LuaHidden]
    public ScriptFunction? GameScene_Awake { get; private set; }

    [LuaHidden]
    public ScriptFunction? GameScene_Start { get; private set; }

    [LuaHidden]
    public ScriptFunction? GameScene_Update { get; private set; }

    [LuaHidden]
    public ScriptFunction? luaUpdate { get; private set; }

    [LuaHidden]
    public ScriptFunction? luaLateUpdate { get; private set; }

    [LuaHidden]
    public Dictionary<string, string>? updateAssetLanguageDic { get; set; }

    /// <summary>Watches the content project's script folders in simulate mode; null otherwise.</summary>
    [LuaHidden]
    public LuaScriptWatcher? ScriptWatcher { get; private set; }

    // Made once, so the frame does not allocate a delegate to hand over.
    private Action<string>? mReloadSavedScript;

    protected override void Init()
    {
        StarterAssetbundleName = ScriptBundleName(luaStarterAssetbundleAssetName);
        GameAssetbundleName = ScriptBundleName(luaGameAssetbundleAssetName);
        if (ContentProject.Current is { } project)
        {
            ScriptWatcher = new LuaScriptWatcher(project.ScriptFolders);
            mReloadSavedScript = ReloadSavedScript;
        }

        InitLua();

        // The updater's in-game questions open the scripts' own alert window.
        Channel.NativeManager.scriptAlertOpener = OpenAlertWindow;
    }

    private static string ScriptBundleName(string packageFolder) =>
        AssetBundleUtility.AssetBundleNameToEncryptAssetBundleName(
            AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/Game/" + packageFolder)!);

    public void InitLua()
    {
        HostScriptTypes.Register();
        try
        {
            Env = new LuaState();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(BindingErrorPrefix + " : " + e.Message);
            Env = null;
            return;
        }

        // Scripts end the game through the host's orderly quit, never by ending the process.
        Env.DoString("os.exit = function() Kx.LuaManager.Instance:Quit() end", "=host");
        Env.AddLoader(CustomLuaStarterLoader);
        Env.RegisterModule("pb", LuaModules.Pb);
        Env.RegisterModule("protoc", LuaModules.Protoc);
        Env.RegisterModule("rapidjson", LuaModules.RapidJson);
        Env.RegisterModule("lsqlite3", LuaModules.Sqlite);
    }

    /// <summary>Ends the game the way the host does (scripts' <c>os.exit</c> comes here).</summary>
    public void Quit()
    {
        Log.Info("LuaManager: the scripts asked to quit");
        Kx.Engine.Platform.Application.Quit();
    }

    public void OnLuaABLoad()
    {
        if (Env is null)
        {
            Log.Error("Please InitLua First");
        }

        LoadScript("GameLaunch");
        SafeDoString("GameLaunch.init()");
    }

    public void StartLua()
    {
        BindFrameFunctions();
        SafeDoString("GameLaunch.start()");
    }

    /// <summary>
    /// Looks the frame and game-scene functions up again: the game scripts, which define most of
    /// them, load only after the starter has started.
    /// </summary>
    public void BindFrameFunctions()
    {
        if (Env is null)
        {
            return;
        }

        ReleaseBindings();
        GameScene_Awake = Env.GetFunction("GameScene_Awake");
        GameScene_Start = Env.GetFunction("GameScene_Start");
        GameScene_Update = Env.GetFunction("GameScene_Update");
        luaUpdate = Env.GetFunction("Update");
        luaLateUpdate = Env.GetFunction("LateUpdate");
    }

    public void LoadScript(string scriptName) =>
        SafeDoString(string.Format(CultureInfo.InvariantCulture, "require('{0}')", LuaQuote(scriptName)));

    public void ReloadScript(string scriptName)
    {
        SafeDoString(string.Format(CultureInfo.InvariantCulture, "package.loaded['{0}'] = nil", LuaQuote(scriptName)));
        LoadScript(scriptName);
    }

    public void SafeDoString(string scriptContent)
    {
        if (Env is null)
        {
            return;
        }

        try
        {
            Env.DoString(scriptContent, "chunk");
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException)
        {
            Log.Error(BindingErrorPrefix + " : " + e.Message + "\n " + e.StackTrace);
        }
    }

    public void Restart()
    {
        Dispose();
        InitLua();
        OnLuaABLoad();
    }

    /// <summary>Closes the state. The bound functions go with it, so nothing calls into a closed state.</summary>
    public void Dispose()
    {
        ReleaseBindings();
        if (Env is null)
        {
            return;
        }

        try
        {
            Env.Dispose();
            Env = null;
        }
        catch (Exception e) when (e is InvalidOperationException or LuaScriptException)
        {
            Log.Error(BindingErrorPrefix + " : " + e.Message + "\n " + e.StackTrace);
        }
    }

    public void ReLoadStarter() => SwitchLoader(CustomLuaStarterLoader);

    public void ReLoadGame() => SwitchLoader(CustomLuaGameLoader);

    private void SwitchLoader(LuaLoader loader)
    {
        updateAssetLanguageDic = null;
        if (Env is null)
        {
            return;
        }

        Env.RemoveLoader(CustomLuaStarterLoader);
        Env.RemoveLoader(CustomLuaGameLoader);
        Env.AddLoader(loader);
    }

    public byte[]? CustomLuaStarterLoader(ref string filepath) => LoadScriptAsset(luaStarterAssetbundleAssetName, ref filepath);

    public byte[]? CustomLuaGameLoader(ref string filepath) => LoadScriptAsset(luaGameAssetbundleAssetName, ref filepath);

    private static byte[]? LoadScriptAsset(string root, ref string filepath)
    {
        filepath = filepath.Replace('.', '/') + ".lua";
        var assetPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.bytes", root, filepath);
        if (ContentProject.Current is { } project)
        {
            return project.ReadBytes(assetPath);
        }

        var manager = AssetBundleManager.Instance;
        if (!manager.MapAssetPath(assetPath, out _, out var assetName))
        {
            return null;
        }

        if (manager.GetAssetCache(assetName) is TextAsset text)
        {
            return text.Bytes;
        }

        Log.Error("Load lua script failed : " + assetPath + ", You should preload lua assetbundle first!!!");
        return null;
    }

    public void AwakeGameScene() => GameScene_Awake?.Call();

    public void StartGameScene() => GameScene_Start?.Call();

    public void UpdateGameScene() => GameScene_Update?.Call(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void Update()
    {
        if (ScriptWatcher is not null)
        {
            ScriptWatcher.TakeChanged(mReloadSavedScript!);
        }

        if (luaUpdate is null)
        {
            return;
        }

        try
        {
            luaUpdate.Call(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException)
        {
            Log.Error("luaUpdate error : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void LateUpdate()
    {
        if (luaLateUpdate is null)
        {
            return;
        }

        try
        {
            luaLateUpdate.Call();
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException)
        {
            Log.Error("luaLateUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    public Dictionary<string, string>? GetCurLanguageDic()
    {
        if (Env is null)
        {
            return null;
        }

        try
        {
            LoadScript("Language.UpdaterAssetLan");
            return Env.GetStringMap("UpdaterAssetLan");
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException)
        {
            Log.Error("GetCurLanguageDic but null, use default");
            LoadScript("Language.UpdaterAssetLan");
            return Env.GetStringMap("UpdaterAssetLan");
        }
    }

    /// <summary>The updater's text for a key, or the key itself when there is none.</summary>
    public string GetString(string key)
    {
        updateAssetLanguageDic ??= GetCurLanguageDic();
        if (updateAssetLanguageDic is null)
        {
            return key;
        }

        return updateAssetLanguageDic.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>Shows the scripts' alert dialog; a missing or failing script function throws to the caller.</summary>
    public void OpenAlertWindow(string title, string msg, string btnstr)
    {
        var env = Env ?? throw new InvalidOperationException("Please InitLua First");
        using var manager = env.GetTable("UpdaterManager") ?? throw new LuaScriptException("global 'UpdaterManager' is not a table");
        using var open = manager.GetFunction("openUpdateAlertWindow") ?? throw new LuaScriptException("UpdaterManager.openUpdateAlertWindow is not a function");
        open.Call(manager, title, msg, btnstr);
    }

    // A saved module that was never required stays unloaded: loading it now could run code out of turn.
    private void ReloadSavedScript(string module)
    {
        try
        {
            if (Env is null || Env.DoString(string.Format(CultureInfo.InvariantCulture, "return package.loaded['{0}'] ~= nil", LuaQuote(module)), "chunk")[0] is not true)
            {
                return;
            }
        }
        catch (LuaScriptException e)
        {
            Log.Error(BindingErrorPrefix + " : " + e.Message + "\n " + e.StackTrace);
            return;
        }

        Log.Info("ReloadScript " + module + " (file saved)");
        ReloadScript(module);
    }

    protected override void OnDestroy()
    {
        ScriptWatcher?.Dispose();
        ScriptWatcher = null;
        if (Channel.NativeManager.scriptAlertOpener == OpenAlertWindow)
        {
            Channel.NativeManager.scriptAlertOpener = null;
        }

        Dispose();
        base.OnDestroy();
    }

    private void ReleaseBindings()
    {
        GameScene_Awake?.Dispose();
        GameScene_Start?.Dispose();
        GameScene_Update?.Dispose();
        luaUpdate?.Dispose();
        luaLateUpdate?.Dispose();
        GameScene_Awake = GameScene_Start = GameScene_Update = luaUpdate = luaLateUpdate = null;
    }

    // A module name goes into a quoted Lua string; quotes and backslashes must not end it early.
    private static string LuaQuote(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal);
}
