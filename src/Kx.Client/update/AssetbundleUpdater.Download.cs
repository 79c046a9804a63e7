/*
 * Carries out the download passes of an update and the steps that follow them. StartUpdate checks
 * disk space, raises isDownloading and waits; DownloadStep, run from Update, then harvests
 * results, feeds the pipeline, reports progress and lowers the flag once the pipeline is idle.
 * Failed names return to needDownloadList, so a non-empty list after a pass makes StartUpdate ask
 * for a retry. CalculateTaskDownloadSize has to run before StartUpdate, because the space check
 * and the progress ratio use the totals it sets. The finish routines save the persistent list,
 * reload bundles and hand control back to the scripts.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Kx.Channel;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Group;

namespace Kx.AssetBundles;

public sealed partial class AssetbundleUpdater
{
    public Transform? tsProgress;
    public Transform? tsPercent;

    /// <summary>The progress panel's last values; the widgets show them when they exist.</summary>
    public float progressFill;
    public string progressPercentText = string.Empty;
    public string progressStatusText = string.Empty;

    private IProgressBar? imageProgress;
    private IProgressText? szProgress;
    private IProgressText? szPercent;
    private BundleDownloadPipeline? mPipeline;

    /// <summary>The download pass in progress: its frames and its own main-thread time.</summary>
    private DownloadPassStats passStats;
    /// <summary>
    /// Files put in place since the last CalculateTaskDownloadSize; RemoveWrittenFiles deletes
    /// exactly these when the disk fills up.
    /// </summary>
    private readonly List<(string Name, string Path)> mWrittenThisUpdate = [];
    /// <summary>
    /// Once set, downloads that still succeed are deleted instead of recorded, until
    /// CalculateTaskDownloadSize clears it for the next stage.
    /// </summary>
    private bool mWriteFailedThisUpdate;

    /// <summary>
    /// Below 1048576 bytes the result is in K, from there on in M, with one decimal and a dot
    /// whatever the system culture: 1536 gives "1.5K", 1572864 gives "1.5M" and 0 gives "0.0K".
    /// </summary>
    public static string ByteSizeToString(ulong byteSize)
    {
        var size = (float)byteSize;
        return byteSize < 1048576
            ? (size / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + "K"
            : (size / 1048576f).ToString("0.0", CultureInfo.InvariantCulture) + "M";
    }

    /// <summary>
    /// ReportProgress writes the same fields and widgets by itself, so a change to how progress is
    /// shown has to be made in both methods.
    /// </summary>
    public void SetProgress(float fill, string percent, string status)
    {
        progressFill = fill;
        progressPercentText = percent;
        progressStatusText = status;
        if (imageProgress is not null)
        {
            imageProgress.fillAmount = fill;
        }

        if (szPercent is not null)
        {
            szPercent.text = percent;
        }

        if (szProgress is not null)
        {
            szProgress.text = status;
        }
    }

    /// <summary>
    /// Called from Awake. Without the panel it returns early and the widget fields stay null, which
    /// is why their users test for null; a single missing child likewise leaves only its own widget
    /// null.
    /// </summary>
    private void FindProgressPanel()
    {
        tsProgress = Transform.Find("Hotfix/Progress");
        if (tsProgress is null)
        {
            return;
        }

        tsProgress.SceneObject.SetActive(false);
        imageProgress = tsProgress.Find("ProgressImage")?.SceneObject.GetComponent<IProgressBar>();
        szProgress = tsProgress.Find("ProgressText")?.SceneObject.GetComponent<IProgressText>();
        tsPercent = tsProgress.Find("PercentText");
        szPercent = tsPercent?.SceneObject.GetComponent<IProgressText>();
    }

    private void ShowProgressPanel(bool show) => tsProgress?.SceneObject.SetActive(show);

    private void CalculateTaskDownloadSize()
    {
        currentDownLoadBytes = 0;
        progressDownLoadBytes = 0;
        downloadProgress = 0;

        // Each stage checkpoints from its own start: the value left by an earlier stage would stop every save.
        recordProgressValue = 0;
        mWrittenThisUpdate.Clear();
        mWriteFailedThisUpdate = false;
        var catalogue = AssetBundleGameUpdater.Instance;
        // The predicate also selects what leaves the list: names it returns true for need no
        // download, yet count as finished so that the file ratio stays right.
        var adopted = needDownloadList.RemoveAll(catalogue.AdoptVerifiedFile);
        if (adopted > 0)
        {
            finishedDownloadCount += adopted;
            catalogue.savePersistentAssets();
        }

        // Measured after the removal above, so adopted files add nothing to the byte total.
        needDownLoadBytes = catalogue.GetNeedUpdateBytes(needDownloadList);
        Log.Info("CalculateTaskDownloadSize needDownLoadBytes:" + needDownLoadBytes.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Repeats passes until nothing is left to fetch. With three names of which one fails,
    /// HarvestDownload puts that one back, the count is 1, the retry alert is shown and the next
    /// pass fetches just that file.
    /// </summary>
    private IEnumerator StartUpdate()
    {
        // Has to finish before isDownloading is raised, since DownloadStep starts fetching as soon
        // as it sees the flag.
        yield return EnsureRoomForDownload();
        while (true)
        {
            downloadingRequest.Clear();
            isDownloading = true;
            hasError = false;
            // DownloadStep lowers the flag from Update; this routine only waits for it.
            while (isDownloading)
            {
                yield return null;
            }

            if (needDownloadList.Count == 0)
            {
                yield break;
            }

            yield return AssetBundleGameUpdater.RetryAlert();
        }
    }

    private void DownloadStep()
    {
        if (!isDownloading)
        {
            return;
        }

        var stepStart = Stopwatch.GetTimestamp();
        var catalogue = AssetBundleGameUpdater.Instance;
        var pipeline = mPipeline ??= new BundleDownloadPipeline(MAX_DOWNLOAD_NUM);
        // Assigned at each step, so a changed timeout also reaches a pipeline that already exists.
        pipeline.StallTimeout = ResourceWebRequester.StallTimeoutSeconds;
        // Zero frames marks a new pass, because the end of the previous one resets the stats to
        // default. The start time and file count are therefore taken once per pass.
        if (passStats.Frames == 0)
        {
            passStats = new DownloadPassStats { Started = stepStart, FilesBefore = finishedDownloadCount };
        }

        var completedThisFrame = false;
        // Harvesting comes before the queueing below, so a failure found in this frame already
        // stops new downloads in this frame.
        while (pipeline.TryTake(out var result))
        {
            completedThisFrame |= HarvestDownload(result, catalogue);
        }

        if (hasError)
        {
            // After a failure nothing new starts in this pass; what was not started waits for the retry, first in line.
            needDownloadList.InsertRange(0, pipeline.Hold().Select(d => d.Name));
        }
        else
        {
            // Hands the whole list to the pipeline at once. Afterwards the list holds only names
            // that failed or were not started, which is what StartUpdate checks when the pass is
            // over.
            while (needDownloadList.Count > 0)
            {
                var name = needDownloadList[0];
                needDownloadList.RemoveAt(0);
                var download = BundleDownload.For(name, groupType);
                if (download is null)
                {
                    // No address to fetch from: put it back and let the pass end with the retry alert.
                    Log.Error("No download address for " + name);
                    hasError = true;
                    needDownloadList.Add(name);
                    break;
                }

                pipeline.Enqueue(download);
            }
        }

        // Tested after queueing: earlier, the first frame of a pass would find an idle pipeline
        // and end it with nothing fetched. After a failure the pass still lasts until the running
        // downloads are done.
        if (pipeline.IsIdle)
        {
            isDownloading = false;
        }

        ReportProgress(completedThisFrame, catalogue);
        // Added after ReportProgress, so the measured time includes the step callback and any save
        // of the persistent list.
        passStats.Add(Stopwatch.GetElapsedTime(stepStart));
        if (!isDownloading)
        {
            passStats.Finish(finishedDownloadCount);
            Log.Info(passStats.ToString());
            lastPassStats = passStats;
            passStats = default;
        }
    }

    /// <summary>
    /// Before any byte: too little free space for the files (and the margin) shows the storage-full
    /// alert with what is needed, and the application ends once it is closed.
    /// </summary>
    private IEnumerator EnsureRoomForDownload()
    {
        var catalogue = AssetBundleGameUpdater.Instance;
        ulong largest = 0;
        foreach (var name in needDownloadList)
        {
            // Negative sizes count as 0, because casting -1 to ulong would give a huge number and
            // make the space check fail.
            largest = Math.Max(largest, (ulong)Math.Max(0, catalogue.GetAssetbundleSize(name)));
        }

        var needed = DownloadSpace.Needed(needDownLoadBytes, largest);
        // An empty list skips the disk query. The alert below can use the free value because it is
        // reached only when HasRoom has run and returned false.
        if (needDownloadList.Count == 0 || DownloadSpace.HasRoom(AssetBundleUtility.GetPersistentDataPath(), needed, out var free))
        {
            yield break;
        }

        // Nothing was written, so the persistent list stays as it is (a failed write drops it).
        Native.AlertMessage("异常", StorageFullReport.MESSAGE + "(需要" + ByteSizeToString(needed) + ", 可用" + ByteSizeToString((ulong)Math.Max(0, free)) + ")", "确定");
        yield return Native.WaitForAlert();
        Application.Quit();
        // Keeps the routine from returning while the application closes; otherwise StartUpdate
        // would go on and start downloading.
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// A full disk during the update: the files it wrote so far go again (the storage-full report
    /// drops the list and ends the application), so the next start does not meet the same full disk.
    /// </summary>
    private void RemoveWrittenFiles(AssetBundleGameUpdater catalogue)
    {
        mWriteFailedThisUpdate = true;
        long freed = 0;
        foreach (var (name, path) in mWrittenThisUpdate)
        {
            // Drops the digest together with the file, so that a later save does not list a file
            // that is gone.
            catalogue.persistentAssetMD5Dict.Remove(name);
            // The length serves only the log total. If it can't be read, for instance because the
            // file is missing, the total is lower and the deletion is still tried.
            try
            {
                freed += new FileInfo(path).Length;
            }
            catch (IOException)
            {
            }

            FileUtil.SafeDeleteFile(path);
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "The disk is full: removed the {0} files this update wrote ({1} bytes)", mWrittenThisUpdate.Count, freed));
        mWrittenThisUpdate.Clear();
    }

    /// <summary>Records one finished download; true when the file is now current.</summary>
    private bool HarvestDownload(BundleDownloadResult result, AssetBundleGameUpdater catalogue)
    {
        var download = result.Download;
        if (result.Succeeded && mWriteFailedThisUpdate)
        {
            // Finished after the disk filled up: it goes the way of the others.
            FileUtil.SafeDeleteFile(download.Path);
            return false;
        }

        if (result.Succeeded)
        {
            // The file is in place with the listed digest: the pipeline never moves anything else there.
            mWrittenThisUpdate.Add((download.Name, download.Path));
            catalogue.AddLocalAssetbundleMD5(download.Name, download.Md5, false);
            finishedDownloadCount++;
            currentDownLoadBytes += result.ReceivedBytes;
            return true;
        }

        // A received digest means the data arrived but did not match the listed one; without it,
        // the transfer or the write itself failed.
        if (result.ReceivedMd5 is not null)
        {
            Logger.LogError("Error downloading file : " + download.Name + "\n from url : " + download.Url + "\n err : MD5 error\nremoteMD5 : "
                + download.Md5 + " localMD5 : " + result.ReceivedMd5);
        }
        else
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "Error when downloading file : {0}\n from url : {1}\n err : {2}\n 耗时 : {3}\n 当前文件下载进度 : {4}|{5}\n 当前总共下载进度 : {6}|{7}|{8}",
                download.Name,
                download.Url,
                result.Error,
                result.Milliseconds,
                result.ReceivedBytes,
                result.Progress,
                Math.Round(downloadProgress * 100, 2),
                progressDownLoadBytes,
                needDownLoadBytes));
            // Only a failed write removes the files of this update; after a network error they
            // stay and the retry continues from there. The removal precedes the report because the
            // report ends the application.
            if (result.WriteFailed)
            {
                RemoveWrittenFiles(catalogue);
                StorageFullReport.Raise();
            }
        }

        hasError = true;
        // Appended at the end, so the retry begins with files that have not failed yet.
        needDownloadList.Add(download.Name);
        return false;
    }

    private void ReportProgress(bool completedThisFrame, AssetBundleGameUpdater catalogue)
    {
        _ = catalogue;
        // At least 1, so that an update with no files gives 0 instead of dividing by zero.
        var count = Math.Max(needDownloadCount, 1);
        var fileProgress = (float)finishedDownloadCount / count;
        var inFlight = mPipeline?.InFlightBytes ?? 0;

        progressDownLoadBytes = currentDownLoadBytes + inFlight;
        // Called before downloadProgress is updated, so a callback reading that field sees the
        // previous frame's value.
        stepCallback?.Invoke(progressDownLoadBytes, needDownLoadBytes);
        // Uses bytes, or the share of finished files when the total is 0, and is capped at 1. With
        // 300 bytes finished, 300 in flight and 1200 needed it gives 0.5.
        downloadProgress = needDownLoadBytes == 0 ? fileProgress : Math.Min(1f, (float)progressDownLoadBytes / needDownLoadBytes);
        progressFill = downloadProgress;
        if (imageProgress is not null)
        {
            imageProgress.fillAmount = downloadProgress;
        }

        // Reports a stage only when a higher tenth is reached, so falling progress repeats nothing
        // and a jump skips the tenths between. At 0.47 the tenth is 4, sent as 140 for the starter
        // group and 1540 otherwise.
        var tenths = Math.Floor(downloadProgress * 10.0);
        if (tenths > stasticSendId)
        {
            stasticSendId = tenths;
            Native.GameStage((int)(tenths * 10) + (groupType == GroupType.Starter ? 100 : 1500));
        }

        progressPercentText = Math.Round(downloadProgress * 100.0, 2).ToString(CultureInfo.InvariantCulture) + "%";
        progressStatusText = "正在更新资源...(" + ByteSizeToString(progressDownLoadBytes) + "/" + ByteSizeToString(needDownLoadBytes) + ")";
        if (szPercent is not null)
        {
            szPercent.text = progressPercentText;
        }

        if (szProgress is not null)
        {
            szProgress.text = progressStatusText;
        }

        // Saves the list after the first completed file and then after each further gain of more
        // than 5% of the files, so an interrupted update loses few entries without a save per
        // file. With 50 files finishing one per frame, it saves at files 1, 4 and 7.
        if (completedThisFrame && (recordProgressValue == 0 || fileProgress - recordProgressValue > 0.05f))
        {
            recordProgressValue = fileProgress;
            AssetBundleGameUpdater.Instance.savePersistentAssets();
        }
    }

    /// <summary>
    /// The save covers files finished since the last checkpoint. Scripts restart only after the
    /// reload, when their bundle has been loaded again.
    /// </summary>
    private IEnumerator UpdateStarterFinish()
    {
        Log.Info("AssetbundleUpdater.UpdateGameFinish starterVersion:" + Setting.REMOTE_STARTER_VERSION);
        AssetBundleGameUpdater.Instance.savePersistentAssets();
        yield return ReloadStarterAssets();
        LuaManager.Instance.Restart();
    }

    private IEnumerator UpdateGameFinish()
    {
        Log.Info("AssetbundleUpdater.UpdateGameFinish gameVersion:" + Setting.REMOTE_GAME_VERSION);
        AssetBundleGameUpdater.Instance.savePersistentAssets();
        yield return ReloadGameAssets();
        BundleCacheCleanup.Run(AssetBundleGameUpdater.Instance);
    }

    /// <summary>
    /// Does its work only for the download-everything operation; a normal update leaves at once and
    /// keeps its callbacks for StartGame.
    /// </summary>
    private IEnumerator DownloadAllAssetsFinish()
    {
        if (isNormalUpdate)
        {
            yield break;
        }

        AssetBundleGameUpdater.Instance.savePersistentAssets();
        ShowProgressPanel(false);
        // The field is cleared before the call, so a callback that starts another operation does
        // not have its new completion wiped. It runs before the bundles are reloaded.
        var callback = completeCallback;
        completeCallback = null;
        callback?.Invoke();
        yield return ReloadStarterAssets();
        BundleCacheCleanup.Run(AssetBundleGameUpdater.Instance);
    }

    private IEnumerator ReloadStarterAssets()
    {
        Log.Info("AssetbundleUpdater.ReloadStarterAssets");
        var manager = AssetBundleManager.Instance;
        yield return manager.Cleanup();
        yield return manager.InitializeStarter();
        yield return LoadScriptBundle(LuaManager.Instance.StarterAssetbundleName);
    }

    /// <summary>
    /// Both script bundles are loaded again after the cleanup, and ReLoadGame comes last because it
    /// needs them in place.
    /// </summary>
    private IEnumerator ReloadGameAssets()
    {
        Log.Info("AssetbundleUpdater.ReloadGameAssets");
        var manager = AssetBundleManager.Instance;
        yield return manager.Cleanup();
        yield return manager.InitializeGame();
        yield return LoadScriptBundle(LuaManager.Instance.StarterAssetbundleName);
        yield return LoadScriptBundle(LuaManager.Instance.GameAssetbundleName);
        LuaManager.Instance.ReLoadGame();
    }

    /// <summary>
    /// Marks the bundle resident and locked before loading it, so both marks are set by the time
    /// the loader is disposed. A null loader ends the routine without an error.
    /// </summary>
    private static IEnumerator LoadScriptBundle(string name)
    {
        var manager = AssetBundleManager.Instance;
        manager.SetAssetBundleResident(name, true);
        manager.SetAssetBundleLock(name, true);
        var loader = manager.LoadAssetBundleAsync(name, true, 0);
        if (loader is null)
        {
            yield break;
        }

        yield return loader;
        loader.Dispose();
    }

    /// <summary>
    /// As an iterator it starts Lua when the routine is first advanced, not when the method is
    /// called.
    /// </summary>
    private IEnumerator StartStarter()
    {
        LuaManager.Instance.StartLua();
        yield break;
    }

    /// <summary>
    /// Sends a final 100 of 100, so listeners see a full bar even if nothing was downloaded, then
    /// signals completion. Both fields are cleared before their calls, which lets a callback start
    /// a new operation.
    /// </summary>
    private void StartGame()
    {
        var step = stepCallback;
        stepCallback = null;
        step?.Invoke(100, 100);
        ShowProgressPanel(false);
        var complete = completeCallback;
        completeCallback = null;
        complete?.Invoke();

        // The game scripts run: the boot is over and frames keep their rate from here.
        Kx.Engine.EngineHost.Current.Clock.EndUnpaced();
    }
}
