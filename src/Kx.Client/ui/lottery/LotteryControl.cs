/*
 * Runs the lottery drawing from first touch to reveal. Start takes the render texture and points
 * the line camera at it; Update turns the pointer into strokes, each with its own object and glow
 * mesh, and hands the points to DrawControl, which builds the geometry. OnClickFinish copies the
 * texture, shows the copy, gives the texture back and starts the animations, after which Update
 * does nothing more. SetObjectsOrder comes before InitSymbol, InitIdleEffect and
 * SetFlyEffectOrder, because they add their offsets to the order it stores.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Input;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// The lottery screen's controller: pointer strokes become lines that <see cref="lineCamera"/>
/// renders into a square texture, a particle trail follows the finger, and on
/// <see cref="OnClickFinish"/> the drawing is copied onto the symbol model and
/// <see cref="copyImage"/> and the reveal plays.
/// </summary>
[LuaCallable]
public sealed class LotteryControl : Behaviour
{
    public const int DefaultScreenHeight = 1080;

    public const string SymbolRevealState = "UIEffect_MagicFire_Symbol";

    private RenderTexture? mRenderTexture;
    private RectTransform? mTrailRect;
    /// <summary>
    /// Stays 0 until SetObjectsOrder runs, and later changes do not reach parts already sorted by
    /// the Init methods or SetFlyEffectOrder.
    /// </summary>
    private int mWindowOrder;

    public Camera? lineCamera;

    public SceneObject? lineTemplate;

    public Transform? lineNode;

    public SceneObject? trailEffectNode;

    public SceneObject? idleEffectNode;

    public SceneObject? boomEffectNode;

    public SceneObject? fallEffectNode;

    public SceneObject? TrailMesh;

    public SceneObject? flyEffectNode;

    public SceneObject? symbolModelNode;

    public RawImage? copyImage;

    public int rtSize = 375;

    public SceneObject? confirmBtn;

    /// <summary>The first child of <see cref="symbolModelNode"/>, once <see cref="InitSymbol"/> ran.</summary>
    public Transform? symbolModel { get; private set; }

    /// <summary>
    /// Goes from false to true once and is not reset, so one component serves one drawing.
    /// </summary>
    public bool isDrawFinish { get; private set; }

    public bool isDrawing { get; private set; }

    /// <summary>
    /// StartStroke adds to this list and to lineGlowMeshPool together, so the same index in both
    /// belongs to the same stroke.
    /// </summary>
    [LuaHidden]
    public List<SceneObject> lineObjectPool { get; } = [];

    [LuaHidden]
    public List<Mesh> lineGlowMeshPool { get; } = [];

    public LotteryDrawLine DrawControl { get; } = new();

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public float radio { get; private set; } = 1f;

    public int windowOrder => mWindowOrder;

    /// <summary>The texture the strokes are drawn into, until the drawing is finished.</summary>
    [LuaHidden]
    public RenderTexture? LineTexture => mRenderTexture;

    /// <summary>Stores the screen's order and sorts the strokes, the trail, the copy and the boom and fall effects above it.</summary>
    public void SetObjectsOrder(int order)
    {
        // The offsets used across this class form one stack. With an order of 100: Hou 105, fu
        // 110, the idle effect 115, fu01 120, strokes 125, the trail mesh 130, the trail effect,
        // the copy and Qian 135, boom and fall 140.
        mWindowOrder = order;
        SetOrder(lineNode?.SceneObject, order + 25);
        if (TrailMesh?.GetComponent<MeshRenderer>() is { } trail)
        {
            trail.SortingOrder = order + 30;
        }

        SetOrder(trailEffectNode, order + 35);
        if (copyImage?.SceneObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = order + 35;
        }

        SetOrder(boomEffectNode, order + 40);
        SetOrder(fallEffectNode, order + 40);
    }

    /// <summary>
    /// The model must already be a child of symbolModelNode. Otherwise symbolModel stays unset and
    /// OnClickFinish skips the model's texture and its reveal animation.
    /// </summary>
    public void InitSymbol()
    {
        if (symbolModelNode is null || symbolModelNode.Transform.ChildCount == 0)
        {
            return;
        }

        symbolModel = symbolModelNode.Transform.GetChild(0);
        SetSkinnedOrder("fu", mWindowOrder + 10);
        SetSkinnedOrder("fu01", mWindowOrder + 20);
    }

    public void InitIdleEffect() => SetOrder(idleEffectNode, mWindowOrder + 15);

    /// <summary>
    /// Places Hou below both symbol parts and Qian above them, so the effect encloses the symbol. A
    /// missing child is skipped.
    /// </summary>
    public void SetFlyEffectOrder()
    {
        if (flyEffectNode is null || flyEffectNode.Transform.ChildCount == 0)
        {
            return;
        }

        var first = flyEffectNode.Transform.GetChild(0);
        SetOrder(first.Find("Hou")?.SceneObject, mWindowOrder + 5);
        SetOrder(first.Find("Qian")?.SceneObject, mWindowOrder + 35);
    }

    /// <summary>
    /// This is the same animator that OnClickFinish enables, the one beside this component.
    /// </summary>
    public void SetCameraAnimator(RuntimeAnimatorController? controller)
    {
        if (GetComponent<Animator>() is { } animator)
        {
            animator.RuntimeAnimatorController = controller;
        }
    }

    public void SetTrailMeshMat(Material? mat)
    {
        if (TrailMesh?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.SharedMaterial = mat;
        }
    }

    public void SetRawImageMat(Material? mat)
    {
        if (copyImage != null)
        {
            copyImage.Material = mat!;
        }
    }

    /// <summary>Ends drawing: the drawing goes onto the symbol model and the copy image, and the reveal starts.</summary>
    public void OnClickFinish()
    {
        // A second call would read a texture already released.
        if (isDrawFinish)
        {
            return;
        }

        trailEffectNode?.SetActive(false);
        isDrawFinish = true;
        isDrawing = false;

        // Must come before the render texture is released below; the copy is a texture of its own
        // and outlives it.
        var drawing = CopyDrawing();
        if (symbolModel?.Find("fu01")?.SceneObject is { } fu01)
        {
            if (drawing != null && fu01.GetComponent<SkinnedMeshRenderer>() is { } skinned)
            {
                DrawnTextures.ShowOnOwnMaterials(skinned, drawing);
            }

            // Shown even when there was no drawing to put on it.
            fu01.SetActive(true);
        }

        if (copyImage != null && drawing != null)
        {
            copyImage.Texture = drawing;
        }

        // Hidden after the copy, since the strokes now live on in the copied texture.
        lineNode?.SceneObject.SetActive(false);
        ReleaseRenderTexture();
        if (lineCamera != null)
        {
            lineCamera.TargetTexture = null;
            lineCamera.ClearFlags = CameraClearFlags.Depth;
            // A mask of 0 selects no layers, so the camera draws no objects once its target is
            // gone, and the depth-only clear leaves existing colours alone.
            lineCamera.CullingMask = 0;
        }

        // The engine's animator has no blending: the 0.1 s cross-fade is a cut.
        symbolModel?.SceneObject.GetComponent<Animator>()?.Play(SymbolRevealState);
        if (GetComponent<Animator>() is { } own)
        {
            own.Enabled = true;
        }
    }

    /// <summary>A pointer position in screen pixels as drawing space: pixels from the screen centre on a screen 1080 pixels high.</summary>
    [LuaHidden]
    public Vector2 ToDrawingSpace(Vector2 screen) =>
        new((screen.X - (ScreenWidth / 2)) / radio, (screen.Y - (ScreenHeight / 2)) / radio);

    protected override void Start()
    {
        // The size is read once, and ToDrawingSpace keeps using it afterwards.
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        // On a 3840 x 2160 screen this is 2, so a pointer at (2920, 1580) becomes ((2920 - 1920) /
        // 2, (1580 - 1080) / 2) = (500, 250) in drawing space.
        radio = ScreenHeight / (float)DefaultScreenHeight;
        // Later changes to rtSize have no effect, because the texture is taken here once.
        mRenderTexture = RenderTexture.GetTemporary(rtSize, rtSize, 32);
        if (lineCamera != null)
        {
            lineCamera.TargetTexture = mRenderTexture;
            lineCamera.ClearFlags = CameraClearFlags.SolidColor;
            lineCamera.BackgroundColor = Color.Black;
        }

        // Null when the node has a plain transform; the trail effect is then still switched on and
        // off but not moved.
        mTrailRect = trailEffectNode?.Transform as RectTransform;
        trailEffectNode?.SetActive(false);
        boomEffectNode?.SetActive(false);
        fallEffectNode?.SetActive(false);
        if (copyImage != null)
        {
            // Zero scale hides the copy. OnClickFinish gives it a texture but does not touch the
            // scale.
            copyImage.Transform.LocalScale = Vector3.Zero;
        }

        if (TrailMesh?.GetComponent<MeshFilter>() is { } filter)
        {
            // One trail mesh serves all strokes, so it is assigned once here, unlike the glow
            // meshes that StartStroke makes.
            filter.SharedMesh = DrawControl.TrailMesh;
        }
    }

    protected override void Update()
    {
        if (isDrawFinish)
        {
            return;
        }

        var input = InputState.Current;
        var point = ToDrawingSpace(input.PointerPosition);
        if (input.GetButtonDown(0))
        {
            isDrawing = true;
            // Must precede AddPoint, because starting a stroke clears the path and would discard
            // the point.
            StartStroke();
            DrawControl.AddPoint(point);
        }

        // Needs a press seen by this component, so a button already held before that adds no
        // points. If the button also counts as held in the frame of the press, the same point is
        // added twice; the second copy then follows the finger until it is about 44.7 units away,
        // the square root of 100 * 20 at the default spacing.
        if (isDrawing && input.GetButton(0))
        {
            if (mTrailRect != null)
            {
                // Moved before it is activated, so the effect does not appear at its old place
                // first.
                mTrailRect.AnchoredPosition = point;
            }

            trailEffectNode?.SetActive(true);
            // Repeated while the finger rests, too: AddPoint also advances the stroke clock by
            // which the trail shrinks.
            DrawControl.AddPoint(point);
        }

        if (input.GetButtonUp(0))
        {
            isDrawing = false;
            trailEffectNode?.SetActive(false);
        }
    }

    /// <summary>
    /// Covers a screen closed before OnClickFinish has given the texture back.
    /// </summary>
    protected override void OnDestroy() => ReleaseRenderTexture();

    /// <summary>A new stroke under <see cref="lineNode"/>; earlier strokes stay as they were.</summary>
    private void StartStroke()
    {
        // lineTemplate has to be set before the first press, as it is used here without a check.
        var stroke = EngineObject.Instantiate(lineTemplate!, lineNode);
        lineObjectPool.Add(stroke);
        // Marked dynamic because the glow is rebuilt as points are added.
        var mesh = new Mesh("Custom Line Mesh") { IsDynamic = true };
        lineGlowMeshPool.Add(mesh);
        (stroke.GetComponent<MeshFilter>() ?? stroke.AddComponent<MeshFilter>()).SharedMesh = mesh;
        // Also empties the shared trail and sets the stroke clock back to 0, so the previous
        // stroke's trail vanishes here while its glow stays.
        DrawControl.SetLineObject(stroke, mesh);
    }

    /// <summary>
    /// Reads the pixels back to memory and loads them into a new texture of the same size. Returns
    /// null when there is no render texture, for example before Start.
    /// </summary>
    private Texture2D? CopyDrawing()
    {
        if (mRenderTexture == null)
        {
            return null;
        }

        var pixels = new PixelBuffer(mRenderTexture);
        var drawing = new Texture2D(pixels.Width, pixels.Height, TextureFormat.RGBA32, mipChain: false);
        drawing.LoadRawTextureData(pixels.Data);
        drawing.Apply();
        return drawing;
    }

    /// <summary>
    /// Does nothing while symbolModel is unset or when the named child or its renderer is missing.
    /// </summary>
    private void SetSkinnedOrder(string child, int order)
    {
        if (symbolModel?.Find(child)?.GetComponent<SkinnedMeshRenderer>() is { } skinned)
        {
            skinned.SortingOrder = order;
        }
    }

    /// <summary>Effects sort through their sorting group; one without a group sorts its own renderer.</summary>
    private static void SetOrder(SceneObject? target, int order)
    {
        if (target is null)
        {
            return;
        }

        if (target.GetComponent<SortingGroup>() is { } group)
        {
            group.SortingOrder = order;
        }
        else if (target.GetComponent<Renderer>() is { } renderer)
        {
            renderer.SortingOrder = order;
        }
    }

    private void ReleaseRenderTexture() => DrawnTextures.Release(lineCamera, ref mRenderTexture);
}
