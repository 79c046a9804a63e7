/*
 * Runs an `ExpItemDrop` on a ticking engine and checks where it lands, how its timing is derived
 * and which lines it logs. The callbacks are script functions made by the probe, so their order
 * and real times are read back from its marks. The first test replaces `RandomRange` to get exact
 * numbers, while the second keeps the component's own and looks only at the log.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx.Tests.Effects;

public sealed class ExpItemDropTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly ScriptProbe mProbe = new();

    public void Dispose()
    {
        mEngine.Dispose();
        mProbe.Dispose();
    }

    [Fact]
    public void A_zero_throw_lands_three_units_off_and_reports_after_a_doubled_pause()
    {
        var orb = new SceneObject("orb");
        orb.Transform.Position = new Vector3(1f, 0f, 2f);
        var drop = orb.AddComponent<ExpItemDrop>();

        // The midpoint of every range: no scatter at all, height 2.
        drop.RandomRange = static (min, max) => (min + max) / 2f;
        drop.mStep2Duration = 1f;
        drop.OnDropStep1End = mProbe.Marker("landed");
        drop.OnDropStep2End = mProbe.PositionMarker("reported");

        drop.StartDrop();
        Assert.True(mEngine.TickUntil(() => mProbe.Marks.Count == 2, 1000));
        Assert.Equal(["landed", "reported"], mProbe.Names);
        var reported = Assert.Single(mProbe.Positions);

        // From (1, 0, 2) the unscattered throw adds 3 to X and takes 3 from Z, giving (4, 0, -1).
        Assert.Equal(new Vector3(4f, 0f, -1f), drop.dstPostion);
        Assert.Equal(2f, drop.mHeight);
        // Flight time is distance over a speed of 3: the throw is about 4.243 long, so it takes
        // about 1.414 s.
        Assert.Equal(Vector3.Distance(drop.dstPostion, drop.srcPosition) / 3f, drop.mDuration, 4);
        Assert.Equal(4f, reported.X, 3);
        Assert.Equal(-1f, reported.Z, 3);
        // `mStep2Duration` is 1, yet the pause lasts twice that, with 0.1 s of slack for frame
        // steps.
        Assert.InRange(mProbe.Marks[1].At - mProbe.Marks[0].At, 1.9f, 2.1f);
        Assert.Equal(720, drop.mAngle);
    }

    [Fact]
    public void Without_a_landing_callback_only_the_first_line_is_logged()
    {
        var lines = new List<string>();
        Log.Listener listener = (_, message, _) =>
        {
            // Other messages reach the listener as well, so only the drop's own prefix is kept.
            if (message.StartsWith("======>", StringComparison.Ordinal))
            {
                lines.Add(message);
            }
        };
        var drop = new SceneObject("orb").AddComponent<ExpItemDrop>();
        drop.mStep2Duration = 0.2f;
        drop.OnDropStep1End = mProbe.Marker("landed");
        Log.MessageLogged += listener;
        try
        {
            drop.StartDrop();
            Assert.True(mEngine.TickUntil(() => mProbe.Marks.Count == 1, 1000));
            // Runs on past the pause that follows landing (0.2 s, doubled), so that a second line
            // would be caught.
            mEngine.TickFrames(60);
        }
        finally
        {
            Log.MessageLogged -= listener;
        }

        Assert.Equal(["======>掉落完成 "], lines);
    }
}
