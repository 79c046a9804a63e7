using System.Numerics;
using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// A short stepped recoil of a struck model: a first displacement held a little longer, then
/// steps that swing to alternate sides, then a snap back to rest. Stepped by <see cref="ShakeManager"/>.
/// </summary>
[LuaCallable]
public sealed class ShakeObject : Behaviour
{
    public float shakeUnitOffset = 0.5f;
    public float shakeRatio = 0.03f;
    public float shakeStayTime = 0.02f;
    public int shakeTimes = 3;
    public float shakeDelayTime = 0.08f;
    public int currentShakeTimes;
    public float currentShakeDuration;
    public float currentShakeDelayTime = 0.2f;
    public ShakeMode shakeMode = ShakeMode.Stop;
    public Vector3 initOffset;
    public Vector3 shakePosition;
    public Vector3 rotation = new(0f, 0f, 15f);
    public float lastShakeX;

    public bool NeedStop => shakeMode == ShakeMode.NeedStop;

    /// <summary>Random in [min, max]; tests pin it.</summary>
    internal Func<float, float, float> RandomRange { get; set; } = EffectRandom.Range;

    public void StartBossShake()
    {
        Configure(0.1f);
        initOffset = Vector3.Zero;
        StartShake(BossFirstStep);
    }

    /// <summary>A monster recoil pushed back by (offsetX, offsetZ) and tilted away from the hit.</summary>
    public void StartMonsterShake(float offsetX, float offsetZ)
    {
        Configure(0.03f);
        initOffset = new Vector3(offsetX, 0f, offsetZ);
        rotation = new Vector3(0f, 0f, offsetX > 0f ? -15f : 15f);
        StartShake(MonsterFirstStep);
    }

    /// <summary>One step of the state machine; the manager calls it once per frame.</summary>
    public void UpdateFrame()
    {
        if (shakeMode != ShakeMode.During)
        {
            return;
        }

        if (currentShakeDelayTime > 0f)
        {
            currentShakeDelayTime -= Time.DeltaTime;
        }
        else if (currentShakeDuration > 0f)
        {
            currentShakeDuration -= Time.DeltaTime;
        }
        else
        {
            currentShakeTimes--;
            if (currentShakeTimes > 0)
            {
                NextStep();
            }
            else
            {
                shakeMode = ShakeMode.NeedStop;
            }
        }
    }

    /// <summary>Ends the shake at once and puts the object back at rest.</summary>
    public void StopShake()
    {
        shakeMode = ShakeMode.Stop;
        ShakeManager.Instance.UnRegisterShakeObject(this);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnDestroy()
    {
        // A destroyed model must not stay in the manager's set and be stepped after death.
        if (ShakeManager.HasInstance)
        {
            ShakeManager.Instance.UnRegisterShakeObject(this);
        }
    }

    private void Configure(float ratio)
    {
        shakeUnitOffset = 0.5f;
        shakeRatio = ratio;
        shakeStayTime = 0.02f;
        shakeTimes = 3;
        shakeDelayTime = 0.08f;
    }

    private void StartShake(Action firstStep)
    {
        currentShakeTimes = shakeTimes;
        if (shakeMode == ShakeMode.During)
        {
            return;
        }

        lastShakeX = 0f;
        currentShakeDelayTime = shakeDelayTime;
        shakeMode = ShakeMode.During;
        firstStep();
        ShakeManager.Instance.RegisterShakeObject(this);
    }

    private void BossFirstStep()
    {
        currentShakeDuration = shakeStayTime;
        var r = RandomRange(0.5f, 1f);
        lastShakeX = r;
        Transform.LocalPosition = new Vector3((shakeRatio * ((2f * r) - 1f)) + initOffset.X, 0f, 0f);
    }

    private void MonsterFirstStep()
    {
        currentShakeDuration = shakeStayTime;
        Transform.LocalEulerAngles = rotation;
        Transform.LocalPosition = -initOffset;
        lastShakeX = RandomRange(0.5f, 1f);
    }

    private void NextStep()
    {
        currentShakeDuration = shakeStayTime;
        var r = lastShakeX > 0.5f
            ? RandomRange(0f, lastShakeX - shakeUnitOffset)
            : RandomRange(lastShakeX + shakeUnitOffset, 1f);
        lastShakeX = r;
        shakePosition = new Vector3((shakeRatio * ((2f * r) - 1f)) + initOffset.X, 0f, initOffset.Z);
        Transform.LocalPosition = shakePosition;
    }
}
