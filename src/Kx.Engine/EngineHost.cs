using System.Diagnostics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Input;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.Web;

namespace Kx.Engine;

/// <summary>
/// One running engine: its scenes, behaviours, routines, clock, input, settings and pending web
/// requests. All state is per instance. The static facades (<see cref="Time"/>,
/// <see cref="SceneManager"/>, <see cref="Application"/>, <see cref="StoredSettings"/>...) read
/// <see cref="Current"/>, which flows with the async context (an <see cref="AsyncLocal{T}"/>):
/// a test that creates its own engine sees only that engine, even while other tests run theirs
/// in parallel on other threads. Creating an engine makes it current; disposing it clears that.
/// </summary>
/// <remarks>
/// Frame order of <see cref="Tick(float)"/>: clock → delayed destroys → pending scene loads →
/// queued messages → finished web requests → input → Start of pending behaviours → Update →
/// routines → LateUpdate → <see cref="CameraHooks"/> → <see cref="CanvasHooks"/> →
/// end-of-frame routines → <see cref="PresentHooks"/>.
/// </remarks>
public sealed class EngineHost : IDisposable
{
    private static readonly AsyncLocal<EngineHost?> sCurrent = new();

    private readonly Dictionary<Type, EngineSystem> mSystems = [];
    private readonly Dictionary<object, object> mSlots = new(ReferenceEqualityComparer.Instance);
    private readonly List<(EngineObject Target, double At)> mDelayedDestroys = [];
    private bool mShutDown;
    private bool mInTick;

    public EngineHost(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Directory.CreateDirectory(options.PackageFolder);
        Directory.CreateDirectory(options.PersistentFolder);
        sCurrent.Value = this;
        Clock = new FrameClock();
        Input = new InputState();
        Application = new ApplicationState(options);
        Settings = new SettingsStore(Path.Combine(options.PersistentFolder, SettingsStore.FILE_NAME));
        Messages = new MessageQueue(this);
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneSystem(this);
        Web = new WebRequestSystem();
    }

    /// <summary>The engine of the calling context; throws when none is running.</summary>
    public static EngineHost Current =>
        sCurrent.Value ?? throw new InvalidOperationException("No engine is running in this context; create an EngineHost first.");

    public static EngineHost? CurrentOrNull => sCurrent.Value;

    public EngineOptions Options { get; }

    public FrameClock Clock { get; }

    public InputState Input { get; }

    public ApplicationState Application { get; }

    public SettingsStore Settings { get; }

    /// <summary>Messages to named objects, safe to post from any thread.</summary>
    public MessageQueue Messages { get; }

    /// <summary>Camera rendering, run after LateUpdate.</summary>
    public FrameHooks CameraHooks { get; } = new();

    /// <summary>Canvas (UI) rendering, run after the cameras.</summary>
    public FrameHooks CanvasHooks { get; } = new();

    /// <summary>Presenting the frame, run last.</summary>
    public FrameHooks PresentHooks { get; } = new();

    /// <summary>Polled at the input step of every frame, before the frame's input is latched.</summary>
    public List<IInputSource> InputSources { get; } = [];

    public bool IsShutDown => mShutDown;

    internal BehaviourRegistry Behaviours { get; }

    internal RoutineScheduler Routines { get; }

    internal SceneSystem Scenes { get; }

    internal WebRequestSystem Web { get; }

    /// <summary>Makes this engine current for the calling context (a backend thread, a callback).</summary>
    public void MakeCurrent() => sCurrent.Value = this;

    /// <summary>The per-engine instance of a subsystem, created on first use.</summary>
    public T GetSystem<T>()
        where T : EngineSystem, new()
    {
        if (mSystems.TryGetValue(typeof(T), out var system))
        {
            return (T)system;
        }

        var created = new T();
        mSystems.Add(typeof(T), created);
        created.Attach(this);
        return created;
    }

    /// <summary>Loads the scene of build index 0 at once (the program's first scene).</summary>
    public void LoadFirstScene() => Scenes.LoadNow(0);

    /// <summary>Ticks one frame of <see cref="EngineOptions.FixedStep"/> seconds.</summary>
    public void Tick() => Tick(Options.FixedStep);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled) seconds.</summary>
    public void Tick(float deltaSeconds)
    {
        if (mShutDown)
        {
            throw new InvalidOperationException("The engine has been shut down.");
        }

        if (mInTick)
        {
            throw new InvalidOperationException("Tick cannot be called from inside a frame.");
        }

        sCurrent.Value = this;
        mInTick = true;
        var log = FrameLog;
        Behaviours.Timing = log;
        var started = Stopwatch.GetTimestamp();
        var mark = started;
        try
        {
            Clock.Advance(deltaSeconds);
            RunDelayedDestroys();
            Scenes.ProcessPendingLoads();
            Mark(log, "scene loads", ref mark);
            Messages.Deliver();
            Mark(log, "messages", ref mark);
            Web.PublishFinished();
            Mark(log, "web requests", ref mark);

            for (var i = 0; i < InputSources.Count; i++)
            {
                InputSources[i].Poll(Input);
            }

            Input.Latch();
            Mark(log, "input", ref mark);

            Behaviours.RunStarts();
            Behaviours.RunUpdates();
            mark = Stopwatch.GetTimestamp();
            Routines.ResumeFrame();
            Mark(log, "routines", ref mark);
            Behaviours.RunLateUpdates();
            mark = Stopwatch.GetTimestamp();
            CameraHooks.Run();
            Mark(log, "cameras", ref mark);
            CanvasHooks.Run();
            Mark(log, "canvases", ref mark);
            Routines.ResumeEndOfFrame();
            Mark(log, "end-of-frame routines", ref mark);
            PresentHooks.Run();
            Mark(log, "present", ref mark);

            Behaviours.Compact();
            Routines.Compact();
        }
        finally
        {
            mInTick = false;
            LastFrameMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            log?.EndFrame(Clock.FrameCount, LastFrameMilliseconds);
        }
    }

    /// <summary>Where each frame's time goes (<c>kx-client --frame-log</c>); null logs nothing.</summary>
    public FrameLog? FrameLog { get; set; }

    /// <summary>Wall time of the last <see cref="Tick(float)"/>, in milliseconds (the frame log's figure).</summary>
    public double LastFrameMilliseconds { get; private set; }

    private static void Mark(FrameLog? log, string system, ref long mark)
    {
        if (log is null)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        log.Add(system, now - mark);
        mark = now;
    }

    /// <summary>Ticks fixed steps until <paramref name="condition"/> holds; false when it never did within <paramref name="maxFrames"/>.</summary>
    public bool TickUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Tick();
        }

        return condition();
    }

    public void TickFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Tick();
        }
    }

    /// <summary>The window gained or lost focus: behaviours get OnApplicationFocus.</summary>
    public void SetFocus(bool focused)
    {
        sCurrent.Value = this;
        Application.IsFocused = focused;
        Behaviours.NotifyFocus(focused);
    }

    /// <summary>The program was paused or resumed: behaviours get OnApplicationPause.</summary>
    public void SetPaused(bool paused)
    {
        sCurrent.Value = this;
        Application.IsPaused = paused;
        Behaviours.NotifyPause(paused);
    }

    /// <summary>
    /// Ends the engine: OnApplicationQuit to every behaviour, then every scene object is destroyed
    /// (OnDisable, OnDestroy), web requests are cancelled and the stored settings are saved.
    /// </summary>
    public void Shutdown()
    {
        if (mShutDown)
        {
            return;
        }

        sCurrent.Value = this;
        Application.RaiseQuitting();
        Behaviours.NotifyQuit();
        Scenes.DestroyAll();
        Routines.StopAll();
        Web.CancelAll();
        foreach (var system in mSystems.Values)
        {
            try
            {
                system.OnShutdown();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }

        Settings.Save();
        mShutDown = true;
        if (ReferenceEquals(sCurrent.Value, this))
        {
            sCurrent.Value = null;
        }

        if (Options.DeleteOnShutdown is { } folder)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
                // A file still held open by the OS; the temporary folder is cleaned up later.
            }
            catch (UnauthorizedAccessException)
            {
                // Same as above.
            }
        }
    }

    public void Dispose() => Shutdown();

    internal object? GetSlot(object key) => mSlots.TryGetValue(key, out var value) ? value : null;

    internal void SetSlot(object key, object? value)
    {
        if (value is null)
        {
            mSlots.Remove(key);
        }
        else
        {
            mSlots[key] = value;
        }
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds) =>
        mDelayedDestroys.Add((target, Clock.Elapsed + delaySeconds));

    private void RunDelayedDestroys()
    {
        if (mDelayedDestroys.Count == 0)
        {
            return;
        }

        var now = Clock.Elapsed;
        for (var i = mDelayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = mDelayedDestroys[i];
            if (at <= now)
            {
                mDelayedDestroys.RemoveAt(i);
                EngineObject.Destroy(target);
            }
        }
    }
}
