namespace Kx.Engine.Rendering;

public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove the live particles at once.</summary>
    StopEmittingAndClear = 0,

    /// <summary>Stop emitting; live particles run out their lifetime.</summary>
    StopEmitting = 1,
}
