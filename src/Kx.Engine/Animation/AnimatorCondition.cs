namespace Kx.Engine.Animation;

/// <summary>One test of a transition against a controller parameter.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);
