using System.Security.Cryptography;
using Kx.Tools.Content;
using Kx.Tools.Tests.Content;

namespace Kx.EndToEnd.Tests.Support;

/// <summary>
/// The sample content built twice by the tool, signed with a key made for the run: version 1 as
/// the installed package, version 2 (the project's own update overlay, which changes starter and
/// game scripts, and a changed silent panel) as what the content server offers.
/// </summary>
public sealed class BootContent : IDisposable
{
    public const string V1_MARK = "1";
    public const string V2_MARK = "2";

    private readonly ScratchProject mProject = new();

    public BootContent()
    {
        KeyFile = Path.Combine(mProject.Root, "signing-key.pem");
        SigningKey.Generate(KeyFile);
        using var key = SigningKey.Load(KeyFile)!;

        ContentBuilder.Build(mProject.Project, V1Out, new BuildOptions(Channel: "NativeHLV", SigningKey: key));
        ContentPublisher.Publish(V1Out, "1", signingKey: key);

        File.AppendAllText(mProject.Asset("UI/Panels/Bag.prefab"), "\n// changed in version 2\n");
        using (var update = new OverlaidProject(mProject.Project, Path.Combine(mProject.Project, "updates", V2_MARK)))
        {
            ContentBuilder.Build(update.Folder, V2Out, new BuildOptions(Channel: "NativeHLV", SigningKey: key));
        }

        ContentPublisher.Publish(V2Out, "2", signingKey: key);

        var (_, v1) = BuildRecord.Read(V1Out);
        var (_, v2) = BuildRecord.Read(V2Out);
        var old = v1.ToDictionary(e => e.Name, e => e.Digest, StringComparer.Ordinal);
        Changed = v2.Where(e => !old.TryGetValue(e.Name, out var digest) || digest != e.Digest).ToList();
    }

    public string KeyFile { get; }

    public string V1Out => Path.Combine(mProject.Root, "v1");

    public string V2Out => Path.Combine(mProject.Root, "v2");

    /// <summary>The installed package: version 1.</summary>
    public string Package => Path.Combine(V1Out, "package");

    /// <summary>The content server's folder: version 2.</summary>
    public string ServerFolder => Path.Combine(V2Out, "server");

    /// <summary>Bundles whose file differs between the two versions.</summary>
    public IReadOnlyList<BuildRecord.Entry> Changed { get; }

    public string NewFolder(string name)
    {
        var folder = Path.Combine(mProject.Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A copy of the server folder a test may change.</summary>
    public string CopyServerFolder()
    {
        var copy = NewFolder("server");
        foreach (var file in Directory.EnumerateFiles(ServerFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(ServerFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    public static string DigestOf(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public void Dispose() => mProject.Dispose();
}
