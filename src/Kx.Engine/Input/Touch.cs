using System.Numerics;

namespace Kx.Engine.Input;

/// <summary>One finger on the screen, in the pointer's coordinates.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
