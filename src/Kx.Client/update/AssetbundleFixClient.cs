using System.Collections;
using Kx.Channel;
using Kx.Engine.Diagnostics;
using Kx.Group;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// Repairs the downloaded content on the player's request: the persistent digest list is rebuilt
/// from the bundle files actually present whose content has the digest the server lists now.
/// Nothing is downloaded here; a missing or damaged bundle simply counts as out of date, so the
/// next update check fetches it again.
/// </summary>
[LuaCallable]
public sealed class AssetbundleFixClient : SingletonMono<AssetbundleFixClient>
{
    // Bundles checked between two progress reports (each report waits one frame).
    private const int STEP_SIZE = 6;

    [LuaHidden]
    public Action? completeCallback;

    [LuaHidden]
    public Action<int, int>? stepCallback;

    public void StartFixGame(ScriptFunction? completeCallback, ScriptFunction? stepCallback) =>
        StartFixGame(
            completeCallback is null ? null : () => CallIfAlive(completeCallback),
            stepCallback is null ? null : (count, total) =>
            {
                if (stepCallback.IsAlive)
                {
                    stepCallback.Call(count, total);
                }
            });

    /// <summary>Stores both callbacks (shared with a repair already running) and starts the repair.</summary>
    [LuaHidden]
    public void StartFixGame(Action? completeCallback, Action<int, int>? stepCallback)
    {
        this.completeCallback = completeCallback;
        this.stepCallback = stepCallback;
        StartRoutine(FixGame());
    }

    private static void CallIfAlive(ScriptFunction function)
    {
        if (function.IsAlive)
        {
            function.Call();
        }
    }

    private IEnumerator FixGame()
    {
        var native = NativeManager.Instance;
        var catalogue = AssetBundleGameUpdater.Instance;
        native.CleanCacheData();
        yield return catalogue.Initialize();
        if (native.IsChannelNeedUpdate())
        {
            yield return catalogue.GetRemoteAssetBundleInfo(GroupType.Starter);
            yield return catalogue.GetRemoteAssetBundleInfo(GroupType.Game);
        }
        else
        {
            yield return catalogue.GetRemoteAssetBundleLocal();
        }

        // A copy: a frame passes between groups, and the remote table may be replaced meanwhile.
        var entries = catalogue.remoteAssetbundleMD5Dict.ToList();
        var total = entries.Count;
        var count = 0;
        var step = 0;
        foreach (var (name, md5) in entries)
        {
            count++;
            if (step == STEP_SIZE - 1)
            {
                step = 0;
                stepCallback?.Invoke(count, total);
                yield return null;
            }
            else
            {
                step++;
            }

            if (AssetBundleUtility.FileHasDigest(AssetBundleUtility.GetPersistentDataPath(BuildUtil.GetAssetbundleNameRemapper(name, md5)), md5))
            {
                catalogue.AddLocalAssetbundleMD5(name, md5, false);
            }
        }

        catalogue.savePersistentAssets();
        completeCallback?.Invoke();
    }
}
