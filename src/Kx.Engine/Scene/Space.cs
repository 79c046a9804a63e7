namespace Kx.Engine.Scene;

/// <summary>Whether a transform operation works in the object's own axes or in world axes.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
