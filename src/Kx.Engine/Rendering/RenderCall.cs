namespace Kx.Engine.Rendering;

/// <summary>
/// One call the recording device saw. Textures are named by their own name or, when they have
/// none, as "T1", "T2", … in the order the device first saw them.
/// </summary>
public sealed record RenderCall(
    RenderCallKind Kind,
    string? Source,
    string? Target,
    string? Shader,
    int Pass,
    IReadOnlyDictionary<string, string> Values,
    string Text)
{
    public override string ToString() => Text;
}
