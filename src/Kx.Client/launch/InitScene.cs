using Kx.Engine.Scene;

namespace Kx;

/// <summary>Marks the first scene.</summary>
public sealed class InitScene : Behaviour
{
}
