/*
 * Times a frame of the engine host under a load of behaviours and routines beside plain loops
 * doing the same work. SetUp fills four hosts: one with both loads, one left empty, one with
 * behaviours alone, and one with routines plus the single behaviour that owns them, so the partial
 * rows help show where a full tick spends its time. SceneObject is given no host, so the order in
 * which SetUp creates hosts and objects matters.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Scene;

namespace Kx.Bench.Engine;

/// <summary>
/// One frame of 1000 behaviours (Update and LateUpdate) and 1000 routines that yield every
/// frame, against calling the same methods and enumerators directly in a loop.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 1000;

    private EngineHost mEngine = null!;
    private EngineHost mEmpty = null!;
    private EngineHost mBehavioursOnly = null!;
    private EngineHost mRoutinesOnly = null!;
    private Spinner[] mSpinners = null!;
    private IEnumerator[] mLoops = null!;

    [GlobalSetup]
    public void SetUp()
    {
        mEngine = new EngineHost(EngineOptions.InTemporaryFolders());
        mSpinners = new Spinner[Count];
        mLoops = new IEnumerator[Count];
        // The owner is a Spinner too, so this host holds 1,001 behaviours against the 1,000 that
        // DirectCalls loops over.
        var owner = new SceneObject("owner").AddComponent<Spinner>();
        for (var i = 0; i < Count; i++)
        {
            mSpinners[i] = new SceneObject("spinner").AddComponent<Spinner>();
            owner.StartRoutine(Loop());
            // A second enumerator, separate from the one just started, so DirectCalls does not
            // advance a routine the engine is running.
            mLoops[i] = Loop();
        }

        mEngine.TickFrames(3);
        mEmpty = new EngineHost(EngineOptions.InTemporaryFolders());
        mBehavioursOnly = new EngineHost(EngineOptions.InTemporaryFolders());
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("spinner").AddComponent<Spinner>();
        }

        mBehavioursOnly.TickFrames(3);
        mRoutinesOnly = new EngineHost(EngineOptions.InTemporaryFolders());
        var host = new SceneObject("owner").AddComponent<Spinner>();
        for (var i = 0; i < Count; i++)
        {
            host.StartRoutine(Loop());
        }

        mRoutinesOnly.TickFrames(3);
        mEngine.MakeCurrent();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        mEngine.Dispose();
        mEmpty.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        var spinners = mSpinners;
        for (var i = 0; i < spinners.Length; i++)
        {
            spinners[i].Update();
        }

        var loops = mLoops;
        for (var i = 0; i < loops.Length; i++)
        {
            loops[i].MoveNext();
        }

        // A pass of its own, so that LateUpdate runs only after all the Updates and routine steps.
        for (var i = 0; i < spinners.Length; i++)
        {
            spinners[i].LateUpdate();
        }
    }

    [Benchmark]
    public void EngineTick() => mEngine.Tick();

    [Benchmark]
    public void EmptyTick() => mEmpty.Tick();

    [Benchmark]
    public void BehavioursOnlyTick() => mBehavioursOnly.Tick();

    [Benchmark]
    public void RoutinesOnlyTick() => mRoutinesOnly.Tick();

    private static IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Levels off instead of growing without end: a frame turns a into (a + 1.5) * 0.999, so 0
        /// becomes 1.4985, while 1498.5 becomes 1500 * 0.999 = 1498.5 again.
        /// </summary>
        private float mAngle;

        protected internal override void Update() => mAngle += 1.5f;

        protected internal override void LateUpdate() => mAngle *= 0.999f;
    }
}
