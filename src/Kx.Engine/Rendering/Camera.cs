using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Physics;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// Renders the renderers of its culling layers into its target texture or the screen, in
/// <see cref="Depth"/> order with the other cameras, then runs the image effects on its object.
/// The camera looks along its object's forward (+Z) axis.
/// </summary>
public sealed class Camera : Behaviour
{
    private readonly List<IImageEffect> mEffects = [];
    private readonly List<IImageEffect> mEffectScratch = [];
    private readonly List<ICameraPostRender> mPostRenderScratch = [];
    private readonly Dictionary<CameraEvent, List<CommandBuffer>> mBuffers = [];

    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Bit i set: objects of layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Whether image effects get a half-float image when the device has them.</summary>
    public bool AllowHdr { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Graphics.Device.ScreenWidth;

    public int PixelHeight => TargetTexture?.Height ?? Graphics.Device.ScreenHeight;

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>The enabled camera tagged "MainCamera" (the first by depth), if any.</summary>
    public static Camera? Main => EngineHost.CurrentOrNull?.GetSystem<RenderingSystem>().MainCamera;

    /// <summary>World to view: the camera's inverse placement, turned so it looks down -Z as the projection expects.</summary>
    public Matrix4x4 WorldToCameraMatrix => Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(1, 1, -1);

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClipPlane, FarClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>Screen pixel (origin bottom left) of a world point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), WorldToCameraMatrix * ProjectionMatrix);
        var view = Vector3.Transform(world, Transform.WorldToLocalMatrix);
        if (MathF.Abs(clip.W) < 1e-8f)
        {
            return new Vector3(0, 0, view.Z);
        }

        return new Vector3(((clip.X / clip.W) + 1) * 0.5f * PixelWidth, ((clip.Y / clip.W) + 1) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>
    /// The ray from the near plane through a screen pixel (origin bottom left); the point's z is
    /// not used.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var inverse);
        var x = (screen.X / PixelWidth * 2f) - 1f;
        var y = (screen.Y / PixelHeight * 2f) - 1f;
        var near = Vector4.Transform(new Vector4(x, y, 0f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        var origin = new Vector3(near.X, near.Y, near.Z) / near.W;
        return new Ray(origin, (new Vector3(far.X, far.Y, far.Z) / far.W) - origin);
    }

    public void AddCommandBuffer(CameraEvent at, CommandBuffer buffer)
    {
        if (!mBuffers.TryGetValue(at, out var list))
        {
            list = [];
            mBuffers.Add(at, list);
        }

        list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent at, CommandBuffer buffer)
    {
        if (mBuffers.TryGetValue(at, out var list))
        {
            list.Remove(buffer);
        }
    }

    /// <summary>Renders now, outside the frame's camera pass.</summary>
    public void Render()
    {
        var system = RenderingSystem.Of(this);
        if (system != null)
        {
            system.RenderCamera(this);
        }
    }

    protected internal override void OnEnable() => RenderingSystem.Of(this)?.Add(this);

    protected internal override void OnDisable() => RenderingSystem.Of(this)?.Remove(this);

    /// <summary>The enabled image effects on this object, in component order.</summary>
    internal List<IImageEffect> CollectEffects()
    {
        mEffects.Clear();
        SceneObject.GetComponents(mEffectScratch);
        foreach (var effect in mEffectScratch)
        {
            if (effect is Behaviour { IsActiveAndEnabled: true } or not Behaviour)
            {
                mEffects.Add(effect);
            }
        }

        mEffectScratch.Clear();
        return mEffects;
    }

    /// <summary>Lets the enabled post-render behaviours on this object draw over the scene.</summary>
    internal void RunPostRender()
    {
        SceneObject.GetComponents(mPostRenderScratch);
        foreach (var handler in mPostRenderScratch)
        {
            if (handler is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                handler.OnPostRender(this);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }

        mPostRenderScratch.Clear();
    }

    internal void RunCommandBuffers(CameraEvent at)
    {
        if (mBuffers.TryGetValue(at, out var list))
        {
            foreach (var buffer in list)
            {
                Graphics.ExecuteCommandBuffer(buffer);
            }
        }
    }
}
