/*
 * Tells paused from playing; Paused is the default value, being zero.
 */
namespace Kx.Engine.Animation;

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}
