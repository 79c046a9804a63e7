namespace Kx.Tools.Content;

/// <summary>
/// A content project with an update's files laid over it, in a temporary folder: the update's
/// files replace or join the project's, so a new content version keeps only what it changes.
/// </summary>
public sealed class OverlaidProject : IDisposable
{
    public OverlaidProject(string projectFolder, string overlayFolder)
    {
        if (!Directory.Exists(overlayFolder))
        {
            throw new ContentBuildException($"overlay folder \"{overlayFolder}\" does not exist");
        }

        Folder = Path.Combine(Path.GetTempPath(), "kx-content-" + Guid.NewGuid().ToString("N"));
        Copy(projectFolder, Folder);
        Copy(overlayFolder, Folder);
    }

    public string Folder { get; }

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
