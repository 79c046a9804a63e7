/*
 * Identifies a single life-cycle callback, from Awake to application quit.
 */
namespace Kx.Engine.Scene;

internal enum LifeCycleCall
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationQuit,
}
