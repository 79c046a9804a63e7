using System.Globalization;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.UI;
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

    private string mText = Format(0f, 0f);

    /// <summary>The overlay text for the last measured window, made once per window.</summary>
    public string Text => mText;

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
            mText = Format(milliSecond, fps);
        }

        // Queued for this frame's label pass, over every canvas.
        var height = Screen.Height;
        EngineHost.CurrentOrNull?.GetSystem<UISystem>().Labels.Draw(
            new Rect(0f, height - (height * 2 / 100), Screen.Width, height * 2 / 100), mText, Color.Red, height * 2 / 25, TextAnchor.UpperLeft);
    }

    private static string Format(float milliSecond, float fps) =>
        string.Format(CultureInfo.InvariantCulture, " 当前每帧渲染间隔：{0:0.0} ms ({1:0.} 帧每秒)", milliSecond, fps);
}
