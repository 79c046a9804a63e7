using Kx.AssetBundles;
using Kx.Client.Tests.Assets;
using Kx.Group;
using Kx.Tools.Content;
using Kx.Tools.Serve;

namespace Kx.Client.Tests.Update;

/// <summary>
/// Content built by the tool with bundles that are only on the content server, published as
/// version "1" and served by the development server on a free loopback port. The catalogue holds
/// the package and persistent digests and the remote lists, so the remote-only bundles are out of date.
/// </summary>
internal sealed class PublishedContent : IAsyncDisposable
{
    /// <summary>Silent remote bundles "maps/a_txt.assetbundle" ... and passive "extra/p_txt.assetbundle" ...</summary>
    public const string BUNDLES = """
        Launch Starter BeforeGame
        Maps/* Game Silent remote
        Extra/* Game Passive remote
        """;

    private readonly Func<string?> mRestoredAddress = AssetBundleManager.ContentServerAddress;

    private PublishedContent(BuiltContent content, DevServer server)
    {
        Content = content;
        Server = server;
    }

    public BuiltContent Content { get; }

    public DevServer Server { get; }

    public AssetBundleGameUpdater Catalogue => AssetBundleGameUpdater.Instance;

    /// <summary>Builds and serves the content; synchronous, so the engine is current in the caller's context.</summary>
    public static PublishedContent Start(params string[] files)
    {
        var all = new Dictionary<string, string> { ["Launch/Tips.txt"] = "Loading...\n" };
        foreach (var file in files)
        {
            all[file] = "content of " + file + "\n" + new string('x', 2000);
        }

        var content = BuiltContent.Of(BUNDLES, all).Initialized();
        ContentPublisher.Publish(Path.Combine(content.Root, "out"), "1");
        var server = DevServer.StartAsync(content.ServerFolder, [0]).GetAwaiter().GetResult();
        var published = new PublishedContent(content, server);
        AssetBundleManager.ContentServerAddress = () => server.Addresses[0];
        (Setting.REMOTE_STARTER_VERSION, Setting.REMOTE_GAME_VERSION) = ("1", "1");
        published.CheckRemote();
        return published;
    }

    /// <summary>The update check's catalogue part: local lists reloaded, remote lists fetched.</summary>
    public void CheckRemote()
    {
        Content.Run(Catalogue.Initialize());
        Content.Run(Catalogue.GetRemoteAssetBundleInfo(GroupType.Starter));
        Content.Run(Catalogue.GetRemoteAssetBundleInfo(GroupType.Game));
    }

    public BuiltBundle Bundle(string runtimeName) => Content.Bundle(runtimeName);

    /// <summary>Where a bundle's downloaded copy lives.</summary>
    public string PersistentFile(string runtimeName) =>
        Path.Combine(Content.PersistentBundles, BuildUtil.GetAssetbundleNameRemapper(runtimeName, Bundle(runtimeName).Digest));

    /// <summary>The persistent digest list as saved on disk.</summary>
    public string[] SavedList()
    {
        var file = Path.Combine(Content.PersistentBundles, BuildUtil.PersistentAssetsFileName);
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    public async ValueTask DisposeAsync()
    {
        AssetBundleManager.ContentServerAddress = mRestoredAddress;
        await Server.DisposeAsync();
        Content.Dispose();
    }
}
