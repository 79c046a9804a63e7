using System.Globalization;
using Kx.Engine.Diagnostics;

namespace Kx.AssetBundles;

/// <summary>The per-frame download step of the in-game tasks: harvest, launch, progress.</summary>
public sealed partial class AssetBundleGameUpdater
{
    // Consecutive transport failures of a bundle after which the failure is reported once.
    private const int REPORTED_FAILURE_COUNT = 5;

    // Progress calls of one frame, gathered before any runs: a callback may start or stop tasks.
    private readonly List<(Action<ulong, ulong> Callback, ulong Done, ulong Total)> mStepCalls = [];

    protected override void Update() => DownloadStep();

    private void DownloadStep()
    {
        totalDownloadSpeed = 0;
        taskDownloadSpeedDict.Clear();
        if (!isDownloading)
        {
            return;
        }

        var completed = false;
        for (var i = downloadingRequestList.Count - 1; i >= 0; i--)
        {
            var request = downloadingRequestList[i];
            AddSpeed(request.assetbundleName, request.DownloadSpeed);
            if (!request.IsDone())
            {
                continue;
            }

            downloadingAssetbundleNameSet.Remove(request.assetbundleName);
            downloadingRequestList.RemoveAt(i);
            completed |= HarvestDownload(request);
            request.Dispose();
        }

        LaunchDownloads();
        // A queued name keeps the step active: a limit set to 0 pauses silent downloads, it does not drop them.
        if (downloadingRequestList.Count == 0 && needDownloadPassiveList.Count == 0 && needDownloadSilentList.Count == 0)
        {
            isDownloading = false;
            downloadingAssetbundleNameSet.Clear();
        }

        ReportProgress();
        if (completed)
        {
            FinishDownloads(null);
        }
    }

    /// <summary>Lists a finished download when it verifies; otherwise puts the bundle back at the end of its queue.</summary>
    private bool HarvestDownload(ResourceWebRequester request)
    {
        var name = request.assetbundleName;
        var error = request.error;
        if (string.IsNullOrEmpty(error) && request.downloadPath.Length > 0)
        {
            // The file is in place with the listed digest: the request moves nothing else there.
            downloadFailDict.Remove(name);
            AddLocalAssetbundleMD5(name, request.expectedMd5, false);
            var received = request.GetDownLoadedBytes();
            foreach (var (taskUId, list) in downloadTaskDict)
            {
                if (list.Contains(name) && taskDownloadedBytesDict.TryGetValue(taskUId, out var done))
                {
                    taskDownloadedBytesDict[taskUId] = done + received;
                }
            }

            return true;
        }

        if (request.receivedMd5 is { } receivedMd5)
        {
            downloadFailDict.Remove(name);
            Logger.LogError("Error downloading file : " + name + "\n from url : " + request.url + "\n err : MD5 error\nremoteMD5 : "
                + request.expectedMd5 + " localMD5 : " + receivedMd5);
        }
        else
        {
            if (request.writeFailed)
            {
                StorageFullReport.Raise();
            }

            var failures = downloadFailDict.GetValueOrDefault(name) + 1;
            downloadFailDict[name] = failures;
            if (failures == REPORTED_FAILURE_COUNT)
            {
                Log.Error("下载错误 Error when downloading file : " + name + "\n from url : " + request.url + "\n err : " + error + "|"
                    + (request.webRequest?.DownloadProgress ?? 0f).ToString(CultureInfo.InvariantCulture));
            }
        }

        (CheckIsInPassive(name) ? needDownloadPassiveList : needDownloadSilentList).Add(name);
        return false;
    }

    private void LaunchDownloads()
    {
        var manager = AssetBundleManager.Instance;
        while (true)
        {
            List<string> queue;
            DownloadType downloadType;
            if (needDownloadPassiveList.Count > 0)
            {
                (queue, downloadType) = (needDownloadPassiveList, DownloadType.Passive);
            }
            else if (downloadingRequestList.Count < max_download_num_silent && needDownloadSilentList.Count > 0)
            {
                (queue, downloadType) = (needDownloadSilentList, DownloadType.Silent);
            }
            else
            {
                return;
            }

            var name = queue[0];
            queue.RemoveAt(0);
            if (downloadingAssetbundleNameSet.Contains(name) || !IsAssetbundleNeedDownload(name))
            {
                // Already on its way, or made current meanwhile (by the startup updater, say).
                continue;
            }

            if (manager.IsFileInWebRequestingMap(name))
            {
                // Another request holds the name; the bundle stays first in line for the next frame.
                Log.Warning(name + " 已在下载队列中");
                queue.Insert(0, name);
                return;
            }

            var request = manager.DownloadAssetBundleAsync(name, true);
            if (request is null)
            {
                // No content server address yet: try again next frame.
                queue.Insert(0, name);
                return;
            }

            downloadingRequestList.Add(request);
            downloadingAssetbundleNameSet.Add(name);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "downloadType:{0} assetbundleName:{1}\n from url : {2}", downloadType, name, request.url));
        }
    }

    private void AddSpeed(string assetbundleName, float speed)
    {
        // Most of the list waits in the asset manager's queue; only started transfers have a speed.
        if (speed == 0f)
        {
            return;
        }

        totalDownloadSpeed += speed;
        foreach (var (taskUId, list) in downloadTaskDict)
        {
            if (list.Contains(assetbundleName))
            {
                taskDownloadSpeedDict[taskUId] = taskDownloadSpeedDict.GetValueOrDefault(taskUId) + speed;
            }
        }
    }

    private void ReportProgress()
    {
        foreach (var (taskUId, done) in taskDownloadedBytesDict)
        {
            taskProgressBytesDict[taskUId] = done;
        }

        foreach (var request in downloadingRequestList)
        {
            var received = request.GetDownLoadedBytes();
            if (received == 0)
            {
                continue;
            }

            foreach (var (taskUId, list) in downloadTaskDict)
            {
                if (list.Contains(request.assetbundleName) && taskProgressBytesDict.TryGetValue(taskUId, out var progress))
                {
                    taskProgressBytesDict[taskUId] = progress + received;
                }
            }
        }

        mStepCalls.Clear();
        foreach (var (taskUId, callbacks) in downloadStepCallbackListDict)
        {
            var done = taskProgressBytesDict.GetValueOrDefault(taskUId);
            var total = taskTotalBytesDict.GetValueOrDefault(taskUId);
            foreach (var callback in callbacks)
            {
                mStepCalls.Add((callback, done, total));
            }
        }

        foreach (var (callback, done, total) in mStepCalls)
        {
            try
            {
                callback(done, total);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("download task progress callback failed: " + e.Message);
            }
        }

        mStepCalls.Clear();
    }
}
