using System.Numerics;
using Kx.Engine;
using Kx.Lua;

namespace Kx.Tests.Effects;

/// <summary>
/// A Lua state whose script callbacks report back here, so effect tests set their callbacks the
/// way scripts do: as script functions.
/// </summary>
[LuaCallable]
public sealed class ScriptProbe : IDisposable
{
    private readonly LuaState mState;

    [LuaHidden]
    public ScriptProbe()
    {
        LuaTypes.Register<ScriptProbe>();
        mState = new LuaState();
        mState.SetGlobal("probe", this);
    }

    [LuaHidden]
    public List<(string Name, float At)> Marks { get; } = [];

    [LuaHidden]
    public List<Vector3> Positions { get; } = [];

    [LuaHidden]
    public LuaState State => mState;

    public void Mark(string name) => Marks.Add((name, Time.UnscaledElapsed));

    public void Position(float x, float y, float z) => Positions.Add(new Vector3(x, y, z));

    /// <summary>A script function that records <paramref name="name"/> with the real time of its call.</summary>
    [LuaHidden]
    public ScriptFunction Marker(string name) =>
        (ScriptFunction)mState.DoString($"return function() probe:Mark('{name}') end")[0]!;

    /// <summary>A script function taking a position, recording it and <paramref name="name"/>.</summary>
    [LuaHidden]
    public ScriptFunction PositionMarker(string name) =>
        (ScriptFunction)mState.DoString($"return function(x, y, z) probe:Position(x, y, z); probe:Mark('{name}') end")[0]!;

    [LuaHidden]
    public IEnumerable<string> Names => Marks.Select(m => m.Name);

    [LuaHidden]
    public void Dispose() => mState.Dispose();
}
