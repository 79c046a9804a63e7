namespace Kx.Engine.Routines;

/// <summary>Yield to resume after this frame's rendering, before it is presented.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One shared instance; the type carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
