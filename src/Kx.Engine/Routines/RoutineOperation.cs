using System.Collections;

namespace Kx.Engine.Routines;

/// <summary>
/// Base of operations a routine can wait on by yielding them: the routine resumes in the first
/// routine step that finds <see cref="IsDone"/> true. Any <see cref="IEnumerator"/> whose
/// MoveNext answers "still running" can be yielded the same way.
/// </summary>
public abstract class RoutineOperation : IEnumerator
{
    public abstract bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }
}
