/*
 * Steps through a named sprite sequence and puts the current sprite on a renderer. Play rewinds
 * and shows the first frame at once; Update then adds up frame deltas and moves the index on when
 * a frame time has passed. A run that does not loop stops on its last sprite and fires its
 * callback. The sequence is looked up by name at each step, so SetAsset should come before Play
 * for the first frame to appear.
 */
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Plays one sprite sequence of a <see cref="CustomAnimationAsset"/> on the sprite renderer of its
/// object, a frame every <see cref="interval"/> / <see cref="speed"/> seconds, looping or once.
/// </summary>
[LuaCallable]
public sealed class CustomAnimationCtrl : Behaviour
{
    private MaterialPropertyBlock? mBlock;

    [SerializeField]
    public CustomAnimationAsset? asset;

    [LuaHidden]
    public SpriteRenderer? spriteRenderer;

    public bool aniOn;
    public string aniName = string.Empty;
    public bool aniLoop;

    [LuaHidden]
    public ScriptFunction? aniAction;

    public float aniElapse;
    public int aniIdx;
    public float interval = 1f / 30f;
    public float speed = 1f;
    /// <summary>
    /// Reciprocal of the last positive speed given to SetSpeed, used by Update as the frame-time
    /// factor. Writing the speed field directly affects the pause test but not this factor.
    /// </summary>
    public float oneOfSpeed = 1f;

    /// <summary>The last fill colour any controller set.</summary>
    [LuaHidden]
    public static Color FillColor { get; set; }

    public void SetAsset(CustomAnimationAsset? asset)
    {
        // Rebuilds the name table first, so cells changed since loading can be found by Play.
        asset?.Init();
        this.asset = asset;
    }

    public void Play(string animationName, bool loop, bool flipX, ScriptFunction? aniAction)
    {
        aniName = animationName;
        aniLoop = loop;
        this.aniAction = aniAction;
        aniElapse = 0f;
        aniIdx = 0;
        aniOn = true;
        // Play may be called before Start has run, so the renderer is looked up here as well.
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        ShowFrame();
        if (spriteRenderer != null)
        {
            spriteRenderer.FlipX = flipX;
        }
    }

    /// <summary>A speed of 0 or less pauses playback and keeps the last positive speed's frame time.</summary>
    public void SetSpeed(float speed)
    {
        this.speed = speed;
        if (speed > 0f)
        {
            oneOfSpeed = 1f / speed;
        }
    }

    public void SetInterval(float interval) => this.interval = interval;

    public void Clear()
    {
        // Stops without firing the callback; the renderer keeps the last sprite it was given.
        aniOn = false;
        asset = null;
    }

    public void SetMeshRendererFillColor(float r, float g, float b, float a)
    {
        if (spriteRenderer == null)
        {
            return;
        }

        FillColor = new Color(r, g, b, a);
        ShaderValues.SetColor(spriteRenderer, ref mBlock, "_FillColor", FillColor);
    }

    public void SetMeshRendererFillblend(int blendValue)
    {
        if (spriteRenderer != null)
        {
            ShaderValues.SetFloat(spriteRenderer, ref mBlock, "_Fillblend", blendValue);
        }
    }

    protected override void Start() => spriteRenderer ??= GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (!aniOn || speed <= 0f)
        {
            return;
        }

        // One frame at most per engine frame: a long hitch skips time, not sprites.
        var frameTime = interval * oneOfSpeed;
        aniElapse += Time.DeltaTime;
        if (aniElapse < frameTime)
        {
            return;
        }

        // Keeps the remainder so the rhythm does not drift. With a frame time of 0.04 s, a 0.1 s
        // hitch leaves 0.02 s and still advances one index.
        aniElapse %= frameTime;
        aniIdx++;
        // A missing asset or unknown name counts as zero frames: a single run then ends at its
        // first step and still fires the callback.
        var count = asset?.Find(aniName)?.Count ?? 0;
        if (aniIdx >= count)
        {
            if (aniLoop)
            {
                aniIdx = 0;
            }
            else
            {
                aniIdx = Math.Max(count - 1, 0);
                // Cleared before the callback fires, so a callback that calls Play again leaves
                // the controller running.
                aniOn = false;
                OneShot.Fire(ref aniAction);
            }
        }

        ShowFrame();
    }

    private void ShowFrame()
    {
        var sprites = asset?.Find(aniName);
        // The unsigned cast turns a negative index into a huge one, so a single comparison checks
        // both bounds. Out of range, the previous sprite stays.
        if (sprites != null && spriteRenderer != null && (uint)aniIdx < (uint)sprites.Count)
        {
            spriteRenderer.Sprite = sprites[aniIdx];
        }
    }
}
