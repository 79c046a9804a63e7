using System.Collections;
using System.Globalization;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// The in-game download tasks: silent prefetches started by the scripts (a few in flight at a
/// time) and passive fetches started by the asset manager for a load that waits (started at once).
/// Each task is a list of bundle names; a bundle listed by several tasks is fetched once.
/// </summary>
public sealed partial class AssetBundleGameUpdater
{
    public const string PASSIVE_PREFIX = "passive_";

    public static int max_download_num_silent = 2;

    public bool isDownloading;
    public readonly HashSet<string> downloadingAssetbundleNameSet = new(StringComparer.Ordinal);
    public readonly List<ResourceWebRequester> downloadingRequestList = [];
    public readonly List<string> needDownloadSilentList = [];
    public readonly List<string> needDownloadPassiveList = [];
    public readonly Dictionary<string, List<string>> downloadTaskDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> taskUIdDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ulong> taskTotalBytesDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ulong> taskDownloadedBytesDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ulong> taskProgressBytesDict = new(StringComparer.Ordinal);
    public float totalDownloadSpeed;
    public readonly Dictionary<string, float> taskDownloadSpeedDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<Action>> downloadCompleteCallbackListDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<Action<ulong, ulong>>> downloadStepCallbackListDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> downloadFailDict = new(StringComparer.Ordinal);

    /// <summary>The most silent downloads in flight at once (passive ones are not limited).</summary>
    public static int MAX_DOWNLOAD_NUM_SILENT
    {
        get => max_download_num_silent;
        set => max_download_num_silent = value;
    }

    /// <summary>Starts a silent task.</summary>
    [LuaHidden]
    public string StartDownloadByList(string taskName, List<string> needDownloadList, Action? completeCallback, Action<ulong, ulong>? stepCallback) =>
        StartDownloadByList(DownloadType.Silent, taskName, needDownloadList, completeCallback, stepCallback);

    /// <summary>
    /// Starts a task of the given class (<see cref="DownloadType.Passive"/>, or silent for any other
    /// class). A task started under a non-empty name replaces the earlier one of that name.
    /// Returns the task's id.
    /// </summary>
    [LuaHidden]
    public string StartDownloadByList(DownloadType downloadType, string taskName, List<string> needDownloadList, Action? completeCallback, Action<ulong, ulong>? stepCallback)
    {
        var passive = downloadType == DownloadType.Passive;
        var taskUId = (passive ? PASSIVE_PREFIX : string.Empty) + Guid.NewGuid().ToString("D");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "StartDownloadByList downloadType:{0} taskName:{1} taskUId:{2} needDownloadList.Count:{3}",
            downloadType, taskName, taskUId, needDownloadList.Count));
        AddCallback(downloadCompleteCallbackListDict, taskUId, completeCallback);
        AddCallback(downloadStepCallbackListDict, taskUId, stepCallback);
        if (!string.IsNullOrEmpty(taskName))
        {
            if (taskUIdDict.TryGetValue(taskName, out var earlier))
            {
                StopSilentUpdateByUId(earlier);
            }

            taskUIdDict[taskName] = taskUId;
        }

        downloadTaskDict[taskUId] = needDownloadList;
        var queue = passive ? needDownloadPassiveList : needDownloadSilentList;
        foreach (var name in needDownloadList)
        {
            if (!queue.Contains(name))
            {
                queue.Add(name);
            }
        }

        needDownloadSilentList.RemoveAll(needDownloadPassiveList.Contains);
        needDownloadSilentList.RemoveAll(name => !CheckNeedDownload(name));
        needDownloadPassiveList.RemoveAll(name => !CheckNeedDownload(name));
        StartRoutine(CheckDownloadUpdate(taskUId));
        return taskUId;
    }

    /// <summary>Drops every silent task (queued bundles are forgotten; downloads in flight run to their end).</summary>
    public void StopAllSilentUpdate()
    {
        foreach (var taskUId in downloadTaskDict.Keys.ToList())
        {
            StopSilentUpdateByUId(taskUId);
        }

        taskUIdDict.Clear();
        needDownloadSilentList.Clear();
    }

    /// <summary>The bundles holding the listed assets, with all their dependencies.</summary>
    [LuaHidden]
    public List<string> GetNeedDownloadABsByAssets(List<string> assetNameList)
    {
        var result = new List<string>();
        foreach (var asset in assetNameList)
        {
            foreach (var bundle in AssetBundleManager.Instance.GetAllDependenciesAssetbundleByAssetName(asset))
            {
                if (!result.Contains(bundle))
                {
                    result.Add(bundle);
                }
            }
        }

        return result;
    }

    /// <summary>Removes from the list every bundle that needs no download; returns the same list.</summary>
    [LuaHidden]
    public List<string> GetNeedDownloadABsByABList(List<string> needUpdateABsList)
    {
        for (var i = needUpdateABsList.Count - 1; i >= 0; i--)
        {
            if (!CheckNeedDownload(needUpdateABsList[i]))
            {
                needUpdateABsList.RemoveAt(i);
            }
        }

        return needUpdateABsList;
    }

    /// <summary>False while the bundle is being downloaded; otherwise whether it is out of date.</summary>
    public bool CheckNeedDownload(string assetbundleName)
    {
        if (downloadingAssetbundleNameSet.Contains(assetbundleName))
        {
            Log.Info("CheckNeedDownload " + assetbundleName + " false");
            return false;
        }

        return IsAssetbundleNeedDownload(assetbundleName);
    }

    /// <summary>Every bundle of the remote class table that none of the map's lists names, in table order.</summary>
    public List<string> GetLeftAssetbundleList(Dictionary<int, List<string>> abPathMap)
    {
        ArgumentNullException.ThrowIfNull(abPathMap);
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in abPathMap.Values)
        {
            named.UnionWith(list);
        }

        var left = new List<string>();
        foreach (var name in remoteAssetbundleDownloadTypeDict.Keys)
        {
            if (!named.Contains(name))
            {
                left.Add(name);
            }
        }

        return left;
    }

    public float GetTotalDownloadSpeed() => totalDownloadSpeed;

    /// <summary>The speed of the latest task started under the name, or 0.</summary>
    public float GetTaskDownloadSpeed(string taskName) =>
        taskUIdDict.TryGetValue(taskName, out var taskUId) && taskDownloadSpeedDict.TryGetValue(taskUId, out var speed) ? speed : 0f;

    /// <summary>Drops a silent task with its callbacks and counters; its queued bundles stay queued.</summary>
    internal void StopSilentUpdateByUId(string taskUId)
    {
        if (IsPassiveTask(taskUId))
        {
            return;
        }

        ForgetTask(taskUId);
    }

    /// <summary>Whether a live passive task lists the bundle.</summary>
    internal bool CheckIsInPassive(string assetbundleName)
    {
        foreach (var (taskUId, list) in downloadTaskDict)
        {
            if (IsPassiveTask(taskUId) && list.Contains(assetbundleName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The live tasks none of whose bundles is in flight or out of date.</summary>
    internal List<string> CheckTaskDownloadFinish()
    {
        var finished = new List<string>();
        foreach (var (taskUId, list) in downloadTaskDict)
        {
            if (!AnyInFlightOrNeeded(list))
            {
                finished.Add(taskUId);
            }
        }

        return finished;
    }

    /// <summary>Completes a task: its progress callbacks are dropped, its completion callbacks run once, in order.</summary>
    internal void SetFinishData(string taskUId)
    {
        Log.Info("SetFinishData taskUId:" + taskUId);
        downloadStepCallbackListDict.Remove(taskUId);
        if (downloadCompleteCallbackListDict.Remove(taskUId, out var callbacks))
        {
            foreach (var callback in callbacks)
            {
                Invoke(callback);
            }
        }

        downloadTaskDict.Remove(taskUId);
        taskDownloadSpeedDict.Remove(taskUId);
        taskTotalBytesDict.Remove(taskUId);
        taskDownloadedBytesDict.Remove(taskUId);
        taskProgressBytesDict.Remove(taskUId);
    }

    internal IEnumerator CheckDownloadUpdate(string taskUId)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckDownloadUpdate taskUId:{0} needDownloadPassiveListCount:{1} needDownloadSilentListCount:{2}",
            taskUId, needDownloadPassiveList.Count, needDownloadSilentList.Count));
        yield return CalculateTaskDownloadSize(taskUId);
        yield return StartUpdate(taskUId);
        yield return UpdateDownLoadFinish(taskUId);
    }

    /// <summary>The task's total covers every listed bundle, current or not.</summary>
    internal IEnumerator CalculateTaskDownloadSize(string taskUId)
    {
        taskDownloadedBytesDict[taskUId] = 0;
        taskProgressBytesDict[taskUId] = 0;
        taskTotalBytesDict[taskUId] = downloadTaskDict.TryGetValue(taskUId, out var list) ? GetNeedUpdateBytes(list) : 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CalculateTaskDownloadSize taskUId:{0} totalSize:{1}", taskUId, taskTotalBytesDict[taskUId]));
        yield break;
    }

    /// <summary>Activates the download step and waits until the task is gone or all its bundles are current.</summary>
    internal IEnumerator StartUpdate(string taskUId)
    {
        if (!isDownloading)
        {
            downloadingRequestList.Clear();
            downloadingAssetbundleNameSet.Clear();
        }

        isDownloading = true;
        while (downloadTaskDict.TryGetValue(taskUId, out var list) && AnyNeedsDownload(list))
        {
            yield return null;
        }
    }

    /// <summary>Saves the persistent list, then completes the given task and every other finished one.</summary>
    internal IEnumerator UpdateDownLoadFinish(string? taskUId)
    {
        FinishDownloads(taskUId);
        yield break;
    }

    private static bool IsPassiveTask(string taskUId) => taskUId.StartsWith(PASSIVE_PREFIX, StringComparison.Ordinal);

    private static void AddCallback<T>(Dictionary<string, List<T>> callbacks, string taskUId, T? callback)
        where T : Delegate
    {
        if (callback is null)
        {
            return;
        }

        if (!callbacks.TryGetValue(taskUId, out var list))
        {
            callbacks[taskUId] = list = [];
        }

        if (!list.Contains(callback))
        {
            list.Add(callback);
        }
    }

    // A failing callback (a script error, above all) must not stop the other tasks.
    private static void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("download task callback failed: " + e.Message);
        }
    }

    private void FinishDownloads(string? taskUId)
    {
        Log.Info("UpdateDownLoadFinish taskUId:" + taskUId);
        savePersistentAssets();
        if (taskUId is not null)
        {
            SetFinishData(taskUId);
        }

        foreach (var finished in CheckTaskDownloadFinish())
        {
            SetFinishData(finished);
        }
    }

    private void ForgetTask(string taskUId)
    {
        downloadCompleteCallbackListDict.Remove(taskUId);
        downloadStepCallbackListDict.Remove(taskUId);
        taskTotalBytesDict.Remove(taskUId);
        taskDownloadedBytesDict.Remove(taskUId);
        taskProgressBytesDict.Remove(taskUId);
        taskDownloadSpeedDict.Remove(taskUId);
        downloadTaskDict.Remove(taskUId);
    }

    private bool AnyNeedsDownload(List<string> list)
    {
        foreach (var name in list)
        {
            if (IsAssetbundleNeedDownload(name))
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyInFlightOrNeeded(List<string> list)
    {
        foreach (var name in list)
        {
            if (downloadingAssetbundleNameSet.Contains(name) || IsAssetbundleNeedDownload(name))
            {
                return true;
            }
        }

        return false;
    }
}
