namespace Kx.Engine.Animation;

/// <summary>
/// A named call planted in an <see cref="AnimationClip"/> at a time in seconds. When playback
/// passes it, the animator calls the method <see cref="FunctionName"/> on the components of the
/// animated object, handing over the event itself.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = string.Empty;

    public string StringParameter { get; set; } = string.Empty;

    public int IntParameter { get; set; }

    public float FloatParameter { get; set; }

    public object? ObjectReferenceParameter { get; set; }

    public AnimationEvent Clone() => (AnimationEvent)MemberwiseClone();
}
