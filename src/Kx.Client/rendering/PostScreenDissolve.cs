/*
 * Update advances DissolveT and writes the resulting threshold to the assigned material, which
 * OnRenderImage then draws with. With no material the image is copied unchanged and DissolveT
 * stands still.
 */
using Kx.Engine;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx;

/// <summary>Runs the camera image through a dissolve material whose "_Clip" threshold it animates.</summary>
[Kx.Lua.LuaCallable]
public class PostScreenDissolve : Behaviour, IImageEffect
{
    private static readonly int sClip = Shader.PropertyToID("_Clip");

    public Material? DissolveMaterial;
    public float DissolveFrom;
    public float DissolveTo = 4f;
    public float DissolveSpeed = 0.4f;
    public float DissolveT;
    public bool NeedLoop;
    public bool OriginToGray = true;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (DissolveMaterial == null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        Graphics.Blit(source, destination, DissolveMaterial);
    }

    protected override void Update()
    {
        if (DissolveMaterial == null)
        {
            return;
        }

        DissolveT += Time.DeltaTime * DissolveSpeed;
        // Restarts from 0 and drops the overshoot. Without NeedLoop, DissolveT keeps growing and
        // the clamp below holds the threshold at DissolveTo.
        if (DissolveT > 1f && NeedLoop)
        {
            DissolveT = 0f;
        }

        var t = Math.Clamp(DissolveT, 0f, 1f);
        // With the default range 0 to 4, DissolveT 0.5 gives 2.
        DissolveMaterial.SetFloat(sClip, DissolveFrom + ((DissolveTo - DissolveFrom) * t));
    }
}
