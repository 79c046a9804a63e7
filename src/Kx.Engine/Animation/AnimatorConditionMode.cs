namespace Kx.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>The bool (or trigger) parameter is set.</summary>
    If,

    /// <summary>The bool parameter is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
