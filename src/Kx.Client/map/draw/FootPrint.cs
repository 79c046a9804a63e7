using System.Numerics;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Footprints along a route on a map image: one print every <see cref="mStepLength"/> pixels,
/// alternating left and right feet, each turned to face along its leg. The prints are a mesh on
/// this object (pixels of the map, route cells times <see cref="mUnitGridPixel"/>), drawn with
/// <see cref="material"/> and <see cref="texture"/>; each print's v coordinate carries its running
/// number, which the material uses to fade prints in order.
/// </summary>
[LuaCallable]
public class FootPrint : Behaviour
{
    public Texture? m_Texture;
    public Texture[] mFootTexture = [];
    public int mFootSize = 32;
    public int mHalfFootSize;
    public float mStepLength = 32f;
    public float mFootSpace = 1f;
    public int mUnitGridPixel;
    public Vector2[] mRouteList = [];

    /// <summary>The colour of every print vertex.</summary>
    public Color color = Color.White;

    /// <summary>The material that draws and fades the prints ("_custom_time", "_speed").</summary>
    public Material? material;

    private readonly List<Vector3> mVertices = [];
    private readonly List<Vector2> mUvs = [];
    private readonly List<Color32> mColors = [];
    private readonly List<int> mTriangles = [];
    private readonly MaterialPropertyBlock mBlock = new();
    private Matrix4x4 mLeftFoot;
    private Matrix4x4 mRightFoot;
    private Mesh? mMesh;
    private bool mDirty = true;

    /// <summary>The print texture, or plain white when none is set.</summary>
    public Texture texture => m_Texture ?? Texture2D.WhiteTexture;

    /// <summary>The mesh the prints were last built into.</summary>
    public Mesh? mesh => mMesh;

    public void GenerateFoot(Vector2[] routeList)
    {
        mRouteList = routeList ?? [];
        mDirty = true;
    }

    public void SetUnitGridPixel(int value)
    {
        mUnitGridPixel = value;
        mDirty = true;
    }

    /// <summary>Prints with the scene's foot texture number <paramref name="textureIndex"/>, counted from 1.</summary>
    public void SetFootType(int textureIndex)
    {
        if (textureIndex < 1 || textureIndex > mFootTexture.Length)
        {
            Log.Error($"FootPrint.SetFootType: no foot texture {textureIndex} (there are {mFootTexture.Length})");
            return;
        }

        m_Texture = mFootTexture[textureIndex - 1];
        mDirty = true;
    }

    public void Reset()
    {
        mRouteList = [];
        material?.SetFloat("_custom_time", 0f);
        material?.SetFloat("_speed", 0f);
        mDirty = true;
    }

    public void SetDisapperSpeed(float speed) => material?.SetFloat("_speed", speed);

    public void SetDisapperTimeOffset(float offset) => material?.SetFloat("_custom_time", Time.TimeSinceLevelLoad + offset);

    protected override void Awake()
    {
        mHalfFootSize = mFootSize / 2;
        mLeftFoot = Matrix4x4.CreateTranslation(-mFootSpace, 0f, 0f);
        mRightFoot = Matrix4x4.CreateTranslation(mFootSpace, 0f, 0f);
    }

    protected override void LateUpdate()
    {
        if (mDirty)
        {
            Rebuild();
        }
    }

    /// <summary>Builds the prints now (otherwise done before the frame is drawn).</summary>
    public void Rebuild()
    {
        mDirty = false;
        mMesh ??= new Mesh("FootPrint") { IsDynamic = true };
        BuildPrints();
        mMesh.Clear();
        mMesh.SetVertices(mVertices);
        mMesh.SetUVs(0, mUvs);
        mMesh.SetColors(mColors);
        mMesh.SetTriangles(mTriangles, 0);

        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = mMesh;
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        mBlock.SetTexture("_MainTex", texture);
        renderer.SetPropertyBlock(mBlock);
    }

    private void BuildPrints()
    {
        mVertices.Clear();
        mUvs.Clear();
        mColors.Clear();
        mTriangles.Clear();
        var route = mRouteList;
        if (route.Length < 2 || !(mStepLength > 0f))
        {
            return;
        }

        Color32 vertexColor = color;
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
                var first = mVertices.Count;
                mVertices.Add(Vector3.Transform(new Vector3(-h, -h, 0f), place));
                mVertices.Add(Vector3.Transform(new Vector3(-h, h, 0f), place));
                mVertices.Add(Vector3.Transform(new Vector3(h, h, 0f), place));
                mVertices.Add(Vector3.Transform(new Vector3(h, -h, 0f), place));
                if (left)
                {
                    mUvs.Add(new Vector2(1f, printNumber));
                    mUvs.Add(new Vector2(1f, 1f + printNumber));
                    mUvs.Add(new Vector2(0f, 1f + printNumber));
                    mUvs.Add(new Vector2(0f, printNumber));
                }
                else
                {
                    mUvs.Add(new Vector2(0f, printNumber));
                    mUvs.Add(new Vector2(0f, 1f + printNumber));
                    mUvs.Add(new Vector2(1f, 1f + printNumber));
                    mUvs.Add(new Vector2(1f, printNumber));
                }

                for (var c = 0; c < 4; c++)
                {
                    mColors.Add(vertexColor);
                }

                mTriangles.Add(first);
                mTriangles.Add(first + 1);
                mTriangles.Add(first + 2);
                mTriangles.Add(first + 2);
                mTriangles.Add(first + 3);
                mTriangles.Add(first);
            }
        }
    }
}
