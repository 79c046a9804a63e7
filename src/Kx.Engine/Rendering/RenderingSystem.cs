/*
 * Keeps the registered cameras and renderers and turns them into a frame through two engine hooks,
 * one that draws and one that presents. For each camera in rising depth, RenderCamera binds and
 * clears a target, has DrawRenderers draw what the camera's mask lets through, then chains the
 * image effects into the camera's own target. DrawRenderers orders its list with RendererOrder and
 * lets sprites gather in a batch. The visible list, batch and comparer are shared between cameras,
 * so cameras must be rendered one after another, never nested or in parallel.
 */
using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// The engine's cameras and renderers. Registers the frame's camera pass (every enabled camera in
/// depth order, each followed by its image effects) and the present step (the device presents,
/// the temporary pool ages).
/// </summary>
public sealed class RenderingSystem : EngineSystem
{
    private readonly List<Camera> mCameras = [];
    private readonly List<Renderer> mRenderers = [];
    /// <summary>
    /// Scratch list, refilled for each camera and emptied afterwards so it keeps no removed
    /// renderer alive.
    /// </summary>
    private readonly List<Renderer> mVisible = [];
    private readonly SpriteBatch mBatch = new();
    /// <summary>
    /// Only grows, so a renderer that is disabled and enabled again gets a higher index and moves
    /// behind its equals.
    /// </summary>
    private int mNextIndex;

    public IReadOnlyList<Camera> Cameras => mCameras;

    public IReadOnlyList<Renderer> Renderers => mRenderers;

    /// <summary>Frames presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>
    /// Sorts the camera list in place first, so among several tagged cameras the one with the
    /// lowest depth wins.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            SortCameras();
            foreach (var camera in mCameras)
            {
                if (camera.CompareTag("MainCamera"))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    internal static RenderingSystem? Of(Component component) =>
        component.SceneObject.Engine?.GetSystem<RenderingSystem>();

    internal void Add(Camera camera)
    {
        if (!mCameras.Contains(camera))
        {
            mCameras.Add(camera);
        }
    }

    internal void Remove(Camera camera) => mCameras.Remove(camera);

    internal void Add(Renderer renderer)
    {
        // A repeated add changes nothing; the renderer keeps its index and so its place among
        // equals.
        if (!mRenderers.Contains(renderer))
        {
            renderer.RegistrationIndex = mNextIndex++;
            mRenderers.Add(renderer);
        }
    }

    internal void Remove(Renderer renderer) => mRenderers.Remove(renderer);

    protected override void OnAttach()
    {
        Engine.CameraHooks.Add(RenderCameras);
        Engine.PresentHooks.Add(Present);

        // Content materials find the built-in particle shaders by name.
        _ = ParticleShaders.Additive;
        _ = ParticleShaders.AlphaBlended;
    }

    protected internal override void OnShutdown()
    {
        Engine.CameraHooks.Remove(RenderCameras);
        Engine.PresentHooks.Remove(Present);
        mCameras.Clear();
        mRenderers.Clear();
    }

    private void RenderCameras()
    {
        SortCameras();
        // Indexed because camera callbacks may add or remove cameras while this runs, which would
        // make a foreach throw.
        for (var i = 0; i < mCameras.Count; i++)
        {
            var camera = mCameras[i];
            // Caught per camera, so one that fails is logged and the later ones still draw.
            try
            {
                RenderCamera(camera);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }
    }

    private void Present()
    {
        var context = Graphics.Context;
        context.Device.Present();
        context.EndFrame();
        FramesPresented++;
    }

    private void SortCameras()
    {
        // Insertion sort: stable, allocation-free, and the list is almost always sorted already.
        for (var i = 1; i < mCameras.Count; i++)
        {
            var camera = mCameras[i];
            var j = i - 1;
            // Strictly greater, so cameras of equal depth keep their order: depths 1, 0, 0 become
            // 0, 0, 1 with the two zeros unswapped.
            while (j >= 0 && mCameras[j].Depth > camera.Depth)
            {
                mCameras[j + 1] = mCameras[j];
                j--;
            }

            mCameras[j + 1] = camera;
        }
    }

    internal void RenderCamera(Camera camera)
    {
        var context = Graphics.Context;
        var device = context.Device;
        var effects = camera.CollectEffects();
        var width = camera.PixelWidth;
        var height = camera.PixelHeight;
        RenderTexture? sceneTarget = camera.TargetTexture;
        // Effects need the scene as a readable texture, so it goes to a temporary with a depth
        // buffer instead of the camera's target.
        if (effects.Count > 0)
        {
            var format = camera.AllowHdr && device.SupportsHalfFloatRenderTextures ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default;
            sceneTarget = context.Temporaries.Get(width, height, 24, format);
        }

        Graphics.SetRenderTarget(sceneTarget);
        // Skybox clears to the background colour just like SolidColor; Depth keeps the colour, and
        // any other value clears nothing.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                device.Clear(true, true, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                device.Clear(true, false, default);
                break;
        }

        device.SetViewProjection(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        camera.RunCommandBuffers(CameraEvent.BeforeForwardOpaque);
        DrawRenderers(camera, device);
        camera.RunCommandBuffers(CameraEvent.AfterForwardOpaque);
        camera.RunCommandBuffers(CameraEvent.AfterEverything);
        camera.RunPostRender();

        if (effects.Count == 0)
        {
            return;
        }

        var source = sceneTarget!;
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            // With three effects the image goes scene, temporary A, temporary B, camera target.
            // Each source is released after its effect, so the chain holds at most two temporaries
            // at once.
            var destination = last ? camera.TargetTexture : context.Temporaries.Get(width, height, 0, source.Format);
            try
            {
                effects[i].OnRenderImage(source, destination);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
                // Passes the image on unchanged, so a failing effect is skipped and the next one
                // still has valid input.
                Graphics.Blit(source, destination);
            }

            context.Temporaries.Release(source);
            if (!last)
            {
                source = destination!;
            }
        }

        // Effects may leave another target bound.
        Graphics.SetRenderTarget(camera.TargetTexture);
    }

    private void DrawRenderers(Camera camera, IGraphicsDevice device)
    {
        mVisible.Clear();
        foreach (var renderer in mRenderers)
        {
            // Layer 3 tests bit 1 << 3 = 8: a mask of 8 draws it, a mask of 7 does not.
            if (renderer.IsActiveAndEnabled && (camera.CullingMask & (1 << renderer.SceneObject.Layer)) != 0)
            {
                var group = SortingGroup.Of(renderer.SceneObject);
                // Without a group the renderer's own values stand in, so grouped and ungrouped
                // renderers compare on the same scale.
                renderer.GroupLayer = group?.SortingLayerID ?? renderer.SortingLayerID;
                renderer.GroupOrder = group?.SortingOrder ?? renderer.SortingOrder;
                mVisible.Add(renderer);
            }
        }

        // Must be set before the sort, which measures distances from it.
        RendererOrder.Instance.CameraPosition = camera.Transform.Position;
        mVisible.Sort(RendererOrder.Instance);
        foreach (var renderer in mVisible)
        {
            try
            {
                renderer.Render(camera, device, mBatch);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }

        // Draws the quads still pending while this camera's target and matrices are set; otherwise
        // they would land in the next camera's image.
        mBatch.Flush(device);
        mVisible.Clear();
    }

    private sealed class RendererOrder : IComparer<Renderer>
    {
        /// <summary>Queues from here on blend over what is behind them, so they draw far to near.</summary>
        public const int TransparentFrom = 2500;

        public static readonly RendererOrder Instance = new();

        public Vector3 CameraPosition { get; set; }

        /// <summary>
        /// Group values come first so a group stays together, then the renderer's own. Queues are
        /// equal once distance is reached, so testing x alone is enough: at squared distances 100
        /// for x and 25 for y, 25 against 100 gives a negative result and the farther x draws
        /// first. The unique registration index settles the remaining ties, which List.Sort, being
        /// unstable, could otherwise reorder between frames.
        /// </summary>
        public int Compare(Renderer? x, Renderer? y)
        {
            var c = x!.GroupLayer.CompareTo(y!.GroupLayer);
            if (c == 0)
            {
                c = x.GroupOrder.CompareTo(y.GroupOrder);
            }

            if (c == 0)
            {
                c = x.SortingLayerID.CompareTo(y.SortingLayerID);
            }

            if (c == 0)
            {
                c = x.SortingOrder.CompareTo(y.SortingOrder);
            }

            if (c == 0)
            {
                c = x.RenderQueue.CompareTo(y.RenderQueue);
            }

            if (c == 0 && x.RenderQueue >= TransparentFrom)
            {
                var dx = Vector3.DistanceSquared(x.SortPosition, CameraPosition);
                var dy = Vector3.DistanceSquared(y.SortPosition, CameraPosition);
                c = dy.CompareTo(dx);
            }

            return c != 0 ? c : x.RegistrationIndex.CompareTo(y.RegistrationIndex);
        }
    }
}
