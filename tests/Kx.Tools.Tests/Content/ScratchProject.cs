/*
 * Gives a test its own writable content project, so it can break or extend the content without
 * touching the repository. The constructor finds the repository root by its solution file and
 * copies the content folder below a GUID-named root, which keeps tests running side by side apart.
 * Project and build output share that root, so Dispose removes both at once.
 */
namespace Kx.Tools.Tests.Content;

/// <summary>A copy of the repository's content project in a temporary folder, removed on dispose.</summary>
internal sealed class ScratchProject : IDisposable
{
    public ScratchProject()
    {
        Root = Path.Combine(Path.GetTempPath(), "kx-tools-" + Guid.NewGuid().ToString("N"));
        Copy(Path.Combine(RepositoryRoot(), "content"), Project);
    }

    public string Root { get; }

    public string Project => Path.Combine(Root, "project");

    public string Out => Path.Combine(Root, "out");

    public string Asset(string packagePath) => Path.Combine(Project, "Assets", "Game", packagePath);

    public void Write(string packagePath, string text)
    {
        var file = Asset(packagePath);
        // Creates missing parent folders, so a test can write into a package folder the project
        // does not have yet.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void AppendRule(string line) => File.AppendAllText(Path.Combine(Project, "bundles"), line + "\n");

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    public static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        // BaseDirectory ends with a separator, so the first step may only strip it: /r/bin/
        // becomes /r/bin, then /r. Above the file system root GetDirectoryName gives null, which
        // ends the search with the exception.
        while (!File.Exists(Path.Combine(folder, "Kx.sln")))
        {
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        }

        return folder;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
