using System.Numerics;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Footprints along a route on a UI map: one print every <see cref="mStepLength"/> pixels,
/// alternating left and right feet, each turned to face along its leg (route cells times
/// <see cref="mUnitGridPixel"/> give pixels). Each print's v coordinate carries its running
/// number, which the material uses to fade prints in order.
/// </summary>
[LuaCallable]
public class FootPrint : MaskableGraphic
{
    [SerializeField]
    public Texture? m_Texture;
    public Texture[] mFootTexture = [];
    public int mFootSize = 32;
    public int mHalfFootSize;
    public float mStepLength = 32f;
    public float mFootSpace = 1f;
    public int mUnitGridPixel;
    public Vector2[] mRouteList = [];

    private Matrix4x4 mLeftFoot;
    private Matrix4x4 mRightFoot;

    /// <summary>The print texture, or plain white when none is set.</summary>
    public Texture texture => m_Texture ?? UIShaders.WhiteTexture;

    [LuaHidden]
    public override Texture MainTexture => texture;

    public void GenerateFoot(Vector2[] routeList)
    {
        mRouteList = routeList ?? [];
        SetVerticesDirty();
    }

    public void SetUnitGridPixel(int value) => mUnitGridPixel = value;

    /// <summary>Prints with the scene's foot texture number <paramref name="textureIndex"/>, counted from 1.</summary>
    public void SetFootType(int textureIndex)
    {
        if (textureIndex < 1 || textureIndex > mFootTexture.Length)
        {
            Log.Error($"FootPrint.SetFootType: no foot texture {textureIndex} (there are {mFootTexture.Length})");
            return;
        }

        m_Texture = mFootTexture[textureIndex - 1];
        SetMaterialDirty();
    }

    public void Reset()
    {
        mRouteList = [];
        SetFadeValue("_custom_time", 0f);
        SetFadeValue("_speed", 0f);
        SetVerticesDirty();
    }

    public void SetDisapperSpeed(float speed) => SetFadeValue("_speed", speed);

    public void SetDisapperTimeOffset(float offset) => SetFadeValue("_custom_time", Time.TimeSinceLevelLoad + offset);

    protected override void Awake()
    {
        base.Awake();
        mHalfFootSize = mFootSize / 2;
        mLeftFoot = Matrix4x4.CreateTranslation(-mFootSpace, 0f, 0f);
        mRightFoot = Matrix4x4.CreateTranslation(mFootSpace, 0f, 0f);
    }

    /// <summary>The fade values belong to the print material; the shared UI material is left alone.</summary>
    private void SetFadeValue(string name, float value)
    {
        if (!ReferenceEquals(Material, DefaultMaterial))
        {
            Material.SetFloat(name, value);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var route = mRouteList;
        if (route.Length < 2 || !(mStepLength > 0f))
        {
            return;
        }

        Color32 vertexColor = Color;
        var h = mHalfFootSize;
        var printNumber = 0;
        for (var i = 0; i + 1 < route.Length; i++)
        {
            var d = route[i + 1] - route[i];
            if (d == Vector2.Zero)
            {
                continue;
            }

            var u = Vector2.Normalize(d);
            var degrees = u.Y > u.X ? (u.Y > 0f ? 0f : 90f) : (u.X > 0f ? 270f : 180f);
            var turn = Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180f);

            // Legs run along one axis, so |dx + dy| is their length.
            var length = MathF.Abs(d.X + d.Y) * mUnitGridPixel;
            var k = (int)MathF.Floor(length / mStepLength);
            if (length <= k * mStepLength)
            {
                k--;
            }

            for (var j = 0; j <= k; j++)
            {
                var at = (route[i] * mUnitGridPixel) + (u * mStepLength * j);
                var left = printNumber % 2 == 0;
                printNumber++;
                var place = (left ? mLeftFoot : mRightFoot) * turn * Matrix4x4.CreateTranslation(at.X, at.Y, 0f);
                var first = vh.CurrentVertCount;
                float u0 = left ? 1f : 0f, u1 = 1f - u0, v = printNumber;
                vh.AddVert(Vector3.Transform(new Vector3(-h, -h, 0f), place), vertexColor, new Vector2(u0, v));
                vh.AddVert(Vector3.Transform(new Vector3(-h, h, 0f), place), vertexColor, new Vector2(u0, v + 1f));
                vh.AddVert(Vector3.Transform(new Vector3(h, h, 0f), place), vertexColor, new Vector2(u1, v + 1f));
                vh.AddVert(Vector3.Transform(new Vector3(h, -h, 0f), place), vertexColor, new Vector2(u1, v));
                vh.AddTriangle(first, first + 1, first + 2);
                vh.AddTriangle(first + 2, first + 3, first);
            }
        }
    }
}
