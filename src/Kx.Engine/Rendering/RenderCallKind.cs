namespace Kx.Engine.Rendering;

public enum RenderCallKind
{
    Blit,
    SetTarget,
    Clear,
    DrawMesh,
    DrawQuads,
    TakeTemporary,
    ReleaseTemporary,
    SetGlobal,
    Present,
}
