/*
 * Pairs a parameter's name and type with a float default.
 */
namespace Kx.Engine.Animation;

public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue = 0f);
