/*
 * Tags each RenderCall with the sort of device call it records.
 */
namespace Kx.Engine.Rendering;

public enum RenderCallKind
{
    Blit,
    SetTarget,
    Clear,
    DrawMesh,
    DrawQuads,
    DrawLines,
    TakeTemporary,
    ReleaseTemporary,
    SetGlobal,
    Present,
}
