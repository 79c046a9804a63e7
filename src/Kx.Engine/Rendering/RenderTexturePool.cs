/*
 * Lends render textures and takes them back, keyed by size, depth and format. Get pops a free
 * texture with exactly that key or creates one, and notes it in the taken set. Release accepts
 * only textures in that set and stacks them with the current frame number. EndFrame destroys those
 * left idle, so a texture can be reused only after its user has released it.
 */
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Rendering;

/// <summary>
/// Temporary render textures reused across frames: a texture released this frame is handed out
/// again for the same size and format, so per-frame effects allocate nothing once warm.
/// </summary>
public sealed class RenderTexturePool
{
    /// <summary>Free textures unused for this many frames are destroyed.</summary>
    public const int MaxIdleFrames = 15;

    private readonly GraphicsContext mContext;
    private readonly Dictionary<Key, Stack<Entry>> mFree = [];
    private readonly HashSet<RenderTexture> mTaken = [];
    private readonly List<Key> mEmptyKeys = [];
    private readonly Stack<Entry> mScratch = new();

    internal RenderTexturePool(GraphicsContext context) => mContext = context;

    public int TakenCount => mTaken.Count;

    public int FreeCount
    {
        get
        {
            var count = 0;
            foreach (var pair in mFree)
            {
                count += pair.Value.Count;
            }

            return count;
        }
    }

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        // RenderTexture stores DefaultHDR as ARGBHalf and Release builds its key from the stored
        // format, so the key here must use ARGBHalf too, or released HDR textures would not be
        // found again.
        if (format == RenderTextureFormat.DefaultHDR)
        {
            format = RenderTextureFormat.ARGBHalf;
        }

        // A zero or negative size becomes 1, so halving a 1-pixel image (1 / 2 = 0) still gives a
        // texture.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var key = new Key(width, height, depth, format);
        RenderTexture texture;
        if (mFree.TryGetValue(key, out var free) && free.Count > 0)
        {
            texture = free.Pop().Texture;
            // The last user may have changed the filter.
            texture.FilterMode = FilterMode.Bilinear;
        }
        else
        {
            texture = new RenderTexture(width, height, depth, format) { IsTemporary = true };
            texture.Device = mContext.Device;
            mContext.Device.CreateRenderTexture(texture);
        }

        mTaken.Add(texture);
        mContext.Device.TemporaryTaken(texture);
        return texture;
    }

    public void Release(RenderTexture texture)
    {
        // A second release of the same texture stops here; otherwise it would be stacked twice and
        // handed to two users.
        if (!mTaken.Remove(texture))
        {
            Log.Warning($"released render texture {texture} that is not a taken temporary");
            return;
        }

        mContext.Device.TemporaryReleased(texture);
        var key = new Key(texture.Width, texture.Height, texture.Depth, texture.Format);
        if (!mFree.TryGetValue(key, out var free))
        {
            free = new Stack<Entry>();
            mFree.Add(key, free);
        }

        free.Push(new Entry(texture, mContext.FrameCount));
    }

    /// <summary>Called once per frame: destroys free textures idle for too long.</summary>
    public void EndFrame()
    {
        var frame = mContext.FrameCount;
        foreach (var pair in mFree)
        {
            var stack = pair.Value;
            if (stack.Count == 0)
            {
                // A stack emptied by the loop below keeps its key until a later call finds it
                // still empty.
                mEmptyKeys.Add(pair.Key);
                continue;
            }

            while (stack.Count > 0)
            {
                var entry = stack.Pop();
                // Released in frame 10, a texture survives frame 25 (15 idle) and is destroyed in
                // frame 26 (16 idle).
                if (frame - entry.ReleasedFrame > MaxIdleFrames)
                {
                    entry.Texture.Destroy();
                }
                else
                {
                    mScratch.Push(entry);
                }
            }

            // Popping reversed the order, so pushing back from the scratch stack puts the most
            // recently released texture on top again.
            while (mScratch.Count > 0)
            {
                stack.Push(mScratch.Pop());
            }
        }

        foreach (var key in mEmptyKeys)
        {
            mFree.Remove(key);
        }

        mEmptyKeys.Clear();
    }

    /// <summary>Destroys every free texture (device loss, shutdown).</summary>
    public void Clear()
    {
        // Textures still taken are not touched and can be released afterwards into a new stack.
        foreach (var pair in mFree)
        {
            foreach (var entry in pair.Value)
            {
                entry.Texture.Destroy();
            }
        }

        mFree.Clear();
    }

    private readonly record struct Key(int Width, int Height, int Depth, RenderTextureFormat Format);

    private readonly record struct Entry(RenderTexture Texture, long ReleasedFrame);
}
