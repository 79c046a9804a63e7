namespace Kx.Engine.Content;

/// <summary>
/// A bundle load from a file. The file is read when <see cref="Bundle"/> is first asked for,
/// which finishes the load at once; until then the request reports not done.
/// </summary>
public sealed class ContentBundleLoadRequest
{
    private readonly string mPath;
    private ContentBundle? mBundle;

    private ContentBundleLoadRequest(string path)
    {
        mPath = path;
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded bundle, or nothing when the file is missing or not a readable bundle.</summary>
    public ContentBundle? Bundle
    {
        get
        {
            if (!IsDone)
            {
                mBundle = ContentBundle.LoadFromFile(mPath);
                IsDone = true;
            }

            return mBundle;
        }
    }

    public static ContentBundleLoadRequest FromFile(string path) => new(path);
}
