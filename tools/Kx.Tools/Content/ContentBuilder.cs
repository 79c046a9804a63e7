/*
 * Turns a content project into bundle files, first in memory and then on disk. Build calls
 * BuildBundles, which parses the rules, collects the files, assigns them to bundles, makes the
 * items while noting references between bundles, checks those dependencies and packs each group
 * together with its lists and manifest. Only then do Write, CopyLooseFiles and BuildRecord touch
 * the output folder, so a fault found while making the bundles leaves earlier output alone. Sorted
 * collections and ordinal comparison keep the results independent of file system order and
 * culture.
 */
using System.Text;
using System.Text.Json;
using Kx.AssetBundles;
using Kx.Engine.Content;
using Kx.Group;
using StbImageSharp;

namespace Kx.Tools.Content;

/// <summary>
/// Builds a content project (its "bundles" file and its "Assets/Game" tree) into the package
/// folder and the content-server folder. The same project always gives the same bytes.
/// </summary>
public static class ContentBuilder
{
    public const string PackageFolderName = "package";
    public const string ServerFolderName = "server";
    public const string SpriteSheetSuffix = SpriteSheet.Suffix;

    /// <summary>The project folder whose files are copied into the package folder as they are.</summary>
    public const string LooseFilesFolderName = "Package";

    /// <summary>
    /// A bundle still being gathered: AssignBundles creates it with the rule of its first file and
    /// fills Files, MakeItem adds Dependencies, and BuildGroup reads them all.
    /// </summary>
    private sealed class PendingBundle(string name, BundleRule rule)
    {
        public string Name { get; } = name;

        public BundleRule Rule { get; } = rule;

        /// <summary>
        /// Package path to file on disk; the ordinal order is also the order in which the assets
        /// are packed and listed.
        /// </summary>
        public SortedDictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Names of other bundles this one refers to; being a set, it holds a bundle once however
        /// many assets point to it.
        /// </summary>
        public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
    }

    public static BuildResult Build(string projectFolder, string outFolder, BuildOptions? options = null)
    {
        options ??= new BuildOptions();
        var bundles = BuildBundles(projectFolder, out var unbundled);
        var package = Path.Combine(outFolder, PackageFolderName, AssetBundleConfig.AssetBundlesFolderName);
        var server = Path.Combine(outFolder, ServerFolderName, options.Platform);
        Write(bundles, package, server, options);
        CopyLooseFiles(Path.Combine(projectFolder, LooseFilesFolderName), Path.Combine(outFolder, PackageFolderName));
        BuildRecord.Write(outFolder, options.Platform, bundles);
        return new BuildResult(bundles, package, server, unbundled);
    }

    /// <summary>Reads the project and makes every bundle in memory, group manifests and lists included.</summary>
    public static List<BuiltBundle> BuildBundles(string projectFolder, out List<string> unbundled)
    {
        var configFile = Path.Combine(projectFolder, BundleConfiguration.FileName);
        if (!File.Exists(configFile))
        {
            throw new ContentBuildException($"{configFile}: no bundle configuration");
        }

        // The full file path is passed as the origin so that error messages point to the actual
        // file.
        var rules = BundleConfiguration.Parse(File.ReadAllText(configFile), configFile);
        var assetsRoot = Path.Combine(projectFolder, "Assets", AssetBundleConfig.AssetsFolderName);
        var files = CollectFiles(assetsRoot, rules);
        var pending = AssignBundles(files, rules, out unbundled);
        // Reverse index from package path to bundle. It must be complete before any item is made,
        // because an asset may refer to one in a bundle that comes later.
        var owner = new Dictionary<string, PendingBundle>(StringComparer.Ordinal);
        foreach (var bundle in pending.Values)
        {
            foreach (var path in bundle.Files.Keys)
            {
                owner[path] = bundle;
            }
        }

        var items = new Dictionary<string, List<BundleWriter.Item>>(StringComparer.Ordinal);
        foreach (var bundle in pending.Values)
        {
            // The list is built at once, not lazily: MakeItem also fills bundle.Dependencies,
            // which CheckDependencies and BuildGroup rely on.
            items[bundle.Name] = [.. bundle.Files.Select(f => MakeItem(f.Key, f.Value, bundle, owner))];
        }

        CheckDependencies(pending);
        var built = new List<BuiltBundle>();
        // Both groups are built even when no rule uses one, so each still gets its lists and its
        // manifest.
        foreach (var group in new[] { GroupType.Starter, GroupType.Game })
        {
            built.AddRange(BuildGroup(group, [.. pending.Values.Where(b => b.Rule.Group == group)], items));
        }

        return built;
    }

    /// <summary>XORs every byte with the low 8 bits of the name's characters, cyclically; the same call decodes.</summary>
    public static byte[] Protect(byte[] bytes, string runtimeName)
    {
        // With the name "ab" (0x61, 0x62) the bytes 1, 2, 3 become 0x60, 0x60, 0x62. The index
        // wraps at the name's length, so the name must not be empty when there are bytes.
        var result = new byte[bytes.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            result[i] = (byte)(bytes[i] ^ (byte)runtimeName[i % runtimeName.Length]);
        }

        return result;
    }

    /// <summary>
    /// Works in a fixed order, because each step describes what the earlier ones made: the
    /// project's bundles, then the two lists that name them, then the manifest, which covers
    /// bundles and lists but not itself.
    /// </summary>
    private static List<BuiltBundle> BuildGroup(GroupType group, List<PendingBundle> bundles, Dictionary<string, List<BundleWriter.Item>> items)
    {
        var result = new List<BuiltBundle>();
        foreach (var bundle in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            var runtimeName = AssetBundleUtility.CheckUseNameByAssetsName(bundle.Name);
            var bytes = BundleWriter.Write(bundle.Name, items[bundle.Name]);
            result.Add(Made(bundle.Name, runtimeName, group, bundle.Rule.DownloadClass, bundle.Rule.Resident, !bundle.Rule.RemoteOnly,
                [.. bundle.Files.Keys], [.. bundle.Dependencies], bytes));
        }

        var map = new AssetsPathMapping(group);
        // One line per bundle: its runtime name, then each asset's package path with the separator
        // in front. The two list bundles are not in it, as they are added to the result later.
        var mapText = new StringBuilder();
        foreach (var bundle in result.OrderBy(b => b.RuntimeName, StringComparer.Ordinal))
        {
            mapText.Append(bundle.RuntimeName);
            foreach (var asset in bundle.Assets)
            {
                mapText.Append(AssetBundleConfig.CommonMapPattern).Append(asset);
            }

            mapText.Append('\n');
        }

        var residents = new AssetsDependencies(group);
        // Each name gets its line break before sorting, so joining gives the finished text;
        // without resident bundles the text is empty and the list is still written.
        var residentText = string.Concat(result.Where(b => b.Resident).Select(b => b.RuntimeName + "\n").Order(StringComparer.Ordinal));
        foreach (var (name, path, text) in new[] { (map.AssetbundleName, map.AssetName, mapText.ToString()), (residents.AssetbundleName, residents.AssetName, residentText) })
        {
            // A bundle path in the project can produce the same name as a list, which would put
            // two bundles of one name in the group.
            if (result.Any(b => b.Name == name))
            {
                throw new ContentBuildException($"bundle name {name} is reserved for the {group} group's lists");
            }

            var bytes = BundleWriter.Write(name, [new BundleWriter.Item(new BundleAssetInfo(path, AssetKind.Text), Encoding.UTF8.GetBytes(text))]);
            result.Add(Made(name, name, group, DownloadType.BeforeGame, false, true, [AssetBundleUtility.AssetsPathToPackagePath(path)], [], bytes));
        }

        // Sorted before the manifest is made, so its entries follow ordinal name order.
        result.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var manifest = new BundleManifest(result.Select(b => (b.Name, ContentHash(b), (IReadOnlyList<string>)b.Dependencies)));
        var manifestName = group + AssetBundleConfig.AssetBundleSuffix;
        var manifestBytes = BundleWriter.Write(manifestName, [new BundleWriter.Item(new BundleAssetInfo(BundleManifest.AssetName, AssetKind.Manifest), manifest.ToBytes())]);
        // Added after the manifest's content is fixed, so the manifest stands last in the group
        // and does not list itself.
        result.Add(Made(manifestName, manifestName, group, DownloadType.BeforeGame, false, true, [], [], manifestBytes));
        return result;
    }

    private static BuiltBundle Made(string name, string runtimeName, GroupType group, DownloadType downloadClass, bool resident, bool inPackage,
        List<string> assets, List<string> dependencies, byte[] plain)
    {
        // The digest is taken after protection, so it matches the bytes as they are stored on
        // disk.
        var bytes = AssetBundleConfig.IsEncrypted(name) ? Protect(plain, runtimeName) : plain;
        return new BuiltBundle(name, runtimeName, group, downloadClass, resident, inPackage, assets, dependencies, bytes, DigestText.Of(bytes));
    }

    /// <summary>
    /// Hashes the unprotected content for the manifest: a second Protect call with the same name
    /// undoes the first. The digest text is read as one hexadecimal number, so it must fit into 128
    /// bits.
    /// </summary>
    private static UInt128 ContentHash(BuiltBundle bundle)
    {
        var plain = AssetBundleConfig.IsEncrypted(bundle.Name) ? Protect(bundle.Bytes, bundle.RuntimeName) : bundle.Bytes;
        return UInt128.Parse(DigestText.Of(plain), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Package path to file on disk, for every file the build may pack.</summary>
    private static SortedDictionary<string, string> CollectFiles(string assetsRoot, List<BundleRule> rules)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(assetsRoot))
        {
            throw new ContentBuildException($"{assetsRoot}: no asset folder");
        }

        var sources = rules.Where(r => r.Source is not null).ToDictionary(r => r.Source!, r => r, StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(assetsRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Package paths use "/" on every platform, whatever separator the file system has.
            var relative = Path.GetRelativePath(assetsRoot, file).Replace(Path.DirectorySeparatorChar, '/');
            // Leaves out files whose name or folder starts with a dot, ".meta" files, and sprite
            // sheets, which ReadTexture reads beside their texture instead.
            if (relative.Split('/').Any(p => p.StartsWith('.')) || relative.EndsWith(SpriteSheetSuffix, StringComparison.Ordinal)
                || relative.EndsWith(".meta", StringComparison.Ordinal))
            {
                continue;
            }

            // Files under a rule's source folder move to that rule's path and gain ".bytes": with
            // path "code" and source "Scripts", "Scripts/a/b.lua" becomes "code/a/b.lua.bytes".
            var source = sources.Keys.FirstOrDefault(s => relative.StartsWith(s + "/", StringComparison.Ordinal));
            var packagePath = source is null ? relative : sources[source].Path + relative[source.Length..] + ".bytes";
            // The package list and the build record separate their fields with commas and their
            // entries with line breaks.
            if (packagePath.Contains(',') || packagePath.Contains('\n') || packagePath.Contains('\r'))
            {
                throw new ContentBuildException($"{file}: a package path may not hold \",\" or a line break");
            }

            // Two files can meet when a source folder maps onto a path that also exists in the
            // asset tree.
            if (!files.TryAdd(packagePath, file))
            {
                throw new ContentBuildException($"{file}: package path {packagePath} is also given by {files[packagePath]}");
            }
        }

        return files;
    }

    private static SortedDictionary<string, PendingBundle> AssignBundles(SortedDictionary<string, string> files, List<BundleRule> rules, out List<string> unbundled)
    {
        unbundled = [];
        var bundles = new SortedDictionary<string, PendingBundle>(StringComparer.Ordinal);
        var bundlePaths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (packagePath, file) in files)
        {
            // The longest covering path wins: with rules "ui" and "ui/icons", "ui/icons/a.png"
            // goes to the second. Parse refuses equal paths, so there is no tie.
            var rule = rules.Where(r => r.Covers(packagePath)).MaxBy(r => r.Path.Length);
            if (rule is null)
            {
                // A file without a rule does not stop the build; it is reported to the caller and
                // left out of the bundles.
                unbundled.Add(packagePath);
                continue;
            }

            var bundlePath = rule.BundlePathFor(packagePath);
            var name = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(bundlePath))!;
            // Different paths may be turned into the same bundle name, and their files would then
            // be mixed in one bundle.
            if (bundlePaths.TryGetValue(name, out var other) && other != bundlePath)
            {
                throw new ContentBuildException($"{bundlePath} and {other} both make the bundle {name}");
            }

            bundlePaths[name] = bundlePath;
            if (!bundles.TryGetValue(name, out var bundle))
            {
                bundle = new PendingBundle(name, rule);
                bundles.Add(name, bundle);
            }

            bundle.Files.Add(packagePath, file);
        }

        return bundles;
    }

    /// <summary>
    /// Reads one file into a bundle item and, as a side effect, records in the bundle which other
    /// bundles its references lead to.
    /// </summary>
    private static BundleWriter.Item MakeItem(string packagePath, string file, PendingBundle bundle, Dictionary<string, PendingBundle> owner)
    {
        var kind = AssetKind.FromPath(packagePath);
        var bytes = File.ReadAllBytes(file);
        IReadOnlyList<SpriteInfo> sprites = [];
        if (kind == AssetKind.Texture)
        {
            sprites = ReadTexture(file, bytes);
        }
        else if (AssetKind.IsReferencingText(kind))
        {
            foreach (var target in References(file, kind, bytes))
            {
                // The target must be packed somewhere, so a reference to a file that no rule
                // covers stops the build here.
                if (!owner.TryGetValue(target, out var targetBundle))
                {
                    throw new ContentBuildException($"{file}: references {target}, which no bundle holds");
                }

                // A reference inside the same bundle needs no entry, and one would look like a
                // cycle to CheckDependencies.
                if (targetBundle != bundle)
                {
                    bundle.Dependencies.Add(targetBundle.Name);
                }
            }
        }

        return new BundleWriter.Item(new BundleAssetInfo(AssetBundleUtility.PackagePathToAssetsPath(packagePath), kind, sprites), bytes);
    }

    private static List<SpriteInfo> ReadTexture(string file, byte[] bytes)
    {
        // The image is read for its size, against which the sprites are checked below.
        var info = ImageInfo.FromStream(new MemoryStream(bytes));
        if (info is null)
        {
            throw new ContentBuildException($"{file}: not a PNG or JPG image");
        }

        List<SpriteInfo> sprites;
        try
        {
            sprites = SpriteSheet.ReadBeside(file);
        }
        catch (InvalidDataException e)
        {
            // Rethrown as the build's own exception type, so callers handle a bad sheet like any
            // other project fault.
            throw new ContentBuildException(e.Message);
        }

        foreach (var sprite in sprites)
        {
            // Z and W hold width and height. In a texture 64 wide, a sprite at x 48 may be 16 wide
            // (48 + 16 = 64) but not 17; a width or height of zero is refused.
            if (sprite.Rect.X < 0 || sprite.Rect.Y < 0 || sprite.Rect.Z <= 0 || sprite.Rect.W <= 0
                || sprite.Rect.X + sprite.Rect.Z > info.Value.Width || sprite.Rect.Y + sprite.Rect.W > info.Value.Height)
            {
                throw new ContentBuildException($"{file}{SpriteSheetSuffix}: sprite {sprite.Name} lies outside the {info.Value.Width}x{info.Value.Height} texture");
            }
        }

        return sprites;
    }

    private static List<string> References(string file, string kind, byte[] bytes)
    {
        try
        {
            if (kind == AssetKind.Prefab)
            {
                // The parsed prefab is dropped: the call is there to make a malformed prefab fail
                // now, before its references are gathered.
                PrefabAsset.Parse(Path.GetFileName(file), bytes);
            }

            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The paths are copied into a list before the using disposes the document, after which
            // its elements can no longer be read.
            return [.. PrefabReference.AssetPathsIn(document.RootElement)];
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new ContentBuildException($"{file}: {e.Message}");
        }
    }

    /// <summary>
    /// Checks first that no starter bundle needs a game bundle, then that no chain of dependencies
    /// leads back to its start. The lookups by name succeed because MakeItem takes dependency names
    /// from these same bundles.
    /// </summary>
    private static void CheckDependencies(SortedDictionary<string, PendingBundle> bundles)
    {
        foreach (var bundle in bundles.Values)
        {
            foreach (var dependency in bundle.Dependencies)
            {
                if (bundle.Rule.Group == GroupType.Starter && bundles[dependency].Rule.Group == GroupType.Game)
                {
                    throw new ContentBuildException($"starter bundle {bundle.Name} depends on game bundle {dependency}; starter content must load alone");
                }
            }
        }

        // A missing entry means not visited, false means on the current trail, true means finished
        // with all dependencies.
        var state = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var name in bundles.Keys)
        {
            Visit(name, []);
        }

        void Visit(string name, List<string> trail)
        {
            if (state.TryGetValue(name, out var done))
            {
                if (!done)
                {
                    // Meeting an unfinished bundle closes a loop. If a needs b, b needs c and c
                    // needs b, the trail is a, b, c, and skipping to b prints "b -> c -> b".
                    throw new ContentBuildException($"bundle dependency cycle: {string.Join(" -> ", trail.SkipWhile(t => t != name))} -> {name}");
                }

                return;
            }

            state[name] = false;
            trail.Add(name);
            foreach (var dependency in bundles[name].Dependencies)
            {
                Visit(dependency, trail);
            }

            // Marked done only after its dependencies, so a bundle that two others share is passed
            // over the second time instead of being taken for a cycle.
            trail.RemoveAt(trail.Count - 1);
            state[name] = true;
        }
    }

    private static void Write(List<BuiltBundle> bundles, string package, string server, BuildOptions options)
    {
        // Bundle files carry their digest in the name, so changed content gets a new file name and
        // old files would pile up without this. The server folder is not cleared, and files from
        // earlier builds stay there.
        if (Directory.Exists(package))
        {
            Directory.Delete(package, recursive: true);
        }

        Directory.CreateDirectory(package);
        foreach (var group in new[] { GroupType.Starter, GroupType.Game })
        {
            var groupFolder = Path.Combine(server, group.ToString());
            Directory.CreateDirectory(groupFolder);
            var list = new StringBuilder();
            foreach (var bundle in bundles.Where(b => b.Group == group).OrderBy(b => b.RuntimeName, StringComparer.Ordinal))
            {
                // The server gets every bundle, remote ones included; the package gets and lists
                // only those marked InPackage.
                File.WriteAllBytes(Path.Combine(groupFolder, bundle.FileName), bundle.Bytes);
                if (bundle.InPackage)
                {
                    File.WriteAllBytes(Path.Combine(package, bundle.FileName), bundle.Bytes);
                    list.Append(bundle.RuntimeName).Append(',').Append(bundle.Digest).Append('\n');
                }
            }

            // Written even when the group has nothing in the package; the file is then empty.
            File.WriteAllText(Path.Combine(package, BuildUtil.getStreamingAssetsFileName(group)), list.ToString());
        }

        File.WriteAllText(Path.Combine(package, BuildUtil.ChannelTypeFileName), options.Channel);
        // Only the public half goes into the package. Without a key no such file is written, and
        // the freshly made folder holds no old one.
        if (options.SigningKey is { } key)
        {
            File.WriteAllText(Path.Combine(package, ContentSignature.PUBLIC_KEY_FILE), ContentSignature.ExportPublicKey(key));
        }
    }

    /// <summary>
    /// Files the host reads before any bundle is loaded (the logo clip) go into the package as
    /// they are; a file left from an earlier build is replaced, and the bundle folder is untouched.
    /// </summary>
    private static void CopyLooseFiles(string from, string to)
    {
        // The loose files folder is optional; a project without one has nothing to copy.
        if (!Directory.Exists(from))
        {
            return;
        }

        // Clears only the top-level folders that the project supplies itself, so a file removed
        // from one of them also vanishes from the package.
        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            var target = Path.Combine(to, Path.GetFileName(folder));
            if (Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // The target's folder may have just been deleted above or may never have existed, and
            // File.Copy does not create it.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
