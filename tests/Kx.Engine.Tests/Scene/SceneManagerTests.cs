/*
 * Checks how SceneManager loads, replaces and adds scenes, and when those changes take effect
 * relative to EngineHost.Tick. The constructor registers two scenes whose builders each create one
 * object with a Recorder, all writing to one shared journal. Tests load the first scene, request
 * another load, tick, and then look at the surviving objects, the active scene or the journal.
 */
using System.Collections;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Scene;

public class SceneManagerTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly List<string> mJournal = [];

    public SceneManagerTests()
    {
        // Must be set before a scene is built, since the Recorder added by a builder takes its
        // journal at construction.
        Recorder.WriteTo(mJournal);
        // Registration order gives the build index: "First" is 0 and "Second" is 1, which later
        // loads by number rely on.
        SceneManager.Register("First", _ => new SceneObject("first-thing").AddComponent<Recorder>());
        SceneManager.Register("Second", _ => new SceneObject("second-thing").AddComponent<Recorder>());
    }

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Single_load_replaces_the_scene_at_the_next_frame_and_kept_objects_survive()
    {
        mEngine.LoadFirstScene();
        var kept = new SceneObject("kept");
        kept.AddComponent<Recorder>();
        SceneManager.KeepAlive(kept);
        // Lets both recorders get past Start, so that after the journal is cleared "kept"
        // contributes just its Update to the compared entries.
        mEngine.Tick();
        var loaded = new List<string>();
        // The last part looks up the new object inside the handler, so "True" shows the scene's
        // objects exist before the event is raised.
        SceneManager.SceneLoaded += (scene, mode) => loaded.Add($"{scene.Name}:{scene.BuildIndex}:{mode}:{SceneObject.Find("second-thing") is not null}");

        SceneManager.LoadScene("Second");
        Assert.NotNull(SceneObject.Find("first-thing"));
        mJournal.Clear();
        mEngine.Tick();

        Assert.Null(SceneObject.Find("first-thing"));
        Assert.NotNull(SceneObject.Find("second-thing"));
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Equal(["Second:1:Single:True"], loaded);
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
        // Fixes the order within one tick: the old scene is torn down, the new one wakes and
        // starts, and then both live objects update. LateUpdate entries are filtered out.
        Assert.Equal(["first-thing:OnDisable", "first-thing:OnDestroy", "second-thing:Awake", "second-thing:OnEnable", "second-thing:Start", "kept:Update", "second-thing:Update"],
            mJournal.Where(e => !e.EndsWith("LateUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Async_load_waits_for_activation_and_a_routine_can_wait_for_it()
    {
        mEngine.LoadFirstScene();
        var host = new SceneObject("host").AddComponent<Recorder>();
        SceneManager.KeepAlive(host);
        var operation = SceneManager.LoadSceneAsync(1);
        // Set before the first tick, so the load cannot complete until the test allows it.
        operation.AllowSceneActivation = false;
        var resumed = false;
        host.StartRoutine(Wait());

        mEngine.TickFrames(3);
        Assert.False(operation.IsDone);
        // Progress stops at 0.9 while activation is held back, and the old scene stays in place.
        Assert.Equal(0.9f, operation.Progress);
        Assert.NotNull(SceneObject.Find("first-thing"));

        operation.AllowSceneActivation = true;
        // A single tick both activates the scene and resumes the routine that yielded the
        // operation.
        mEngine.Tick();
        Assert.True(operation.IsDone);
        Assert.True(resumed);
        Assert.Equal("Second", operation.Scene!.Name);

        IEnumerator Wait()
        {
            yield return operation;
            resumed = true;
        }
    }

    [Fact]
    public void Unknown_scene_is_reported_and_nothing_changes()
    {
        mEngine.LoadFirstScene();
        using var log = new LogCapture();

        var operation = SceneManager.LoadSceneAsync("Nowhere");
        // Just indices 0 and 1 are registered, so 7 names no scene.
        SceneManager.LoadScene(7);
        mEngine.Tick();

        // A failed load still ends as done; Error is what tells it from a success.
        Assert.True(operation.IsDone);
        Assert.NotNull(operation.Error);
        Assert.Equal("First", SceneManager.ActiveScene.Name);
        Assert.Contains(log.Errors, e => e.Contains("\"Nowhere\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_sources_supply_scenes_by_name_and_additive_loads_keep_the_active_scene()
    {
        mEngine.LoadFirstScene();
        // "FromContent" was not registered in the constructor, so the scene has to come from this
        // source.
        SceneManager.AddSource(new OneScene());

        SceneManager.LoadScene("FromContent", LoadSceneMode.Additive);
        mEngine.Tick();

        Assert.NotNull(SceneObject.Find("content-thing"));
        Assert.NotNull(SceneObject.Find("first-thing"));
        Assert.Equal("First", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.LoadedSceneCount);
    }

    [Fact]
    public void Time_since_level_load_restarts_on_a_single_load()
    {
        mEngine.LoadFirstScene();
        // Separates the two clocks: without a restart, TimeSinceLevelLoad would be far above 0.02
        // after these frames.
        mEngine.TickFrames(30);
        SceneManager.LoadScene(1);
        mEngine.Tick();
        Assert.True(Time.TimeSinceLevelLoad < 0.02f);
        Assert.True(Time.Elapsed > 0.5f);
    }

    private sealed class OneScene : ISceneSource
    {
        public SceneDefinition? FindScene(string name) =>
            name == "FromContent" ? new SceneDefinition(name, _ => new SceneObject("content-thing").SetActive(true)) : null;
    }
}
