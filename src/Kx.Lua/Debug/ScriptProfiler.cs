using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Kx.Lua.Native;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Debug;

/// <summary>
/// Samples the Lua call stacks of one state at a fixed rate and keeps per-frame figures. A timer
/// thread arms a one-instruction count hook (and a return hook, so a host function that is
/// running at that moment is the sample's leaf); the hook records the stack and disarms itself,
/// so between samples the scripts run without a hook. Writes a speedscope file and a CSV of
/// frames (frame time, script time, host-call time, Lua memory).
/// </summary>
public sealed unsafe class ScriptProfiler : IDisposable
{
    /// <summary>Samples per second unless told otherwise.</summary>
    public const int DEFAULT_RATE = 1000;
    public const string CSV_HEADER = "frame,time_ms,script_ms,host_call_ms,lua_memory_kb";

    private readonly object mGate = new();
    private readonly double mIntervalMs;
    private readonly long mFreshTicks;
    private readonly List<(string Name, string File, int Line)> mFrames = [];
    // By where the chunk's and the function's names lie, checked against the names themselves: a
    // collected chunk's names may be where a new chunk's are made.
    private readonly Dictionary<(nint Source, int Line, nint Name), (int Index, byte[] Source, byte[] Name)> mFrameIndex = [];
    private readonly List<int[]> mSamples = [];
    private readonly List<double> mSampleTimes = [];
    private readonly List<double> mWeights = [];
    private readonly StringBuilder mCsv = new();
    private readonly List<int> mStack = [];
    private readonly Stopwatch mClock = Stopwatch.StartNew();
    private const int MaxCoroutines = 16;

    // Coroutines seen returning from resume: armed too, so their own stacks are sampled. Each is
    // held by a registry reference while in the list, so the timer never arms a collected thread.
    private readonly List<(nint Thread, int Ref)> mCoroutines = [];
    private LuaState? mState;
    private nint mMain;
    private nint mResume;
    private Thread? mTimer;
    private volatile bool mRunning;
    private long mArmedAt;
    private double mFrameScriptMs;
    private double mFrameHostMs;
    private long mSamplerTicks;

    public ScriptProfiler(int rate = DEFAULT_RATE)
    {
        if (rate is < 1 or > 10_000)
        {
            throw new ArgumentOutOfRangeException(nameof(rate), "the sampling rate is 1 to 10000 per second");
        }

        mIntervalMs = 1000.0 / rate;
        mFreshTicks = Stopwatch.Frequency / 10_000;
        mCsv.AppendLine(CSV_HEADER);
    }

    public bool IsRunning => mRunning;

    public int SampleCount => mSamples.Count;

    /// <summary>Time the hook spent taking samples, on the scripts' thread: the profiler's cost.</summary>
    public TimeSpan SamplingTime => Stopwatch.GetElapsedTime(0, mSamplerTicks);

    /// <summary>Starts sampling (again) or moves to another state (the script world restarted).</summary>
    public void Start(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        lock (mGate)
        {
            if (LuaHooks.sProfiler is { } other && !ReferenceEquals(other, this))
            {
                throw new InvalidOperationException("a script profiler is already running in this process");
            }

            mState = state;
            mCoroutines.Clear();
            var L = state.Handle;
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
            mMain = lua_tothread(L, -1);
            lua_settop(L, -2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            fixed (byte* coroutine = "coroutine\0"u8)
            fixed (byte* resume = "resume\0"u8)
            {
                lua_getfield(L, -1, coroutine);
                lua_getfield(L, -1, resume);
                mResume = lua_tocfunction(L, -1);
            }

            lua_settop(L, -4);
            LuaHooks.sProfiler = this;
        }

        if (mRunning)
        {
            return;
        }

        mRunning = true;
        mTimer = new Thread(Arm) { IsBackground = true, Name = "script profiler" };
        mTimer.Start();
    }

    /// <summary>Once a frame: samples the script world there is now (it is made anew when the scripts restart).</summary>
    public void Follow(LuaState? state)
    {
        if (state is { IsAlive: true } && !ReferenceEquals(state, mState))
        {
            Start(state);
        }
    }

    /// <summary>Stops sampling; what was sampled stays for <see cref="Write"/>.</summary>
    public void Stop()
    {
        mRunning = false;
        mTimer?.Join();
        mTimer = null;
        lock (mGate)
        {
            if (mState is { IsAlive: true })
            {
                LuaHooks.SetMask(mMain, lua_gethookmask(mMain) & ~LuaHooks.SampleMask, 1);
                foreach (var (thread, reference) in mCoroutines)
                {
                    LuaHooks.SetMask(thread, lua_gethookmask(thread) & ~LuaHooks.SampleMask, 1);
                    luaL_unref(mMain, LUA_REGISTRYINDEX, reference);
                }
            }

            mCoroutines.Clear();
            mState = null;
            if (ReferenceEquals(LuaHooks.sProfiler, this))
            {
                LuaHooks.sProfiler = null;
            }
        }
    }

    /// <summary>The state is closing: no hook may be armed on it from now on.</summary>
    internal void Detach(LuaState state)
    {
        lock (mGate)
        {
            if (ReferenceEquals(mState, state))
            {
                mState = null;
                mCoroutines.Clear();
            }
        }
    }

    private void Arm()
    {
        var next = mClock.Elapsed.TotalMilliseconds + mIntervalMs;
        while (mRunning)
        {
            var wait = next - mClock.Elapsed.TotalMilliseconds;
            if (wait > 0.05)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }

            next += mIntervalMs;
            var now = mClock.Elapsed.TotalMilliseconds;
            if (next < now)
            {
                next = now + mIntervalMs;
            }

            lock (mGate)
            {
                if (mState is null || !mState.IsAlive)
                {
                    continue;
                }

                // Still armed: a host call is running; its sample will weigh all the time since.
                var mask = lua_gethookmask(mMain);
                if ((mask & LuaHooks.SampleMask) == 0)
                {
                    Volatile.Write(ref mArmedAt, Stopwatch.GetTimestamp());
                    LuaHooks.SetMask(mMain, mask | LuaHooks.SampleMask, 1);
                    foreach (var (thread, _) in mCoroutines)
                    {
                        LuaHooks.SetMask(thread, lua_gethookmask(thread) | LuaHooks.SampleMask, 1);
                    }
                }
            }
        }
    }

    internal void OnSample(nint L, LuaDebugRecord* ar)
    {
        var started = Stopwatch.GetTimestamp();
        DisarmAll(L);
        var waited = started - Volatile.Read(ref mArmedAt);
        if (ar->Event == LUA_HOOKCOUNT && waited > mFreshTicks)
        {
            // Armed while no script ran: this is the first instruction since, not a sample.
            mSamplerTicks += Stopwatch.GetTimestamp() - started;
            return;
        }

        // A return first means a host function was running when the hook was armed: it ran all that time.
        var weight = ar->Event == LUA_HOOKRET ? Math.Max(mIntervalMs, waited * 1000.0 / Stopwatch.Frequency) : mIntervalMs;
        TakeSample(L, ar, weight);
        mSamplerTicks += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>One sample per arming: the hook comes off the main thread and every coroutine.</summary>
    private void DisarmAll(nint L)
    {
        lock (mGate)
        {
            LuaHooks.SetMask(L, lua_gethookmask(L) & ~LuaHooks.SampleMask, 1);
            LuaHooks.SetMask(mMain, lua_gethookmask(mMain) & ~LuaHooks.SampleMask, 1);
            foreach (var (thread, _) in mCoroutines)
            {
                LuaHooks.SetMask(thread, lua_gethookmask(thread) & ~LuaHooks.SampleMask, 1);
            }
        }
    }

    /// <summary>A coroutine that just returned from resume gets armed with the main thread from now on.</summary>
    private void Remember(nint L, LuaDebugRecord* ar)
    {
        fixed (byte* what = "f\0"u8)
        {
            lua_getinfo(L, what, ar);
        }

        var isResume = lua_tocfunction(L, -1) == mResume && mResume != 0;
        lua_settop(L, -2);
        if (!isResume || lua_getlocal(L, ar, 1) == null)
        {
            return;
        }

        var thread = lua_tothread(L, -1);
        if (thread == 0 || mCoroutines.Exists(c => c.Thread == thread))
        {
            lua_settop(L, -2);
            return;
        }

        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lock (mGate)
        {
            if (mCoroutines.Count == MaxCoroutines)
            {
                luaL_unref(L, LUA_REGISTRYINDEX, mCoroutines[0].Ref);
                mCoroutines.RemoveAt(0);
            }

            mCoroutines.Add((thread, reference));
        }
    }

    private void TakeSample(nint L, LuaDebugRecord* ar, double weight)
    {
        if (ar->Event == LUA_HOOKRET)
        {
            Remember(L, ar);
        }

        mStack.Clear();
        var host = ar->Event == LUA_HOOKRET;
        AddFrames(L, 0);
        if (L != mMain)
        {
            AddFrames(mMain, 0);
        }

        var sample = new int[mStack.Count];
        for (var i = 0; i < sample.Length; i++)
        {
            sample[i] = mStack[sample.Length - 1 - i];
        }

        mSamples.Add(sample);
        mSampleTimes.Add(mClock.Elapsed.TotalMilliseconds);
        mWeights.Add(weight);
        mFrameScriptMs += weight;
        if (host)
        {
            mFrameHostMs += weight;
        }
    }

    private void AddFrames(nint L, int from)
    {
        LuaDebugRecord record;
        fixed (byte* what = "Sn\0"u8)
        {
            for (var level = from; lua_getstack(L, level, &record) != 0; level++)
            {
                lua_getinfo(L, what, &record);
                var key = ((nint)record.Source, record.LineDefined, (nint)record.Name);
                var source = record.Source == null ? [] : new ReadOnlySpan<byte>(record.Source, (int)record.SourceLength);
                var name = record.Name == null ? [] : MemoryMarshal.CreateReadOnlySpanFromNullTerminated(record.Name);
                if (!mFrameIndex.TryGetValue(key, out var known) || !source.SequenceEqual(known.Source) || !name.SequenceEqual(known.Name))
                {
                    known = (mFrames.Count, source.ToArray(), name.ToArray());
                    mFrames.Add(Describe(&record, record.Name == null ? GlobalNameAt(L, level) : null));
                    mFrameIndex[key] = known;
                }

                mStack.Add(known.Index);
            }
        }
    }

    /// <summary>A function called by the host has no call-site name: the global it is stored in, if any.</summary>
    private static string? GlobalNameAt(nint L, int level)
    {
        LuaDebugRecord record;
        if (lua_getstack(L, level, &record) == 0 || lua_checkstack(L, 4) == 0)
        {
            return null;
        }

        var top = lua_gettop(L);
        fixed (byte* what = "f\0"u8)
        {
            lua_getinfo(L, what, &record);
        }

        string? found = null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_pushnil(L);
        while (lua_next(L, top + 2) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING && lua_rawequal(L, -1, top + 1) != 0)
            {
                found = LuaMarshal.ToStringArg(L, -2);
                lua_settop(L, top + 2);
                break;
            }

            lua_settop(L, -2);
        }

        lua_settop(L, top);
        return found;
    }

    private static (string Name, string File, int Line) Describe(LuaDebugRecord* record, string? globalName)
    {
        var chunk = LuaHooks.ChunkName(record);
        var file = chunk.StartsWith('@') || chunk.StartsWith('=') ? chunk[1..] : "(chunk)";
        var name = LuaHooks.Text(record->Name) ?? globalName;
        var what = LuaHooks.Text(record->What);
        if (what == "C")
        {
            return ((name ?? "?") + " [host]", "host", 0);
        }

        if (what == "main")
        {
            return ("main chunk " + file, file, 0);
        }

        return (name is null ? $"<{file}:{record->LineDefined}>" : $"{name} <{file}:{record->LineDefined}>", file, record->LineDefined);
    }

    /// <summary>Closes a frame's row of the CSV; the frame time is the one the frame log has.</summary>
    public void EndFrame(int frame, double frameMilliseconds)
    {
        var memory = mState is { IsAlive: true } state ? state.MemoryBytes / 1024.0 : 0;
        mCsv.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(frameMilliseconds.ToString("F3", CultureInfo.InvariantCulture)).Append(',')
            .Append(mFrameScriptMs.ToString("F3", CultureInfo.InvariantCulture)).Append(',')
            .Append(mFrameHostMs.ToString("F3", CultureInfo.InvariantCulture)).Append(',')
            .Append(memory.ToString("F1", CultureInfo.InvariantCulture)).Append('\n');
        mFrameScriptMs = 0;
        mFrameHostMs = 0;
    }

    /// <summary>The CSV that goes with a speedscope file ("run.json" gives "run.csv").</summary>
    public static string CsvPathOf(string speedscopePath)
    {
        var csv = Path.ChangeExtension(speedscopePath, ".csv");
        return csv == speedscopePath ? speedscopePath + ".frames.csv" : csv;
    }

    /// <summary>Writes the speedscope file and the frame CSV beside it.</summary>
    public void Write(string path, string name = "kx-client scripts")
    {
        using (var stream = File.Create(path))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteString("$schema", "https://www.speedscope.app/file-format-schema.json");
            json.WriteString("name", name);
            json.WriteString("exporter", "kx-client");
            json.WriteNumber("activeProfileIndex", 0);
            json.WriteStartObject("shared");
            json.WriteStartArray("frames");
            foreach (var (frameName, file, line) in mFrames)
            {
                json.WriteStartObject();
                json.WriteString("name", frameName);
                json.WriteString("file", file);
                if (line > 0)
                {
                    json.WriteNumber("line", line);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteStartArray("profiles");
            json.WriteStartObject();
            json.WriteString("type", "sampled");
            json.WriteString("name", name);
            json.WriteString("unit", "milliseconds");
            var start = mSampleTimes.Count > 0 ? mSampleTimes[0] : 0;
            json.WriteNumber("startValue", 0);
            json.WriteNumber("endValue", mSampleTimes.Count > 0 ? mSampleTimes[^1] - start + mIntervalMs : 0);
            json.WriteStartArray("samples");
            foreach (var sample in mSamples)
            {
                json.WriteStartArray();
                foreach (var frame in sample)
                {
                    json.WriteNumberValue(frame);
                }

                json.WriteEndArray();
            }

            json.WriteEndArray();
            json.WriteStartArray("weights");
            foreach (var weight in mWeights)
            {
                json.WriteNumberValue(weight);
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }

        File.WriteAllText(CsvPathOf(path), mCsv.ToString());
    }

    public void Dispose() => Stop();
}
