using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// Pooled loader of one bundle: waits for its dependency loaders and for the bundle to reach the
/// manager's cache, then has the manager extract the bundle's assets into the asset cache.
/// </summary>
[LuaCallable]
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    public readonly List<BaseAssetBundleAsyncLoader> waitingList = [];
    public bool isOver;
    public bool needCache = true;

    private AssetBundleAsyncLoader(int sequence)
    {
        Sequence = sequence;
    }

    /// <summary>The manager must not release the bundle when this loader completes.</summary>
    public bool ClearByHand { get; private set; }

    public int Sequence { get; }

    public static AssetBundleAsyncLoader Get()
    {
        var idle = ObjectPool<AssetBundleAsyncLoader>.Idle;
        return idle.Count > 0 ? idle.Dequeue() : new AssetBundleAsyncLoader(ObjectPool<AssetBundleAsyncLoader>.NextSequence());
    }

    public static void Recycle(AssetBundleAsyncLoader obj) => ObjectPool<AssetBundleAsyncLoader>.Idle.Enqueue(obj);

    public void Init(string name, List<BaseAssetBundleAsyncLoader>? subLoaders)
    {
        assetbundleName = name;
        isOver = false;
        needCache = true;
        // A reused loader must not keep an earlier owner's hand-clear mark, or its bundle would never be released.
        ClearByHand = false;
        waitingList.Clear();
        if (subLoaders is not null)
        {
            waitingList.AddRange(subLoaders);
        }
    }

    /// <summary>For a bundle another loader is already loading: completes with it and extracts nothing.</summary>
    public void InitSub(string name)
    {
        assetbundleName = name;
        isOver = false;
        needCache = false;
        ClearByHand = false;
        waitingList.Clear();
    }

    public void ClearAssetBundleByHand() => ClearByHand = true;

    public override void Update()
    {
        if (isOver)
        {
            return;
        }

        foreach (var loader in waitingList)
        {
            if (!loader.IsDone())
            {
                return;
            }
        }

        var manager = AssetBundleManager.Instance;
        if (!manager.TryGetAssetBundleCacheEntry(assetbundleName, out var bundle))
        {
            return;
        }

        assetbundle = bundle;
        if (!needCache)
        {
            isOver = true;
            return;
        }

        try
        {
            isOver = manager.AddAssetbundleAssetsCache(assetbundleName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError("Unexpected Error AssetBundleAsyncLoader assetbundleName=" + assetbundleName + e.Message);
            isOver = true;
        }
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (IsDone())
        {
            return 1f;
        }

        var request = AssetBundleManager.Instance.GetAssetBundleAsyncCreater(assetbundleName);
        var own = request?.Progress() ?? 1f;
        if (waitingList.Count == 0)
        {
            return own;
        }

        var sum = own;
        foreach (var loader in waitingList)
        {
            sum += loader.Progress();
        }

        return sum / (1 + waitingList.Count);
    }

    public override void Dispose()
    {
        waitingList.Clear();
        ClearByHand = false;
        base.Dispose();
        Recycle(this);
    }
}
