/*
 * Turns the engine's life-cycle callbacks into text entries, so tests can compare call order
 * across several objects. A test calls WriteTo first; a Recorder constructed afterwards in the
 * same async context picks up that list, and its overrides append to it.
 */
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Scene;

/// <summary>Writes every life-cycle call into a shared journal as "name:Call".</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Async-local rather than plain static, so tests running in parallel do not write into each
    /// other's journals.
    /// </summary>
    private static readonly AsyncLocal<List<string>?> sJournal = new();

    /// <summary>Recorders created from now on in this context write into <paramref name="journal"/>.</summary>
    public static void WriteTo(List<string> journal) => sJournal.Value = journal;

    /// <summary>
    /// Read once at construction: a later WriteTo does not redirect existing recorders, and without
    /// one the recorder gets its own empty list.
    /// </summary>
    public List<string> Journal { get; set; } = sJournal.Value ?? [];

    public Action<Recorder>? OnUpdate { get; set; }

    protected internal override void Awake() => Write("Awake");

    protected internal override void OnEnable() => Write("OnEnable");

    protected internal override void Start() => Write("Start");

    protected internal override void Update()
    {
        Write("Update");
        // Runs after the entry is written, so whatever the callback adds follows "Update" in the
        // journal.
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Write("LateUpdate");

    protected internal override void OnDisable() => Write("OnDisable");

    protected internal override void OnDestroy() => Write("OnDestroy");

    protected internal override void OnApplicationQuit() => Write("OnApplicationQuit");

    private void Write(string call) => Journal.Add($"{Name}:{call}");
}
