using System.Collections;
using Kx.AssetBundles;
using Kx.Engine.Content;

namespace Kx.Map;

/// <summary>Where the map manager reads map files from.</summary>
internal static class MapFileSources
{
    /// <summary>
    /// The map file as a raw-bytes asset of the content bundles; none when no bundle holds it or
    /// it is not a bytes asset.
    /// </summary>
    public static IEnumerator FromAssetBundles(string path, Action<byte[]?> loaded)
    {
        var loader = AssetBundleManager.Instance.LoadAssetAsync(path, typeof(TextAsset));
        if (loader == null)
        {
            loaded(null);
            yield break;
        }

        yield return loader;
        var asset = loader.asset as TextAsset;
        loader.Dispose();
        loaded(asset?.Bytes);
    }
}
