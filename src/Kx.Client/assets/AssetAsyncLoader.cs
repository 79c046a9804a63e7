/*
 * Delivers one asset after its bundle has been extracted. Get takes an idle instance from the pool
 * or builds one, Init prepares it, and the manager's frame pass calls Update until IsDone. Update
 * looks only in the manager's asset cache, because the bundle itself may be unloaded by then.
 * Dispose puts the instance back in the pool, so a holder must not touch it afterwards.
 */
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>Pooled loader of one asset: waits for its bundle loader, then picks the asset out of the manager's asset cache.</summary>
[LuaCallable]
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
{
    public bool isOver;
    public BaseAssetBundleAsyncLoader? assetbundleLoader;
    public Type? type;

    private AssetAsyncLoader(int sequence)
    {
        Sequence = sequence;
    }

    public int Sequence { get; }

    public string? AssetName { get; private set; }

    public string? SubName { get; private set; }

    public static AssetAsyncLoader Get()
    {
        var idle = ObjectPool<AssetAsyncLoader>.Idle;
        return idle.Count > 0 ? idle.Dequeue() : new AssetAsyncLoader(ObjectPool<AssetAsyncLoader>.NextSequence());
    }

    public static void Recycle(AssetAsyncLoader obj) => ObjectPool<AssetAsyncLoader>.Idle.Enqueue(obj);

    /// <summary>A loader that is complete at once with an object already in the cache.</summary>
    public void Init(string assetName, Asset? obj)
    {
        AssetName = assetName;
        SubName = null;
        // A null object still completes the loader, so being done does not prove that an asset was
        // found.
        asset = obj;
        assetbundleLoader = null;
        type = null;
        isOver = true;
    }

    public void Init(string assetName, BaseAssetBundleAsyncLoader loader, Type? type) => Init(assetName, null, loader, type);

    public void Init(string assetName, string? subName, BaseAssetBundleAsyncLoader loader, Type? type)
    {
        AssetName = assetName;
        SubName = subName;
        asset = null;
        assetbundleLoader = loader;
        this.type = type;
        isOver = false;
    }

    public override void Update()
    {
        if (isOver || assetbundleLoader is { } bundleLoader && !bundleLoader.IsDone())
        {
            return;
        }

        var manager = AssetBundleManager.Instance;
        var found = string.IsNullOrEmpty(SubName)
            ? manager.GetAssetCache(AssetName!, type)
            : manager.GetAssetCache(AssetName!, SubName, type);
        if (found is null)
        {
            Log.Info("AssetAsyncLoader Update asset is null=" + AssetName + ", asset=True");
            return;
        }

        asset = found;
        isOver = true;
        // A pooled bundle loader becomes idle again here. Clearing the field keeps Progress and a
        // later Update away from an instance that may already serve another load.
        assetbundleLoader?.Dispose();
        assetbundleLoader = null;
    }

    public override bool IsDone() => isOver;

    public override float Progress() => IsDone() ? 1f : assetbundleLoader?.Progress() ?? 0f;

    public override void Dispose()
    {
        AssetName = null;
        base.Dispose();
        Recycle(this);
    }
}
