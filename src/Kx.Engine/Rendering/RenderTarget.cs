namespace Kx.Engine.Rendering;

/// <summary>What a command list draws from or into: a texture, a temporary by id, or the screen (default).</summary>
public readonly record struct RenderTarget(Texture? Texture, int? TemporaryId)
{
    public static RenderTarget Screen => default;

    public static implicit operator RenderTarget(Texture? texture) => new(texture, null);

    public static RenderTarget Temporary(int id) => new(null, id);
}
