/*
 * ShowDamage rolls the start, the landing point, the arc height and the delay of one flight, and
 * Update plays that flight frame by frame from the stored values. Until ShowDamage has run, Update
 * returns at once. Two clocks split the work: the flight clock begins to move only after the delay
 * clock has passed DelayDuration. Position is written to this object's own transform, while scale
 * and colour go to its first child.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// A floating damage number: after a short random delay its text child flies an arc away from
/// the target, scaling and fading along the template's curves, and then stays where it landed.
/// </summary>
[LuaCallable]
public sealed class BattleDamageMono : Behaviour
{
    public float Duration = 3f;
    public float DelayDuration;
    public float HangPointHeight = 2f;
    /// <summary>
    /// X is the low bound and Y the high bound of the start offset, rolled separately for the world
    /// x and z axes.
    /// </summary>
    public Vector2 RandGenRange = new(-0.5f, 0.5f);
    public float HeightMin = 1f;
    public float HeightMax = 3f;
    public float DistanceMin = 3f;
    public float DistanceMax = 6f;
    public float TotalScale = 1f;
    public AnimationCurve HeightCurve = new(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
    public AnimationCurve DistanceCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve ScaleCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public Gradient AlphaGradient = new();

    private Transform? mChild;
    private TextMesh? mText;
    private Vector3 mStart;
    private Vector3 mTarget;
    private float mArcHeight;
    private float mDelayClock;
    private float mFlightClock;
    private bool mShowing;

    /// <summary>Random in [min, max]; tests pin it.</summary>
    internal Func<float, float, float> RandomRange { get; set; } = EffectRandom.Range;

    public void ShowDamage(float directionX, float directionZ, float targetPosX, float targetPosZ, float hangPointHeight, float duration, float totalScale)
    {
        // Repeated here because a script may call ShowDamage before Start has run.
        FindText();
        mDelayClock = 0f;
        mFlightClock = 0f;
        Duration = duration;
        DelayDuration = RandomRange(0f, 0.1f);
        HangPointHeight = hangPointHeight;
        TotalScale = totalScale;
        var ox = RandomRange(RandGenRange.X, RandGenRange.Y);
        var oz = RandomRange(RandGenRange.X, RandGenRange.Y);
        // The scatter grows with totalScale: an offset of 0.5 at scale 2 around a target at x 10
        // starts the number at x 11.
        mStart = new Vector3((ox * totalScale) + targetPosX, 0f, (oz * totalScale) + targetPosZ);
        var distance = RandomRange(DistanceMin, DistanceMax);
        // The direction is not normalised, so its length multiplies the rolled distance.
        mTarget = mStart + (distance * totalScale * new Vector3(directionX, 0f, directionZ));
        mArcHeight = RandomRange(HeightMin, HeightMax) * totalScale;
        mShowing = true;
    }

    protected override void Start() => FindText();

    protected override void Update()
    {
        if (!mShowing)
        {
            return;
        }

        var dt = Time.DeltaTime;
        // The comparison includes equality, so even a delay of 0 spends one frame waiting.
        if (mDelayClock <= DelayDuration)
        {
            mDelayClock += dt;
            return;
        }

        if (mFlightClock >= Duration)
        {
            return;
        }

        var t = Duration > 0f ? mFlightClock / Duration : 1f;
        var ground = Vector3.Lerp(mStart, mTarget, DistanceCurve.Evaluate(t));
        // HangPointHeight lifts the whole arc: with the default curve, an arc height of 2 over a
        // hang point of 2 gives y 2 at the start and 4 halfway.
        Transform.Position = new Vector3(ground.X, (HeightCurve.Evaluate(t) * mArcHeight) + HangPointHeight, ground.Z);
        if (mChild.IsAlive())
        {
            var scale = ScaleCurve.Evaluate(t) * TotalScale;
            mChild.LocalScale = new Vector3(scale, scale, scale);
        }

        if (mText.IsAlive())
        {
            // The gradient supplies only the alpha; the text colour itself is set to white.
            mText.Color = Color.White.WithAlpha(AlphaGradient.Evaluate(t).A);
        }

        mFlightClock += dt;
    }

    private void FindText()
    {
        if (mChild is null && Transform.ChildCount > 0)
        {
            mChild = Transform.GetChild(0);
            mText = mChild.GetComponent<TextMesh>();
        }
    }
}
