using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;

namespace Kx.Engine.UI;

/// <summary>A graphics device that can draw UI meshes with every UI vertex channel reaching the shader.</summary>
public interface IUIGraphicsDevice
{
    /// <summary>
    /// Draws <paramref name="mesh"/> transformed by <paramref name="model"/> and the current view and
    /// projection, with "_MainTex" = <paramref name="texture"/>. A clip rectangle (screen pixels,
    /// origin bottom-left) limits the drawn pixels; null draws unclipped.
    /// </summary>
    void DrawUIMesh(UIMesh mesh, in Matrix4x4 model, Texture texture, Material material, Rect? clip);

    /// <summary>Frees the device copy of a mesh whose graphic is gone.</summary>
    void ReleaseUIMesh(UIMesh mesh);
}
