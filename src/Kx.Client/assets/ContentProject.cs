using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;

namespace Kx.AssetBundles;

/// <summary>
/// A content project read in place instead of built bundles (simulate mode): a package path names
/// the file under "Assets/Game", and a script bundle's path names the file in its script source
/// folder (LuaStarter/a/b.lua.bytes is Assets/Game/ScriptLuaStarter/a/b.lua). Every read goes to
/// the disk, so a file saved while the game runs is what the next load sees.
/// </summary>
public sealed class ContentProject
{
    private const string ScriptSuffix = ".bytes";

    private static readonly PerEngine<ContentProject> sCurrent = new();

    private static readonly (string Root, string Source)[] ScriptSources =
    [
        (LuaManager.luaStarterAssetbundleAssetName, LuaManager.luaStarterScriptsFolder),
        (LuaManager.luaGameAssetbundleAssetName, LuaManager.luaGameScriptsFolder),
    ];

    /// <exception cref="DirectoryNotFoundException">The folder has no "Assets/Game" folder.</exception>
    public ContentProject(string folder)
    {
        Folder = Path.GetFullPath(folder);
        AssetsFolder = Path.Combine(Folder, "Assets");
        if (!Directory.Exists(Path.Combine(AssetsFolder, "Game")))
        {
            throw new DirectoryNotFoundException($"\"{folder}\" is not a content project: it has no Assets/Game folder");
        }
    }

    /// <summary>The project the running engine simulates its content from; null when it reads built bundles.</summary>
    public static ContentProject? Current
    {
        get => sCurrent.Value;
        set => sCurrent.Value = value;
    }

    public string Folder { get; }

    public string AssetsFolder { get; }

    /// <summary>The folders the script sources live in, one per script bundle.</summary>
    public IEnumerable<string> ScriptFolders => ScriptSources.Select(s => Path.Combine(AssetsFolder, s.Source));

    /// <summary>The project file behind a package path, or null when there is none (or the path leaves the project).</summary>
    public string? FileOf(string packagePath)
    {
        if (!IsPackagePath(packagePath))
        {
            return null;
        }

        var file = Path.Combine(AssetsFolder, "Game", packagePath);
        foreach (var (root, source) in ScriptSources)
        {
            if (packagePath.StartsWith(root + "/", StringComparison.Ordinal) && packagePath.EndsWith(ScriptSuffix, StringComparison.Ordinal))
            {
                file = Path.Combine(AssetsFolder, source, packagePath[(root.Length + 1)..^ScriptSuffix.Length]);
                break;
            }
        }

        return File.Exists(file) ? file : null;
    }

    /// <summary>The file's bytes; null when it does not exist or cannot be read (logged).</summary>
    public byte[]? ReadBytes(string packagePath)
    {
        var file = FileOf(packagePath);
        if (file is null)
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ContentProject: cannot read {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset and its sub-assets, loaded by the same loaders as a built bundle's; null when the file is missing.</summary>
    public Asset[]? LoadAsset(string packagePath)
    {
        var bytes = ReadBytes(packagePath);
        if (bytes is null)
        {
            return null;
        }

        var assetsPath = AssetBundleUtility.PackagePathToAssetsPath(packagePath);
        var kind = AssetKind.FromPath(packagePath);
        var info = new BundleAssetInfo(assetsPath, kind, kind == AssetKind.Texture ? SpritesOf(FileOf(packagePath)!) : []);
        var bundle = ContentBundle.LoadFromMemory(BundleWriter.Write(packagePath, [new BundleWriter.Item(info, bytes)]), FileOf(packagePath));
        if (bundle is null)
        {
            return null;
        }

        var assets = bundle.LoadAssetWithSubAssets(assetsPath);
        bundle.Unload(false);
        return assets;
    }

    // The sprites a texture's sheet cuts from it, as the build reads them; a broken sheet is reported and cuts none.
    private static List<SpriteInfo> SpritesOf(string texture)
    {
        try
        {
            return SpriteSheet.ReadBeside(texture);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"ContentProject: {e.Message}");
            return [];
        }
    }

    // Outside input names the file: it must stay inside the project.
    private static bool IsPackagePath(string path) =>
        path.Length > 0 && !path.StartsWith('/') && !path.Contains('\\') && !Path.IsPathRooted(path)
        && path.Split('/').All(p => p is not ("" or "." or ".."));
}
