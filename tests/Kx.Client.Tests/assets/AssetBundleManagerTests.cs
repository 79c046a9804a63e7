/*
 * Exercises the asset bundle manager end to end on content that BuiltContent builds into a
 * temporary folder. A typical test asks for assets, advances the engine frame by frame, and then
 * checks loaders, reference counts, cached assets and log lines. Tests about timing call
 * Engine.Tick directly, while the others use TickUntil, which also waits for transfers and asset
 * preparation on other threads. Manager and updater are reached through static instances, so each
 * test initialises its own content and disposes it at the end.
 */
using Kx.AssetBundles;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Tools.Content;

namespace Kx.Client.Tests.Assets;

public class AssetBundleManagerTests
{
    /// <summary>
    /// A single-asset bundle takes its name from the asset path, in lower case and with the dot
    /// replaced: Main.prefab gives main_prefab.assetbundle. Widgets and Atlas are named after
    /// folders instead. Main depends on Widgets, and Atlas has two dependents.
    /// </summary>
    private const string MainPanel = "UI/Panels/Main.prefab";
    private const string Main = "ui/panels/main_prefab.assetbundle";
    private const string Widgets = "ui/widgets.assetbundle";
    private const string Atlas = "ui/atlas.assetbundle";

    [Fact]
    public void Twelve_loads_in_one_frame_start_five_requests_and_the_rest_follow_oldest_first()
    {
        // Two-digit numbers keep name order and request order the same. The single rule line puts
        // each file into a bundle of its own, so twelve loads need twelve requests.
        var files = Enumerable.Range(0, 12).ToDictionary(i => $"Many/F{i:00}.txt", i => $"file {i}");
        using var content = BuiltContent.Of("Many/* Game Silent\n", files).Initialized();
        var manager = content.Manager;
        // ToList issues the loads now, in key order; a lazy query would request nothing until it
        // was first enumerated.
        var loaders = files.Keys.Select(path => manager.LoadAssetAsync(path, typeof(TextAsset))!).ToList();
        var names = files.Keys.Select(p => $"many/{Path.GetFileNameWithoutExtension(p).ToLowerInvariant()}_txt.assetbundle").ToList();

        var started = new List<List<string>>();
        for (var frame = 0; frame < 3; frame++)
        {
            // Ticks directly, because TickUntil could run a different number of frames and the
            // batches could not be told apart.
            content.Engine.Tick();
            // The names are copied each frame, since the manager changes this list on the next
            // tick.
            started.Add([.. manager.prosessingWebRequester.Select(r => r.assetbundleName)]);
        }

        // Twelve requests with five slots give batches of 5, 5 and 2. Exact equality also shows
        // that the previous batch has left its slots by the time the next one is sampled.
        Assert.Equal(names[0..5], started[0]);
        Assert.Equal(names[5..10], started[1]);
        Assert.Equal(names[10..12], started[2]);
        Assert.True(content.TickUntil(() => loaders.All(l => l.isDone)));
        // The last loader belongs to the last batch, so its text shows that queued requests still
        // reach their own loaders.
        Assert.Equal("file 11", Assert.IsType<TextAsset>(loaders[11].asset).Text);
    }

    [Fact]
    public void A_finished_no_cache_request_does_not_end_the_pass_and_its_slot_is_filled_the_same_frame()
    {
        var files = Enumerable.Range(0, 6).ToDictionary(i => $"Many/F{i}.txt", i => $"file {i}");
        using var content = BuiltContent.Of("Many/* Game Silent\n", files).Initialized();
        var manager = content.Manager;
        // f0 to f3 take four slots, the uncached f4 takes the fifth, and f5 has to wait in the
        // queue.
        for (var i = 0; i < 4; i++)
        {
            manager.CreateAssetBundleAsync($"many/f{i}_txt.assetbundle", false);
        }

        var uncached = manager.RequestAssetBundleAsync("many/f4_txt.assetbundle");
        manager.CreateAssetBundleAsync("many/f5_txt.assetbundle", false);

        content.Engine.Tick();
        Assert.Equal(5, manager.prosessingWebRequester.Count);

        // One tick must do all of it: finish the five requests, cache the bundles and start f5. f4
        // is the last of the five, so finding both f3 and f0 cached shows that the pass went on
        // around it, whichever end it starts from.
        content.Engine.Tick();
        Assert.True(uncached.isDone);
        Assert.Contains("many/f3_txt.assetbundle", manager.assetbundlesCaching.Keys);
        Assert.Contains("many/f0_txt.assetbundle", manager.assetbundlesCaching.Keys);
        Assert.Empty(manager.webRequesterQueue);
        Assert.Equal(["many/f5_txt.assetbundle"], manager.prosessingWebRequester.Select(r => r.assetbundleName));
        // The test holds this request itself and gives it back by hand, the bundle first because
        // it is reached through the requester.
        uncached.assetbundle?.Unload(true);
        uncached.Dispose();
    }

    [Fact]
    public void Reference_counts_follow_the_dependency_chain_and_only_the_resident_bundle_stays()
    {
        using var content = BuiltContent.Sample().Initialized();
        var manager = content.Manager;
        // No frame runs before the first assertion, so the counts below are those taken inside
        // this call.
        var loader = manager.LoadAssetAsync(MainPanel, typeof(PrefabAsset))!;

        // Own bundle: queued request + load. Widgets: a dependent, a request and a load. Atlas:
        // two dependents, a request and one load (the second load joins the first).
        Assert.Equal((2, 3, 4), (manager.GetReferenceCount(Main), manager.GetReferenceCount(Widgets), manager.GetReferenceCount(Atlas)));

        Assert.True(content.TickUntil(() => loader.isDone));
        // The loader being done does not yet mean its bundles are gone; one more frame lets the
        // manager finish unloading before the counts are read.
        content.Engine.Tick();
        Assert.Equal((0, 0, 0), (manager.GetReferenceCount(Main), manager.GetReferenceCount(Widgets), manager.GetReferenceCount(Atlas)));
        Assert.False(manager.IsAssetBundleLoaded(Main));
        Assert.False(manager.IsAssetBundleLoaded(Widgets));
        // Atlas is at zero like the other two but stays loaded, so residence and not a leftover
        // reference keeps it.
        Assert.True(manager.IsAssetBundleLoaded(Atlas));
        // Assets outlive their bundle: Widgets was just shown to be unloaded, yet its prefab is
        // still in the asset cache.
        Assert.True(manager.IsAssetLoaded("UI/Widgets/Frame.prefab"));
        Assert.IsType<Sprite>(manager.GetAssetCache("UI/Atlas/Common.png", "Frame", typeof(Sprite)));
        // Even an explicit request to unload the resident bundle is refused with these arguments,
        // although nothing references it.
        Assert.False(manager.UnloadAssetBundle(Atlas, true, false));
    }

    [Fact]
    public void A_bundle_is_unloaded_right_after_extraction_while_its_assets_stay_cached()
    {
        using var content = BuiltContent.Sample().Initialized();
        var manager = content.Manager;
        var loader = manager.LoadAssetAsync("UI/Panels/Bag.prefab", typeof(PrefabAsset))!;
        Assert.True(content.TickUntil(() => loader.isDone));
        content.Engine.Tick();

        Assert.False(manager.IsAssetBundleLoaded("ui/panels/bag_prefab.assetbundle"));
        var prefab = Assert.IsType<PrefabAsset>(loader.asset);
        // Unloading the bundle must not destroy what was extracted from it, or the cache would
        // hand out a dead prefab.
        Assert.False(prefab.IsDestroyed);
        Assert.Same(prefab, manager.GetAssetCache("UI/Panels/Bag.prefab"));

        var again = manager.LoadAssetAsync("UI/Panels/Bag.prefab", typeof(PrefabAsset))!;
        // Done without a tick: the cached asset is served at once, although its bundle is no
        // longer loaded.
        Assert.True(again.isDone);
        Assert.Same(prefab, again.asset);
        again.Dispose();
        loader.Dispose();
    }

    [Fact]
    public void Resident_and_locked_bundles_survive_unloading_the_unused_ones()
    {
        using var content = BuiltContent.Sample().Initialized();
        var manager = content.Manager;
        // Bundles loaded through this call are still there after completion, which the test needs;
        // with LoadAssetAsync, Main would be gone by the check below.
        var bag = manager.LoadAssetAsyncVideo("UI/Panels/Bag.prefab", typeof(PrefabAsset))!;
        var main = manager.LoadAssetAsyncVideo(MainPanel, typeof(PrefabAsset))!;
        var tips = manager.LoadAssetAsync("Launch/Tips.txt", typeof(TextAsset))!;
        Assert.True(content.TickUntil(() => bag.isDone && main.isDone && tips.isDone));
        content.Engine.Tick();
        Assert.True(manager.IsAssetBundleLoaded(Main));

        // Counts are forced to zero so that only the lock or residence can still protect a bundle.
        // Bag gets the lock, Main gets nothing, and launch is the resident one.
        manager.SetReferenceCount("ui/panels/bag_prefab.assetbundle", 0);
        manager.SetReferenceCount(Main, 0);
        manager.SetAssetBundleLock("ui/panels/bag_prefab.assetbundle", true);
        manager.UnloadUnusedAssetBundles(false, false);

        Assert.True(manager.IsAssetBundleLoaded("ui/panels/bag_prefab.assetbundle"));
        Assert.False(manager.IsAssetBundleLoaded(Main));
        Assert.False(manager.IsAssetBundleLoaded(Widgets));
        // The count is checked together with the loaded state, to show that launch survives
        // unreferenced.
        Assert.Equal((0, true), (manager.GetReferenceCount("launch.assetbundle"), manager.IsAssetBundleLoaded("launch.assetbundle")));

        // With true as the first argument resident bundles go as well, but the lock on Bag still
        // holds.
        manager.UnloadUnusedAssetBundles(true, false);
        Assert.False(manager.IsAssetBundleLoaded("launch.assetbundle"));
        Assert.True(manager.IsAssetBundleLoaded("ui/panels/bag_prefab.assetbundle"));
    }

    [Fact]
    public void A_dependency_at_depth_seven_is_refused_and_its_parent_completes_without_it()
    {
        // P0 to P7 each refer to the next prefab and P8 ends the chain. In the raw string, double
        // braces insert the value and single ones are plain JSON. Counting P0 as depth 0, P7 is
        // the first at depth 7.
        var files = Enumerable.Range(0, 9).ToDictionary(
            i => $"Chain/P{i}.prefab",
            i => i < 8 ? $$"""{ "components": [ { "type": "Next", "next": { "asset": "Chain/P{{i + 1}}.prefab" } } ] }""" : "{}");
        using var content = BuiltContent.Of("Chain/* Game Silent\n", files).Initialized();
        var loader = content.Manager.LoadAssetAsync("Chain/P0.prefab", typeof(PrefabAsset))!;

        // Both errors are expected before any frame has run, because the dependency walk happens
        // inside the load call. P7 is refused, and P6 then reports its missing dependency.
        Assert.True(content.Logged(LogLevel.Error, "LoadAssetBundleAsync deep overflow assetbundleName:chain/p7_prefab.assetbundle"));
        Assert.True(content.Logged(LogLevel.Error, "LoadAssetBundleAsync Game load subLoader null:chain/p6_prefab.assetbundle"));
        // The refusal must not stall the chain: P6 completes without its child, so the loaders
        // above it up to P0 can finish too.
        Assert.True(content.TickUntil(() => loader.isDone));
        Assert.False(content.Manager.IsAssetLoaded("Chain/P7.prefab"));
    }

    [Fact]
    public void Protected_script_bundles_decode_on_load()
    {
        using var content = BuiltContent.Sample().Initialized();
        var manager = content.Manager;
        // Loads by bundle name rather than asset path; the script is then looked up in the asset
        // cache, where loading the bundle has put it.
        var loader = manager.LoadAssetBundleAsync("luastarter.assetpkg", true, 0)!;
        Assert.True(content.TickUntil(() => loader.isDone));

        var script = Assert.IsType<TextAsset>(manager.GetAssetCache("LuaStarter/GameLaunch.lua.bytes"));
        // Finding readable source text shows that the bytes were decoded during the load, with no
        // further step by the caller.
        Assert.Contains("function GameLaunch.init()", script.Text, StringComparison.Ordinal);
        Assert.True(manager.MapAssetPath("LuaStarter/GameLaunch.lua.bytes", out var bundle, out _));
        Assert.Equal("luastarter.assetpkg", bundle);
    }

    [Fact]
    public void The_persistent_copy_wins_over_the_package_copy()
    {
        using var content = BuiltContent.Sample().Initialized();
        // The second project lies under content.Root, so disposing the content deletes it too. It
        // differs from the built one only in Tips.txt, which makes the text reveal which copy was
        // loaded.
        var project = Path.Combine(content.Root, "changed");
        BuiltContent.CopyFolder(Path.Combine(BuiltContent.RepositoryRoot(), "content"), project);
        File.WriteAllText(Path.Combine(project, "Assets", "Game", "Launch", "Tips.txt"), "from the persistent folder");
        var changed = ContentBuilder.BuildBundles(project, out _).Single(b => b.Name == "launch.assetbundle");
        Directory.CreateDirectory(content.PersistentBundles);
        File.WriteAllBytes(Path.Combine(content.PersistentBundles, changed.FileName), changed.Bytes);

        // As a verified download leaves it: listed, and named by the digest the lists give.
        AssetBundleGameUpdater.Instance.AddLocalAssetbundleMD5(changed.RuntimeName, changed.Digest, false);
        // Local and remote entries must both carry the new digest. The lists read by Initialized
        // describe the package copy, and a data-folder file that does not match its digest is
        // dropped in favour of that copy.
        AssetBundleGameUpdater.Instance.remoteAssetbundleMD5Dict[changed.RuntimeName] = changed.Digest;

        var loader = content.Manager.LoadAssetAsync("Launch/Tips.txt", typeof(TextAsset))!;
        Assert.True(content.TickUntil(() => loader.isDone));
        Assert.Equal("from the persistent folder", Assert.IsType<TextAsset>(loader.asset).Text);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not a bundle")]
    public void A_damaged_bundle_file_loads_as_a_failed_bundle(string damage)
    {
        using var content = BuiltContent.Sample().Initialized();
        var bundle = content.Bundle("ui/panels/bag_prefab.assetbundle");
        // One case keeps the real start of the bundle but loses its last 40 bytes; the other is an
        // error page saved in place of a bundle.
        var bytes = damage == "truncated" ? bundle.Bytes[..(bundle.Bytes.Length - 40)] : "<html>not found</html>"u8.ToArray();

        // The package copy: a data-folder copy that does not match its digest is dropped before it loads.
        File.WriteAllBytes(Path.Combine(content.Build.PackageFolder, bundle.FileName), bytes);

        var loader = content.Manager.LoadAssetAsync("UI/Panels/Bag.prefab", typeof(PrefabAsset))!;
        // The condition never holds, so this runs exactly five frames. The loader is expected not
        // to finish, and waiting for it would use up the full 600.
        content.TickUntil(() => false, maxFrames: 5);

        Assert.True(content.Logged(LogLevel.Error, "Content bundle load failed: "));
        Assert.False(loader.isDone);
        Assert.Null(loader.asset);
        Assert.False(content.Manager.IsAssetBundleLoaded(bundle.Name));
        // A failed load must give its references back; a count left behind would make the bundle
        // look in use.
        Assert.Equal(0, content.Manager.GetReferenceCount(bundle.Name));
    }

    [Fact]
    public void A_data_folder_copy_that_does_not_match_its_digest_is_removed_and_the_package_copy_loads()
    {
        using var content = BuiltContent.Sample().Initialized();
        var bundle = content.Bundle("ui/panels/bag_prefab.assetbundle");
        Directory.CreateDirectory(content.PersistentBundles);
        var planted = Path.Combine(content.PersistentBundles, bundle.FileName);
        // The file has the right name but is 40 bytes short, so only a check of its content can
        // tell it from a good download.
        File.WriteAllBytes(planted, bundle.Bytes[..(bundle.Bytes.Length - 40)]);

        var loader = content.Manager.LoadAssetAsync("UI/Panels/Bag.prefab", typeof(PrefabAsset))!;
        Assert.True(content.TickUntil(() => loader.isDone));

        Assert.IsType<PrefabAsset>(loader.asset);
        // The bad copy is deleted, not just skipped, so later loads do not meet it again.
        Assert.False(File.Exists(planted));
        Assert.True(content.Logged(LogLevel.Warning, "Bundle ui/panels/bag_prefab.assetbundle in the data folder is dropped and loaded afresh: its file's digest is "));
    }

    [Fact]
    public void Pooled_loaders_come_back_with_their_sequence()
    {
        using var content = BuiltContent.Sample().Initialized();
        var first = Assert.IsType<AssetAsyncLoader>(content.Manager.LoadAssetAsync("Launch/Tips.txt", typeof(TextAsset)));
        Assert.True(content.TickUntil(() => first.isDone));
        // Read before Dispose, because the same object is handed out again and comparing it with
        // itself afterwards would prove nothing.
        var sequence = first.Sequence;
        first.Dispose();

        var second = Assert.IsType<AssetAsyncLoader>(content.Manager.LoadAssetAsync("Launch/Tips.txt", typeof(TextAsset)));
        // Dispose returned the loader to the pool and the next load took it out again. Code that
        // keeps a disposed loader may therefore be looking at somebody else's load.
        Assert.Same(first, second);
        Assert.Equal(sequence, second.Sequence);
        // The text asset is still cached from the first load, so the reused loader is complete
        // without a tick.
        Assert.True(second.isDone);
        second.Dispose();
    }
}
