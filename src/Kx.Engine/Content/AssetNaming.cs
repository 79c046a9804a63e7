namespace Kx.Engine.Content;

/// <summary>How objects taken from a bundle are named.</summary>
public static class AssetNaming
{
    /// <summary>The file name of a path without its last extension: "UI/Coin.png" gives "Coin".</summary>
    public static string ObjectName(string path)
    {
        var slash = path.LastIndexOf('/');
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
