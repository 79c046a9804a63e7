namespace Kx.Engine.Rendering;

/// <summary>
/// One pass of a shader: GLSL stage bodies and render state. A null vertex stage means the
/// device's standard vertex stage (position through the model-view-projection, colour and uv sets
/// passed on).
/// </summary>
public sealed record ShaderPass(string Name, string? VertexSource, string FragmentSource, RenderState State);
