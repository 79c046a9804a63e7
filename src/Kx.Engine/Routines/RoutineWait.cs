/*
 * Kinds of wait that SetWait records and the resume passes test.
 */
namespace Kx.Engine.Routines;

internal enum RoutineWait
{
    NextFrame,
    ScaledTime,
    UnscaledTime,
    Until,
    While,
    EndOfFrame,
    Routine,
    Task,
}
