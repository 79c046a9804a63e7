/*
 * Covers several small scene components: restarting particle systems with a new duration,
 * stretching a level-up line, counting particles and printing child positions. A log listener
 * collects messages for the whole life of each test, because the counting and printing components
 * show their results in the log. `LinesStartingWith` then picks out the lines that a given
 * component wrote.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Tests.Effects;

public sealed class SceneComponentTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly List<string> mLines = [];
    /// <summary>
    /// Held in a field so that `Dispose` unsubscribes the very delegate that the constructor
    /// subscribed.
    /// </summary>
    private readonly Log.Listener mListener;

    public SceneComponentTests()
    {
        mListener = (_, message, _) =>
        {
            // `LinesStartingWith` takes the same lock, so a message logged on another thread
            // cannot alter the list while it is being read.
            lock (mLines)
            {
                mLines.Add(message);
            }
        };
        Log.MessageLogged += mListener;
    }

    public void Dispose()
    {
        Log.MessageLogged -= mListener;
        mEngine.Dispose();
    }

    /// <summary>
    /// Returns a new list, which later messages do not change.
    /// </summary>
    private List<string> LinesStartingWith(string prefix)
    {
        lock (mLines)
        {
            return [.. mLines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];
        }
    }

    [Fact]
    public void Set_duration_restarts_playing_and_stopped_systems_alike()
    {
        var root = new SceneObject("effect");
        var playing = root.AddComponent<ParticleSystem>();
        var child = new SceneObject("spark");
        child.Transform.SetParent(root.Transform, false);
        var stopped = child.AddComponent<ParticleSystem>();
        // Switching off `PlayOnAwake` and calling `Stop` keeps this system idle, so the test
        // covers one running and one stopped system.
        stopped.PlayOnAwake = false;
        stopped.Stop();
        // The running system needs live particles first, or the zero count after the restart would
        // prove nothing.
        mEngine.TickFrames(30);
        Assert.True(playing.ParticleCount > 0);

        // Added to the root only, yet the child's system must change too, so the call has to reach
        // down the hierarchy.
        root.AddComponent<EffectBehaviour>().SetDuration(2.5f);
        Assert.All(new[] { playing, stopped }, s =>
        {
            Assert.Equal(2.5f, s.Duration);
            Assert.True(s.IsPlaying);
            Assert.Equal(0f, s.Time);
        });
        Assert.Equal(0, playing.ParticleCount);
    }

    [Fact]
    public void Level_up_lines_stretch_their_second_point()
    {
        var root = new SceneObject("levelup");
        var line = root.AddComponent<LineRenderer>();
        line.SetPosition(0, new Vector3(-1f, -1f, 0f));
        var data = root.AddComponent<EffectCustomData>();
        data.duration = 1.5f;
        data.setLevelupSpriteRender(4f, 2f);
        Assert.Equal(new Vector3(-1f, -1f, 0f), line.GetPosition(0));
        // Only the second point changes: the arguments 4 and 2 become X and Y, and Z is set to 1.
        Assert.Equal(new Vector3(4f, 2f, 1f), line.GetPosition(1));
        Assert.Equal(1.5f, data.getDuration());
    }

    [Fact]
    public void Particle_census_and_child_positions_are_logged()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("a");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var systems = new[] { root.AddComponent<ParticleSystem>(), child.AddComponent<ParticleSystem>() };
        mEngine.TickFrames(30);
        var expected = systems.Sum(s => s.ParticleCount);
        Assert.True(expected > 0);

        var census = root.AddComponent<CalcParticleCount>();
        // A tick of zero length runs a frame without advancing time, so the particle count taken
        // just before still holds when the census runs.
        mEngine.Tick(0f);
        Assert.Equal(expected, census.totalParticleCount);
        Assert.Equal(["Total Particle Count in Hierarchy: " + expected], LinesStartingWith("Total Particle Count"));

        var printer = root.AddComponent<PrintChildPosition>();
        // Adding the printer and then switching it off and on leaves two lines for the child in
        // total.
        printer.Enabled = false;
        printer.Enabled = true;
        Assert.Equal(2, LinesStartingWith("PrintChildPosition=a <1, 2, 3>").Count);
    }
}
