/*
 * A load starts in LoadAssetAsync, which maps the path to a bundle, lists an asset loader and has
 * LoadAssetBundleAsync build a tree of bundle loaders and queue their files. Update then moves the
 * work on: finished requests fill assetbundlesCaching, bundle loaders extract from there into
 * assetsCaching, and asset loaders follow. Pending requests, loaders and dependent bundles each
 * hold a reference; when the last is dropped the bundle is unloaded while its extracted assets
 * stay cached. InitializeStarter or InitializeGame must run first to read manifests and path maps,
 * unless a ContentProject is current, which then supplies the assets itself.
 */
using System.Collections;
using System.Globalization;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Group;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// The one service through which content is loaded: maps asset paths to bundles, loads bundles
/// with their dependencies through a queue of at most <see cref="MAX_ASSETBUNDLE_CREATE_NUM"/>
/// requests in flight, extracts bundles into the asset cache, counts references and unloads.
/// Advanced once per frame; main thread only.
/// </summary>
[LuaCallable]
public sealed class AssetBundleManager : SingletonMono<AssetBundleManager>
{
    /// <summary>
    /// Counts started requests only; the others wait in webRequesterQueue until UpdateWebRequesters
    /// has a free slot.
    /// </summary>
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;
    /// <summary>
    /// Compared with "greater than", so depths 0 to 6 are accepted and 7 is refused. It also ends
    /// the recursion when bundles depend on each other in a circle.
    /// </summary>
    public const int MAX_DEPENDENCY_DEPTH = 6;

    /// <summary>
    /// Run-time bundle name to group, filled by RecordGroup. It decides which manifest and path map
    /// answer for a bundle.
    /// </summary>
    public readonly Dictionary<string, GroupType> assetbundleGroupDict = new(StringComparer.Ordinal);
    public readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
    /// <summary>
    /// A key means the load has finished, not that it succeeded: a null value records a failed
    /// load.
    /// </summary>
    public readonly Dictionary<string, ContentBundle?> assetbundlesCaching = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds every object extracted for an asset path. assetsSubCaching holds the same objects by
    /// name under the same key, so the two tables must be written and cleared together.
    /// </summary>
    public readonly Dictionary<string, Asset[]> assetsCaching = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, Asset>> assetsSubCaching = new(StringComparer.Ordinal);
    /// <summary>
    /// An entry stays after its count reaches zero, which is how UnloadUnusedAssetBundles finds
    /// bundles that nobody holds.
    /// </summary>
    public readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> assetbundleLockDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Covers queued and started requests alike, so a lookup here tells whether a file is already
    /// on its way. The key is the name given to the request's Init.
    /// </summary>
    public readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);
    public readonly Queue<ResourceWebRequester> webRequesterQueue = new();
    public readonly List<ResourceWebRequester> prosessingWebRequester = [];
    /// <summary>
    /// One bundle can have several loaders here at once: the first does the extraction, later ones
    /// only complete with it.
    /// </summary>
    public readonly List<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = [];
    public readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = [];
    /// <summary>
    /// Set when the load of the file is queued, not when the file has been read; cleared when the
    /// bundle is unloaded.
    /// </summary>
    public readonly Dictionary<string, bool> assetbundleLoadedDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<string>> cacheAssetABDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Both manifests are replaced by new objects on initialization, so a reference taken earlier
    /// goes on showing the old lists.
    /// </summary>
    public Manifest starterManifest = new(GroupType.Starter);
    public Manifest gameManifest = new(GroupType.Game);
    public AssetsPathMapping? starterAssetsPathMapping;
    public AssetsPathMapping? gameAssetsPathMapping;

    /// <summary>
    /// Where the content server's base address comes from. The launch points it at the channel
    /// (the native manager); until then no download address is known.
    /// </summary>
    [LuaHidden]
    public static Func<string?> ContentServerAddress { get; set; } = () => Setting.REMOTE_RESOURCE_ADDR;

    public Manifest curStarterManifest => starterManifest;

    public Manifest curGameManifest => gameManifest;

    // Frame loop: the request pass, the bundle-loader pass, the asset-loader pass.
    protected override void Update()
    {
        // The order lets one frame carry a load right through: a bundle cached by the first pass
        // can be extracted by the second, and the asset loaders are asked only after that.
        UpdateWebRequesters();
        UpdateAssetBundleAsyncLoaders();
        UpdateAssetAsyncLoaders();
    }

    public IEnumerator InitializeStarter() => InitializeGroups(withGame: false);

    /// <summary>Reads both groups' lists again: the starter's, then the game's.</summary>
    public IEnumerator InitializeGame() => InitializeGroups(withGame: true);

    private IEnumerator InitializeGroups(bool withGame)
    {
        // An open project is read by asset path, so there are no bundle lists to fetch.
        if (ContentProject.Current is not null)
        {
            yield break;
        }

        // Emptied because RecordGroup reports a name it already knows as an error, which a second
        // initialization would otherwise cause for each bundle.
        assetbundleGroupDict.Clear();
        assetbundleResident.Clear();
        starterManifest = new Manifest(GroupType.Starter);
        starterAssetsPathMapping = new AssetsPathMapping(GroupType.Starter);
        // All requests are queued before the first wait, so the lists of both groups load side by
        // side instead of one after another.
        var starter = RequestGroupLists(GroupType.Starter, starterManifest, starterAssetsPathMapping);
        GroupLists? game = null;
        if (withGame)
        {
            gameManifest = new Manifest(GroupType.Game);
            gameAssetsPathMapping = new AssetsPathMapping(GroupType.Game);
            game = RequestGroupLists(GroupType.Game, gameManifest, gameAssetsPathMapping);
        }

        yield return ReadGroupLists(starter);
        if (game is { } gameLists)
        {
            yield return ReadGroupLists(gameLists);
        }

        // Recorded only now, since the names come from manifests that have just been read. The
        // starter goes first, so a name present in both groups keeps Starter.
        RecordGroup(starterManifest, GroupType.Starter);
        MarkResident(starter.Residents);
        if (game is { } recorded)
        {
            RecordGroup(gameManifest, GroupType.Game);
            MarkResident(recorded.Residents);
        }
    }

    /// <summary>Queues the three list bundles of a group: its manifest, path map and resident list.</summary>
    private GroupLists RequestGroupLists(GroupType group, Manifest manifest, AssetsPathMapping map)
    {
        var residents = new AssetsDependencies(group);
        return new GroupLists(
            manifest,
            map,
            residents,
            RequestAssetBundleAsync(manifest.AssetbundleName),
            RequestAssetBundleAsync(map.AssetbundleName),
            RequestAssetBundleAsync(residents.AssetbundleName));
    }

    private IEnumerator ReadGroupLists(GroupLists lists)
    {
        // Each step waits for its own request, so the files may arrive in any order.
        yield return ReadManifest(lists.ManifestRequest, lists.Manifest);
        yield return ReadText(lists.MapRequest, lists.Map.AssetName, lists.Map.Initialize);
        yield return ReadText(lists.ResidentRequest, lists.Residents.AssetName, lists.Residents.Initialize);
    }

    /// <summary>Waits for all work to drain, then unloads everything (extracted objects stay valid).</summary>
    public IEnumerator Cleanup()
    {
        Log.Info("AssetBundleManager.Cleanup");
        // The request pass refills its slots from the queue before it ends, so after a pass this
        // count is zero only if the queue is empty too.
        while (prosessingWebRequester.Count > 0)
        {
            yield return null;
        }

        while (prosessingAssetBundleAsyncLoader.Count > 0)
        {
            yield return null;
        }

        while (prosessingAssetAsyncLoader.Count > 0)
        {
            yield return null;
        }

        webRequesting.Clear();
        webRequesterQueue.Clear();
        ClearAssetsCache();
        // Entries may be null for failed loads. Counts play no part here: locked, resident and
        // referenced bundles are unloaded as well.
        foreach (var bundle in assetbundlesCaching.Values)
        {
            bundle?.Unload(false);
        }

        // Manifests, path maps and the group table are kept, so paths can still be mapped
        // afterwards. The resident marks are gone until an initialization or
        // SetAssetBundleResident sets them again.
        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        assetbundleResident.Clear();
        assetbundleLockDict.Clear();
        assetbundleLoadedDict.Clear();
        cacheAssetABDic.Clear();
    }

    /// <summary>
    /// The game map is asked first, so a path found in both groups resolves to the game's bundle.
    /// Before any map exists the result is false with empty names.
    /// </summary>
    public bool MapAssetPath(string assetPath, out string assetbundleName, out string assetName)
    {
        if (gameAssetsPathMapping is not null && gameAssetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName))
        {
            return true;
        }

        if (starterAssetsPathMapping is not null)
        {
            return starterAssetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
        }

        assetbundleName = string.Empty;
        assetName = string.Empty;
        return false;
    }

    /// <summary>The asset's bundle followed by all its dependencies, depth first in manifest order, duplicates kept.</summary>
    public List<string> GetAllDependenciesAssetbundleByAssetName(string assetName)
    {
        // The cached list itself is handed out, not a copy: a caller that changes it changes later
        // answers for this asset.
        if (cacheAssetABDic.TryGetValue(assetName, out var cached))
        {
            return cached;
        }

        if (!MapAssetPath(assetName, out var bundle, out _))
        {
            // Not cached, so the same path is looked up again next time, when a map may know it.
            return [];
        }

        var result = new List<string> { bundle };
        var overflowed = false;
        // If A depends on B and C, and both of those depend on D, the result is A, B, D, C, D.
        Walk(bundle, 0);
        cacheAssetABDic[assetName] = result;
        return result;

        void Walk(string name, int level)
        {
            // Level 0 adds the direct dependencies, so up to seven levels are listed. Anything
            // deeper is cut off with a single log entry per call, and the shortened list is cached
            // like a complete one.
            if (level > MAX_DEPENDENCY_DEPTH)
            {
                if (!overflowed)
                {
                    overflowed = true;
                    Log.Error("查询的层级太多 assetName:" + assetName);
                }

                return;
            }

            foreach (var dependency in ManifestOf(name).GetDirectDependencies(name))
            {
                result.Add(dependency);
                Walk(dependency, level + 1);
            }
        }
    }

    /// <summary>
    /// Also true for a bundle whose load failed, because the failure is kept as a null entry.
    /// </summary>
    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundlesCaching.ContainsKey(assetbundleName);

    /// <summary>
    /// Null both for a bundle that is not loaded and for one that failed;
    /// TryGetAssetBundleCacheEntry tells the two apart.
    /// </summary>
    public ContentBundle? GetAssetBundleCache(string assetbundleName) => assetbundlesCaching.GetValueOrDefault(assetbundleName);

    public bool IsAssetLoaded(string assetName) => assetsCaching.ContainsKey(assetName);

    public bool IsAssetBundleResident(string assetbundleName) => assetbundleResident.Contains(assetbundleName);

    /// <summary>
    /// A name never locked counts as unlocked.
    /// </summary>
    public bool IsAssetBundleLock(string assetbundleName) => assetbundleLockDict.GetValueOrDefault(assetbundleName);

    public bool IsAssetBundleRecordLoaded(string assetbundleName) => assetbundleLoadedDict.GetValueOrDefault(assetbundleName);

    public bool IsFileInWebRequestingMap(string key) => webRequesting.ContainsKey(key);

    public ResourceWebRequester? GetAssetBundleAsyncCreater(string assetbundleName) => webRequesting.GetValueOrDefault(assetbundleName);

    /// <summary>
    /// Scans the list by name, because several loaders may share a bundle and the list has no
    /// index.
    /// </summary>
    public bool IsProsessingAssetBundleAsyncLoader(string assetbundleName)
    {
        foreach (var loader in prosessingAssetBundleAsyncLoader)
        {
            if (loader.assetbundleName == assetbundleName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Zero for a name that has never been counted.
    /// </summary>
    public int GetReferenceCount(string assetbundleName) => assetbundleRefCount.GetValueOrDefault(assetbundleName);

    /// <summary>The content server's folder of a group: "{base}/{platform folder}/{group}/", or empty without a base address.</summary>
    public string getDownloadUrl(GroupType group)
    {
        // Asked on every call, so a changed address applies to the next download without a
        // restart.
        var address = ContentServerAddress();
        if (string.IsNullOrEmpty(address))
        {
            return string.Empty;
        }

        // For Android and the Game group this yields the base address followed by
        // "/Android/Game/"; the file name can be appended directly.
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/", address,
            AssetBundleUtility.GetPlatformFolderName(Application.Platform), group);
    }

    /// <summary>
    /// A type name that resolves to null selects the main object. With a sub-name given, the type
    /// is not looked at.
    /// </summary>
    public Asset? GetAssetCache(string assetName, string? subName, string typeName) => GetAssetCache(assetName, subName, AssetTypeNames.Resolve(typeName));

    /// <summary>The scripts' form: the type by its asset name ("Sprite") or script name; nothing for a name that names no type.</summary>
    public Asset? GetAssetCache(string assetName, string typeName) =>
        (AssetTypeNames.Resolve(typeName) ?? Kx.Lua.LuaTypes.FindByName(typeName, out _)) is { } type ? GetAssetCache(assetName, type) : null;

    /// <summary>
    /// The first extracted object counts as the main one; an asset cached with no objects gives
    /// null.
    /// </summary>
    public Asset? GetAssetCache(string assetName)
    {
        return assetsCaching.TryGetValue(assetName, out var objects) && objects.Length > 0 ? objects[0] : null;
    }

    [LuaHidden]
    public Asset? GetAssetCache(string assetName, Type? type)
    {
        if (type is null)
        {
            return GetAssetCache(assetName);
        }

        if (assetsCaching.TryGetValue(assetName, out var objects))
        {
            foreach (var obj in objects)
            {
                // The match is on the exact run-time type, so asking for a base class does not
                // find an object of a derived class.
                if (obj.GetType() == type)
                {
                    return obj;
                }
            }
        }

        return null;
    }

    [LuaHidden]
    public Asset? GetAssetCache(string assetName, string? subName, Type? type)
    {
        if (string.IsNullOrEmpty(subName))
        {
            return GetAssetCache(assetName, type);
        }

        // An object destroyed since it was cached is treated as missing, so the caller gets null
        // rather than a dead object.
        return assetsSubCaching.TryGetValue(assetName, out var named) && named.TryGetValue(subName, out var obj) && !obj.IsDestroyed ? obj : null;
    }

    public void AddAssetCache(string assetName, Asset[] assets)
    {
        assetsCaching[assetName] = assets;
        var named = new Dictionary<string, Asset>(assets.Length, StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            // When two objects share a name the later one wins here, while the array in
            // assetsCaching keeps both.
            named[asset.Name] = asset;
        }

        assetsSubCaching[assetName] = named;
    }

    public void RemoveAssetCache(string assetName)
    {
        assetsCaching.Remove(assetName);
        assetsSubCaching.Remove(assetName);
    }

    public void RemoveAssetCacheUnloadTexture2D(string assetName)
    {
        // Textures are destroyed before the entries go, since the entries are the way to find
        // them.
        if (assetsSubCaching.TryGetValue(assetName, out var named))
        {
            foreach (var obj in named.Values)
            {
                if (obj is TextureData texture)
                {
                    EngineObject.Destroy(texture);
                }
            }
        }

        // The array is walked as well, because a texture whose name was taken over by a later
        // object is missing from the table by name.
        if (assetsCaching.TryGetValue(assetName, out var objects))
        {
            foreach (var obj in objects)
            {
                if (obj is TextureData texture)
                {
                    EngineObject.Destroy(texture);
                }
            }
        }

        RemoveAssetCache(assetName);
    }

    public void ClearAssetsCache()
    {
        assetsCaching.Clear();
        assetsSubCaching.Clear();
    }

    /// <summary>
    /// Extracts every asset the path map lists for a loaded bundle into the asset cache; false,
    /// to be asked again next frame, while the bundle's images and models are still being built.
    /// </summary>
    public bool AddAssetbundleAssetsCache(string assetbundleName)
    {
        // Answers true although nothing was extracted, so that a caller does not ask again every
        // frame for a bundle that is not there.
        if (!assetbundlesCaching.TryGetValue(assetbundleName, out var bundle))
        {
            Log.Error("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return true;
        }

        if (bundle is null)
        {
            // The load failed and was logged; the waiting asset loaders stay pending.
            return true;
        }

        // Nothing has been extracted at this point, so the bundle loader simply repeats the call
        // on its next update.
        if (!bundle.IsPrepared)
        {
            return false;
        }

        var loaded = true;
        // Without a path map for the group the list is empty and the bundle counts as extracted.
        foreach (var path in MappingOf(assetbundleName)?.GetAllAssetNames(assetbundleName) ?? [])
        {
            // Paths already cached are skipped, so loading a bundle again keeps the objects
            // already handed out instead of replacing them.
            if (!assetsCaching.ContainsKey(path))
            {
                var objects = bundle.LoadAssetWithSubAssets(AssetBundleUtility.PackagePathToAssetsPath(path));
                AddAssetCache(path, objects);
                loaded = objects is not null;
            }
        }

        return loaded;
    }

    [LuaHidden]
    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? type) => LoadAssetAsync(assetPath, null, type, false);

    [LuaHidden]
    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, string? subName, Type? type) => LoadAssetAsync(assetPath, subName, type, false);

    /// <summary>As <see cref="LoadAssetAsync(string, Type)"/>, but the bundle stays loaded until the scripts unload it (a streamed clip needs it).</summary>
    [LuaHidden]
    public BaseAssetAsyncLoader? LoadAssetAsyncVideo(string assetPath, Type? type) => LoadAssetAsync(assetPath, null, type, true);

    /// <summary>The script form: the type by its name (see <see cref="AssetTypeNames"/>); an empty name takes the main object.</summary>
    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, string typeName) => LoadAssetAsync(assetPath, null, AssetTypeNames.Resolve(typeName), false);

    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, string? subName, string typeName) =>
        LoadAssetAsync(assetPath, subName, AssetTypeNames.Resolve(typeName), false);

    public BaseAssetAsyncLoader? LoadAssetAsyncVideo(string assetPath, string typeName) => LoadAssetAsync(assetPath, null, AssetTypeNames.Resolve(typeName), true);

    /// <summary>
    /// Null comes back only when the depth limit is passed. Traced for A depending on B: B gets one
    /// reference from A, one from its request and one from its loader, making 3; the request and
    /// the loader drop theirs, leaving 1. A goes from 2 to 0 in the same way, is unloaded, and that
    /// releases B's last reference.
    /// </summary>
    public BaseAssetBundleAsyncLoader? LoadAssetBundleAsync(string assetbundleName, bool encrypt, int deep)
    {
        if (deep > MAX_DEPENDENCY_DEPTH)
        {
            Log.Error("LoadAssetBundleAsync deep overflow assetbundleName:" + assetbundleName);
            return null;
        }

        if (ContentProject.Current is not null)
        {
            return new EditorAssetBundleAsyncLoader(assetbundleName);
        }

        var loader = AssetBundleAsyncLoader.Get();
        // Asked before this call's own loader joins the list, so the answer concerns earlier
        // loaders only.
        var alreadyLoading = IsProsessingAssetBundleAsyncLoader(assetbundleName);
        // Listed ahead of the dependencies' loaders, which the recursion appends. The bundle pass
        // runs from the end of the list, so dependencies are updated first and a whole chain can
        // finish in one pass.
        prosessingAssetBundleAsyncLoader.Add(loader);
        if (alreadyLoading)
        {
            // The earlier loader does the extraction and holds the reference; this one takes none,
            // and none is released for it.
            loader.InitSub(assetbundleName);
            return loader;
        }

        var group = GroupOf(assetbundleName);
        var dependencies = ManifestOf(assetbundleName).GetDirectDependencies(assetbundleName);
        var subLoaders = new List<BaseAssetBundleAsyncLoader>(dependencies.Length);
        foreach (var dependency in dependencies)
        {
            // Held on behalf of the dependent bundle, not of a loader;
            // UnloadAssetBundleDependencies gives it back when that bundle is unloaded.
            IncreaseReferenceCount(dependency);
            // Dependencies are requested as unencrypted whatever the flag of the bundle above
            // them.
            var subLoader = LoadAssetBundleAsync(dependency, false, deep + 1);
            if (subLoader is null)
            {
                Log.Error("LoadAssetBundleAsync " + group + " load subLoader null:" + assetbundleName);
            }
            else
            {
                subLoaders.Add(subLoader);
            }
        }

        loader.Init(assetbundleName, subLoaders);
        if (!IsAssetBundleRecordLoaded(assetbundleName))
        {
            AssetBundleGameUpdater.Instance.CheckCopyBeforeFirstLoad(assetbundleName);
        }

        if (!IsAssetBundleRecordLoaded(assetbundleName) && AssetBundleGameUpdater.Instance.IsAssetbundleNeedDownload(assetbundleName))
        {
            // The file load is queued only by the completion callback. Until then the bundle has
            // no cache entry, which is what keeps the returned loader waiting.
            AssetBundleGameUpdater.Instance.StartDownloadByList(DownloadType.Passive, string.Empty, [assetbundleName], () =>
            {
                Log.Info("下载完成回调 assetbundleName:" + assetbundleName);
                CreateAssetBundleAsync(assetbundleName, encrypt);
                SetAssetBundleRecordLoaded(assetbundleName, true);
            }, null);
            // The loader's own reference, taken at once so that the bundle is held while the
            // download runs.
            IncreaseReferenceCount(assetbundleName);
            return loader;
        }

        CreateAssetBundleAsync(assetbundleName, encrypt);
        // The loader's reference, separate from the one CreateAssetBundleAsync takes for the
        // request. It is needed even if that call returned false because the bundle was already
        // loaded.
        IncreaseReferenceCount(assetbundleName);
        SetAssetBundleRecordLoaded(assetbundleName, true);
        return loader;
    }

    /// <summary>Queues the load of one bundle file; false when it is already loaded or requested.</summary>
    public bool CreateAssetBundleAsync(string assetbundleName, bool encrypt)
    {
        // A failed load still has its null entry and so also gives false; InnerUnloadAssetBundle
        // has to remove the entry before the file is tried again.
        if (assetbundlesCaching.ContainsKey(assetbundleName) || webRequesting.ContainsKey(assetbundleName))
        {
            return false;
        }

        var request = NewBundleRequest(assetbundleName, false, encrypt);
        webRequesting.Add(assetbundleName, request);
        webRequesterQueue.Enqueue(request);
        // Belongs to the request and is dropped by UpdateWebRequesters when the request finishes.
        // If no loader holds the bundle, the count then falls to zero and the bundle stays cached
        // until UnloadUnusedAssetBundles.
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    /// <summary>Queues a bundle file load whose result the manager does not keep; the caller reads and disposes it.</summary>
    public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName)
    {
        var request = NewBundleRequest(assetbundleName, true, false);
        // Assigned rather than added, so asking again for a name still pending replaces the entry
        // instead of throwing. No reference is taken, as the bundle never enters the cache.
        webRequesting[assetbundleName] = request;
        webRequesterQueue.Enqueue(request);
        return request;
    }

    /// <summary>Queues a raw read of a local file, by the remote digest of its name unless <paramref name="orignalName"/>.</summary>
    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly, bool orignalName)
    {
        var name = orignalName ? filePath : AssetBundleGameUpdater.Instance.GetRemoteAssetbundleMD5(filePath);
        var url = streamingAssetsOnly ? AssetBundleUtility.GetStreamingAssetsFilePath(name) : AssetBundleUtility.GetAssetBundleFileUrl(name);
        var request = ResourceWebRequester.Get();
        request.setABFile(false);
        request.setOrignalFile(false);
        request.Init(name, url, string.Empty, true, false);
        // The key is the resolved name, which is the digest unless the original name was asked
        // for. Add throws if that name is still pending.
        webRequesting.Add(name, request);
        webRequesterQueue.Enqueue(request);
        return request;
    }

    /// <summary>Queues a fetch from a group's folder on the content server; nothing without a server address.</summary>
    public ResourceWebRequester? DownloadAssetFileAsync(GroupType group, string filePath, bool isABFile, bool orignalFile, bool orignalName)
    {
        var baseUrl = getDownloadUrl(group);
        if (string.IsNullOrEmpty(baseUrl))
        {
            Log.Error("You should set download url first!!!");
            return null;
        }

        // The server stores bundles under names that include their digest, so the remote list must
        // know the file unless its name is used as it stands.
        var name = orignalName
            ? filePath
            : BuildUtil.GetAssetbundleNameRemapper(filePath, AssetBundleGameUpdater.Instance.GetRemoteAssetbundleMD5(filePath));
        var url = baseUrl + name;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DownloadAssetFileAsync filePath:{0} isABFile:{1} orignalFile:{2} orignalName:{3} url:{4}",
            filePath, isABFile, orignalFile, orignalName, url));
        var request = ResourceWebRequester.Get();
        request.setABFile(isABFile);
        request.setOrignalFile(orignalFile);
        // Keyed by the run-time name, not the server's file name, so progress and pending checks
        // find a download the way they find a local load.
        request.Init(filePath, url, string.Empty, true, false);
        if (isABFile && orignalFile && !orignalName && BundleDownload.For(filePath, group) is { } download)
        {
            // A bundle goes straight to its digest-named file, hashed on the way, never whole into memory.
            request.downloadPath = download.Path;
            // Digest and size come from the same description as the path, so the request can check
            // the file against what the list announced.
            request.expectedMd5 = download.Md5;
            request.maxBytes = download.Size;
            request.resumePartFile = download.Resumable;
        }

        // Throws if the same file is already being loaded or downloaded; callers have to check
        // IsFileInWebRequestingMap first.
        webRequesting.Add(filePath, request);
        webRequesterQueue.Enqueue(request);
        // Balances the release made for every finished request. Raw files take no reference, and
        // releasing a name with a zero count does nothing.
        if (isABFile)
        {
            IncreaseReferenceCount(filePath);
        }

        return request;
    }

    /// <summary>A bundle's digest-named file from its group's server folder (a name in no group counts as Game).</summary>
    public ResourceWebRequester? DownloadAssetBundleAsync(string filePath, bool orignalFile) =>
        DownloadAssetFileAsync(
            AssetBundleGameUpdater.Instance.GetRemoteAssetbundleGroup(filePath, assetbundleGroupDict.TryGetValue(filePath, out var group) ? group : GroupType.Game),
            filePath, true, orignalFile, false);

    public ResourceWebRequester? DownloadAssetBundleAsync(GroupType group, string filePath, bool orignalFile) =>
        DownloadAssetFileAsync(group, filePath, true, orignalFile, false);

    public ResourceWebRequester DownloadWebResourceAsync(string url)
    {
        var request = ResourceWebRequester.Get();
        request.setABFile(false);
        request.setOrignalFile(false);
        request.Init(url, url, string.Empty, true, false);
        // The address serves as the key, so the same address cannot be requested twice while the
        // first request is pending: Add would throw.
        webRequesting.Add(url, request);
        webRequesterQueue.Enqueue(request);
        return request;
    }

    /// <summary>
    /// Overwrites the count without loading or unloading anything, even when it is set to zero.
    /// </summary>
    public void SetReferenceCount(string assetbundleName, int count) => assetbundleRefCount[assetbundleName] = count;

    public int IncreaseReferenceCount(string assetbundleName)
    {
        var count = GetReferenceCount(assetbundleName) + 1;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    /// <summary>
    /// Only counts: reaching zero does not unload, and from zero it goes on to -1.
    /// UnloadAssetBundle is the way to drop a reference and act on it.
    /// </summary>
    public int DecreaseReferenceCount(string assetbundleName)
    {
        var count = GetReferenceCount(assetbundleName) - 1;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (resident)
        {
            assetbundleResident.Add(assetbundleName);
        }
        else
        {
            assetbundleResident.Remove(assetbundleName);
        }
    }

    /// <summary>
    /// A lock holds back UnloadUnusedAssetBundles only; a bundle whose last reference is dropped
    /// through UnloadAssetBundle is unloaded even when locked.
    /// </summary>
    public void SetAssetBundleLock(string assetbundleName, bool locked) => assetbundleLockDict[assetbundleName] = locked;

    public void SetAssetBundleRecordLoaded(string assetbundleName, bool loaded) => assetbundleLoadedDict[assetbundleName] = loaded;

    /// <summary>Drops one reference; at zero the bundle is unloaded (see <see cref="InnerUnloadAssetBundle"/>).</summary>
    public bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects)
    {
        var count = GetReferenceCount(assetbundleName);
        // Surplus releases stop here, so this path never takes a count below zero.
        if (count <= 0)
        {
            return false;
        }

        count--;
        assetbundleRefCount[assetbundleName] = count;
        // True only if the bundle was really unloaded. Going from 2 to 1 gives false, and so does
        // reaching zero on a resident bundle.
        return count == 0 && InnerUnloadAssetBundle(assetbundleName, unloadResident, unloadAllLoadedObjects);
    }

    /// <summary>
    /// Does not look at the reference count itself; callers must have made sure that nobody holds
    /// the bundle.
    /// </summary>
    public bool InnerUnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects)
    {
        if (!assetbundlesCaching.TryGetValue(assetbundleName, out var bundle))
        {
            return false;
        }

        // The dependencies keep their references too, since a resident bundle goes on needing
        // them.
        if (IsAssetBundleResident(assetbundleName) && !unloadResident)
        {
            return false;
        }

        if (bundle is null)
        {
            // A failed load: forget it, so nothing stays held for it and a later load tries again.
            assetbundlesCaching.Remove(assetbundleName);
            UnloadAssetBundleDependencies(assetbundleName);
            SetAssetBundleRecordLoaded(assetbundleName, false);
            return false;
        }

        bundle.Unload(unloadAllLoadedObjects);
        // The entry goes before the dependencies are released. Should bundles depend on each other
        // in a circle, the recursion then finds no entry and stops.
        assetbundlesCaching.Remove(assetbundleName);
        UnloadAssetBundleDependencies(assetbundleName);
        SetAssetBundleRecordLoaded(assetbundleName, false);
        return true;
    }

    public void UnloadAssetBundleDependencies(string assetbundleName)
    {
        // Gives back one reference per direct dependency, matching those taken in
        // LoadAssetBundleAsync. Deeper levels follow by recursion, but only for dependencies that
        // are themselves unloaded.
        foreach (var dependency in ManifestOf(assetbundleName).GetDirectDependencies(assetbundleName))
        {
            if (!string.IsNullOrEmpty(dependency) && dependency != assetbundleName)
            {
                // Objects extracted from a dependency survive even if the caller asked to unload
                // the objects of the bundle above it.
                UnloadAssetBundle(dependency, false, false);
            }
        }
    }

    /// <summary>Unloads every bundle no one holds that is not locked (nor resident, unless asked), until none is left.</summary>
    public void UnloadUnusedAssetBundles(bool unloadResident, bool unloadAllLoadedObjects)
    {
        bool unloaded;
        do
        {
            unloaded = false;
            foreach (var (name, count) in assetbundleRefCount)
            {
                if (count <= 0 && !IsAssetBundleLock(name) && InnerUnloadAssetBundle(name, unloadResident, unloadAllLoadedObjects))
                {
                    unloaded = true;
                    // The scan starts over after each unload, because releasing dependencies
                    // writes to the counts being enumerated and may change which bundles qualify.
                    break;
                }
            }
        }
        while (unloaded);
    }

    public void UnloadAssetBundleByAssetName(string assetPath)
    {
        if (MapAssetPath(assetPath, out var bundle, out var asset))
        {
            // Only this one asset leaves the cache; others extracted from the same bundle stay,
            // even if the bundle itself is unloaded.
            RemoveAssetCache(asset);
            UnloadAssetBundle(bundle, false, false);
        }
    }

    /// <summary>Drops the cached assets of an asset's bundle and of its non-resident dependencies.</summary>
    public void RemoveKeyAsset(string assetPath) => DropKeyAssets(assetPath, true, false);

    /// <summary>Unloads the textures of an asset's bundle (and, when asked, of its non-resident dependencies) and drops them from the cache.</summary>
    public void UnloadKeyAsset(string assetPath, bool isUnloadDepend) => DropKeyAssets(assetPath, isUnloadDepend, true);

    /// <summary>Decodes a protected bundle: every byte XOR-ed with the name's characters, cyclically. Works on a copy.</summary>
    public static byte[] Decryption(byte[] data, string psw)
    {
        var result = new byte[data.Length];
        // Without this case the modulo below would divide by zero.
        if (psw.Length == 0)
        {
            data.CopyTo(result, 0);
            return result;
        }

        // XOR undoes itself, so the same call also encodes. With the name "ab" (0x61, 0x62) the
        // bytes 01 02 03 become 60 60 62: the third byte uses "a" again.
        for (var i = 0; i < data.Length; i++)
        {
            result[i] = (byte)(data[i] ^ (byte)psw[i % psw.Length]);
        }

        return result;
    }

    /// <summary>
    /// True with a null bundle means the load finished and failed; false means there is no result
    /// yet. A waiting loader needs this difference to know when to stop.
    /// </summary>
    internal bool TryGetAssetBundleCacheEntry(string assetbundleName, out ContentBundle? bundle) =>
        assetbundlesCaching.TryGetValue(assetbundleName, out bundle);

    private BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, string? subName, Type? type, bool keepBundle)
    {
        if (ContentProject.Current is { } project)
        {
            return LoadProjectAsset(project, assetPath, subName, type);
        }

        if (!MapAssetPath(assetPath, out var bundleName, out var assetName))
        {
            Log.Warning("No assetbundle at asset path :" + assetPath);
            return null;
        }

        var loader = AssetAsyncLoader.Get();
        // Found in the cache, the asset needs neither its bundle nor a reference, so a bundle
        // already unloaded is not loaded again.
        if (assetsCaching.ContainsKey(assetName))
        {
            // Complete at once; it has nothing to wait for, so it never enters the in-flight list.
            loader.Init(assetName, GetAssetCache(assetName, subName, type));
            return loader;
        }

        prosessingAssetAsyncLoader.Add(loader);
        // Cannot be null here, since depth 0 is always within the limit.
        var bundleLoader = LoadAssetBundleAsync(bundleName, false, 0)!;
        if (keepBundle && bundleLoader is AssetBundleAsyncLoader own)
        {
            // Marked before an update can complete the loader. Its reference is then kept: the
            // count goes from 2 to 1 when the request ends and stays there until UnloadAssetBundle
            // is called.
            own.ClearAssetBundleByHand();
        }

        loader.Init(assetName, subName, bundleLoader, type);
        return loader;
    }

    // Read fresh from the project every time, so a file saved while the game runs is what loads.
    private EditorAssetAsyncLoader? LoadProjectAsset(ContentProject project, string assetPath, string? subName, Type? type)
    {
        var assets = project.LoadAsset(assetPath);
        if (assets is null)
        {
            Log.Warning("No assetbundle at asset path :" + assetPath);
            return null;
        }

        // Replaces what an earlier load cached for this path, and the loader returned below is
        // built from the new objects.
        AddAssetCache(assetPath, assets);
        return new EditorAssetAsyncLoader(GetAssetCache(assetPath, subName, type));
    }

    /// <summary>
    /// Touches only the asset cache: the bundles stay loaded and their reference counts are
    /// unchanged. A resident bundle makes the whole call do nothing, including for its
    /// dependencies.
    /// </summary>
    private void DropKeyAssets(string assetPath, bool withDependencies, bool texturesOnly)
    {
        if (!MapAssetPath(assetPath, out var bundle, out _))
        {
            Log.Warning("No assetbundle at asset path :" + assetPath);
            return;
        }

        if (IsAssetBundleResident(bundle))
        {
            return;
        }

        var bundles = new List<string> { bundle };
        if (withDependencies)
        {
            foreach (var dependency in ManifestOf(bundle).GetAllDependencies(bundle))
            {
                if (!string.IsNullOrEmpty(dependency) && dependency != bundle && !IsAssetBundleResident(dependency))
                {
                    bundles.Add(dependency);
                }
            }
        }

        var mapping = MappingOf(bundle);
        foreach (var name in bundles)
        {
            foreach (var asset in mapping?.GetAllAssetNames(name) ?? [])
            {
                if (texturesOnly)
                {
                    RemoveAssetCacheUnloadTexture2D(asset);
                }
                else
                {
                    RemoveAssetCache(asset);
                }
            }
        }
    }

    private void UpdateWebRequesters()
    {
        // Runs backwards so that removing a finished request does not shift those still to be
        // visited.
        for (var i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var request = prosessingWebRequester[i];
            request.Update();
            if (!request.IsDone())
            {
                continue;
            }

            prosessingWebRequester.RemoveAt(i);
            var key = request.assetbundleName;
            webRequesting.Remove(key);
            // Releases the request's reference. A bundle being loaded is not in the cache yet, so
            // reaching zero here does not unload it.
            UnloadAssetBundle(key, false, false);
            if (request.noCache)
            {
                // The receiver reads and releases it; the pass goes on with the others.
                continue;
            }

            ContentBundle? bundle;
            // Protected bundles arrive as raw bytes and are decoded whole in memory, with the
            // run-time name as key, so a request under another name would decode to garbage.
            if (request.isEncrypt)
            {
                var bytes = request.bytes;
                bundle = bytes is null || bytes.Length == 0 ? null : ContentBundle.LoadFromMemory(Decryption(bytes, key), request.url);
                if (bundle is null)
                {
                    Log.Error("Protected bundle could not be read: " + key);
                }
            }
            else
            {
                bundle = request.assetbundle;
            }

            // Stored even when null, so bundle loaders waiting for this name finish instead of
            // waiting for ever.
            assetbundlesCaching[key] = bundle;
            // Only after the bundle or its bytes have been taken out, since the request is given
            // up here.
            request.Dispose();
        }

        // Runs after the finished ones are removed, so their slots are reused in the same frame.
        // If 2 of 5 finish while 10 wait, the 2 oldest start now and get their first Update on the
        // next frame.
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var request = webRequesterQueue.Dequeue();
            request.Start();
            prosessingWebRequester.Add(request);
        }
    }

    private void UpdateAssetBundleAsyncLoaders()
    {
        for (var i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone())
            {
                continue;
            }

            // Loaders that only follow another one never took a reference, and those marked for
            // clearing by hand keep theirs for the scripts to drop.
            if (loader.needCache && !loader.ClearByHand)
            {
                UnloadAssetBundle(loader.assetbundleName, false, false);
            }

            // The bundle pass may have changed the list (an unload never adds loaders, so the index stays valid).
            prosessingAssetBundleAsyncLoader.RemoveAt(i);
        }
    }

    private void UpdateAssetAsyncLoaders()
    {
        // Finished loaders are only taken off the list, not disposed, so whoever asked for the
        // asset can still read the result.
        for (var i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (loader.IsDone())
            {
                prosessingAssetAsyncLoader.RemoveAt(i);
            }
        }
    }

    private ResourceWebRequester NewBundleRequest(string assetbundleName, bool noCache, bool encrypt)
    {
        AssetBundleGameUpdater.Instance.CheckCopyBeforeFirstLoad(assetbundleName);
        // The file on disk carries the digest in its name, while the request keeps the run-time
        // name as its key, which later lookups and decoding depend on.
        var file = BuildUtil.GetAssetbundleNameRemapper(assetbundleName, AssetBundleGameUpdater.Instance.GetRemoteAssetbundleMD5(assetbundleName));
        var request = ResourceWebRequester.Get();
        request.setABFile(true);
        request.setOrignalFile(false);
        request.Init(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(file), AssetBundleUtility.GetAssetBundleDataUrl(file), noCache, encrypt);
        return request;
    }

    private IEnumerator ReadManifest(ResourceWebRequester request, Manifest manifest)
    {
        // Resumes when the request is done, whether it succeeded or not, so the bundle may be null
        // from here on.
        yield return request;
        var bundle = request.assetbundle;
        manifest.LoadFromAssetbundle(bundle);
        bundle?.Unload(false);
        request.Dispose();
    }

    private static IEnumerator ReadText(ResourceWebRequester request, string assetName, Action<string> initialize)
    {
        yield return request;
        var bundle = request.assetbundle;
        // If the bundle or its text is missing, the list is left as constructed and initialization
        // goes on.
        if (bundle?.LoadAsset(assetName) is TextAsset text)
        {
            initialize(text.Text);
        }

        // The text has already been handed over as a string, so the asset itself can go with the
        // bundle.
        bundle?.Unload(true);
        request.Dispose();
    }

    private void RecordGroup(Manifest manifest, GroupType group)
    {
        foreach (var name in manifest.GetAllAssetBundleNames())
        {
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }

            // Manifest names are converted to run-time names first, because loads look the group
            // up under those.
            var runtimeName = AssetBundleUtility.CheckUseNameByAssetsName(name);
            // The first group recorded keeps the name; a duplicate is logged and otherwise
            // ignored.
            if (assetbundleGroupDict.TryGetValue(runtimeName, out var existing))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "assetbundle:{0} already exist groupType:{1}", runtimeName, existing));
            }
            else
            {
                assetbundleGroupDict[runtimeName] = group;
            }
        }
    }

    private void MarkResident(AssetsDependencies residents)
    {
        foreach (var name in residents.getAssetbundleNameList())
        {
            SetAssetBundleResident(name, true);
        }
    }

    /// <summary>
    /// A name in no group counts as Starter, so its manifest and path map are the starter's.
    /// DownloadAssetBundleAsync differs: there the fallback is Game.
    /// </summary>
    private GroupType GroupOf(string assetbundleName) =>
        assetbundleGroupDict.TryGetValue(assetbundleName, out var group) ? group : GroupType.Starter;

    private Manifest ManifestOf(string assetbundleName) => GroupOf(assetbundleName) == GroupType.Game ? gameManifest : starterManifest;

    private AssetsPathMapping? MappingOf(string assetbundleName) =>
        GroupOf(assetbundleName) == GroupType.Game ? gameAssetsPathMapping : starterAssetsPathMapping;

    /// <summary>
    /// Keeps each list object beside the request that will fill it, so all requests can be queued
    /// first and read later.
    /// </summary>
    private readonly record struct GroupLists(
        Manifest Manifest,
        AssetsPathMapping Map,
        AssetsDependencies Residents,
        ResourceWebRequester ManifestRequest,
        ResourceWebRequester MapRequest,
        ResourceWebRequester ResidentRequest);
}
