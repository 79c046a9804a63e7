using System.Globalization;
using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Measures the frame rate over windows of <see cref="showTime"/> seconds of real time and shows
/// the last result in red at the top left.
/// </summary>
[LuaCallable]
public sealed class FPSDisplay : Behaviour
{
    public float showTime = 1f;
    public int count;
    public float deltaTime;
    public float milliSecond;
    public float fps;

    /// <summary>The overlay text for the last measured window.</summary>
    public string Text => string.Format(CultureInfo.InvariantCulture, " 当前每帧渲染间隔：{0:0.0} ms ({1:0.} 帧每秒)", milliSecond, fps);

    protected override void Update()
    {
        // Real frame time: a slowed or paused game still renders frames at its real rate.
        count++;
        deltaTime += Time.UnscaledDeltaTime;
        if (showTime <= deltaTime)
        {
            milliSecond = deltaTime * 1000f / count;
            fps = count / deltaTime;
            count = 0;
            deltaTime = 0f;
        }
    }
}
