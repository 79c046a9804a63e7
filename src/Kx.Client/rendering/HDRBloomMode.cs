/*
 * Decides in GetDoHdr whether bloom uses half-float textures; Auto asks source and camera.
 */
namespace Kx.Art.PostProcessing;

public enum HDRBloomMode
{
    Auto = 0,
    On = 1,
    Off = 2,
}
