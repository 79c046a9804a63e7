using System.Numerics;
using Kx.Engine;
using Kx.Engine.Input;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A finger-drawing pad for one symbol: the stroke is a line that the child camera "LineCamera"
/// renders into a screen-sized texture; when the finger lifts inside the allowed area the centre of
/// that texture becomes the main texture of <see cref="effect"/> and the script callback runs.
/// </summary>
[LuaCallable]
public sealed class KxDrawSymbol : Behaviour
{
    public const int DefaultScreenHeight = 1080;

    private readonly List<Vector3> mPoints = [];
    private Camera? mLineCamera;
    private LineRenderer? mLine;
    private RenderTexture? mRenderTexture;
    private ScriptFunction? mButtonUpCallBack;
    private int mScreenWidth;
    private int mScreenHeight;
    private float mRadio = 1f;
    private bool mIsLegalArea;
    private bool mIsCanDrow;

    public SceneObject? effect;

    public Vector2 symbolAreaPos = new(-23f, 26f);

    public Vector2 symbolAreaSize = new(512f, 712f);

    public int linerendererOrder;

    /// <summary>The last cut-out, once a symbol has been finished.</summary>
    [LuaHidden]
    public Texture2D? Symbol { get; private set; }

    /// <summary>True until a symbol has been finished.</summary>
    public bool IsCanDrow => mIsCanDrow;

    /// <summary>The callback run when a symbol is finished, replacing any earlier one.</summary>
    public void SetButtonUpCallBack(ScriptFunction? buttonUpCallBack)
    {
        mButtonUpCallBack?.Dispose();
        mButtonUpCallBack = buttonUpCallBack;
    }

    public void SetSkinnedOder(int order)
    {
        linerendererOrder = order;
        if (effect?.GetComponent<SkinnedMeshRenderer>() is { } skinned)
        {
            skinned.SortingOrder = order;
        }

        if (mLine != null)
        {
            mLine.SortingOrder = order;
        }
    }

    protected override void Start()
    {
        mLineCamera = Transform.Find("LineCamera")?.GetComponent<Camera>();
        mLine = Transform.Find("Line")?.GetComponent<LineRenderer>();
        if (mLine != null)
        {
            mLine.SortingLayerID = SortingLayer.NameToID("UI");
            mLine.SortingOrder = linerendererOrder;
        }

        mScreenWidth = Screen.Width;
        mScreenHeight = Screen.Height;
        mRenderTexture = RenderTexture.GetTemporary(mScreenWidth, mScreenHeight, 32, RenderTextureFormat.ARGB32);
        if (mLineCamera != null)
        {
            mLineCamera.TargetTexture = mRenderTexture;
        }

        mIsCanDrow = true;
        mRadio = mScreenHeight / (float)DefaultScreenHeight;
    }

    protected override void Update()
    {
        var input = InputState.Current;
        if (input.GetButtonDown(0))
        {
            mIsLegalArea = IsInArea(input.PointerPosition);
            if (!mIsLegalArea || !mIsCanDrow)
            {
                return;
            }

            mPoints.Clear();
            if (mLine != null)
            {
                mLine.PositionCount = 0;
            }
        }

        if (!mIsLegalArea || !mIsCanDrow)
        {
            return;
        }

        if (input.GetButton(0))
        {
            var p = input.PointerPosition;
            var point = new Vector3((p.X - (mScreenWidth / 2)) / mRadio, (p.Y - (mScreenHeight / 2)) / mRadio, 0f);
            mPoints.Add(point);
            if (mLine != null)
            {
                mLine.PositionCount = mPoints.Count;
                mLine.SetPosition(mPoints.Count - 1, point);
            }
        }

        if (input.GetButtonUp(0))
        {
            Finish();
        }
    }

    protected override void OnDestroy() => ReleaseRenderTexture();

    /// <summary>Whether a point in screen pixels lies in the allowed area, which is given in reference units from the screen centre.</summary>
    internal bool IsInArea(Vector2 screenPoint) =>
        MathF.Abs(((screenPoint.X - (mScreenWidth * 0.5f)) / mRadio) - symbolAreaPos.X) <= symbolAreaSize.X / 2f
        && MathF.Abs((screenPoint.Y / mRadio) - 540f - symbolAreaPos.Y) <= symbolAreaSize.Y / 2f;

    private void Finish()
    {
        mIsCanDrow = false;
        CreatTexture();
        mPoints.Clear();
        try
        {
            mButtonUpCallBack?.Call();
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException)
        {
            Log.Error("KxDrawSymbol callback failed: " + e.Message);
        }
    }

    /// <summary>Cuts the screen-centred w × h pixels out of the stroke's texture; the area's offset and the scale do not move it.</summary>
    private void CreatTexture()
    {
        if (mRenderTexture == null)
        {
            return;
        }

        var w = (int)symbolAreaSize.X;
        var h = (int)symbolAreaSize.Y;
        if (w > mScreenWidth || h > mScreenHeight)
        {
            // The stroke's texture is the screen's size; a larger area keeps what the screen holds.
            Log.Warning($"KxDrawSymbol: symbol area {w}x{h} is larger than the {mScreenWidth}x{mScreenHeight} screen; cut to the screen");
            w = Math.Min(w, mScreenWidth);
            h = Math.Min(h, mScreenHeight);
        }

        var left = Math.Max((mScreenWidth / 2) - (w / 2), 0);
        var bottom = Math.Max((mScreenHeight / 2) - (h / 2), 0);
        var pixels = new PixelBuffer(mRenderTexture);
        ReleaseRenderTexture();

        var cut = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixels[left + x, bottom + y];
                cut[(y * w) + x] = new Color32(r, g, b, a);
            }
        }

        var symbol = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false);
        symbol.SetPixels32(cut);
        symbol.Apply();
        Symbol = symbol;

        var layer = Layers.NameToLayer("ExtraL1");
        if (mLine != null && layer >= 0)
        {
            mLine.SceneObject.Layer = layer;
        }

        if (effect?.GetComponent<SkinnedMeshRenderer>() is { } skinned)
        {
            DrawnTextures.ShowOnOwnMaterials(skinned, symbol);
        }
    }

    private void ReleaseRenderTexture() => DrawnTextures.Release(mLineCamera, ref mRenderTexture);
}
