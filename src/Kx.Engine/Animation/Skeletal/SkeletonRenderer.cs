using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Animation.Skeletal;

/// <summary>
/// Base of the skeleton components: holds a pose of <see cref="SkeletonData"/> and draws its slots
/// as one quad each through the <see cref="MeshRenderer"/> of its object. The mesh is built once per
/// skeleton; posing rewrites its vertices in place.
/// </summary>
public abstract class SkeletonRenderer : Behaviour
{
    private SkeletonData? mData;
    private Skeleton? mSkeleton;
    private MeshFilter? mFilter;
    private Mesh? mMesh;

    /// <summary>After each pose, once the mesh shows it; the place for per-frame effects on the skeleton.</summary>
    public event Action<SkeletonRenderer>? UpdateComplete;

    public SkeletonData? SkeletonData
    {
        get => mData;
        set
        {
            mData = value;
            mSkeleton = value != null ? new Skeleton(value) : null;
            mMesh = null;
        }
    }

    public Skeleton? Skeleton => mSkeleton;

    public MeshRenderer? MeshRenderer { get; private set; }

    protected internal override void Awake()
    {
        mFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        MeshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
    }

    /// <summary>Poses the skeleton from <paramref name="clip"/> (none: the setup pose), redraws it and raises <see cref="UpdateComplete"/>.</summary>
    protected void Pose(SkeletonClip? clip, float time, bool loop)
    {
        var skeleton = mSkeleton;
        if (skeleton == null)
        {
            return;
        }

        if (clip != null)
        {
            skeleton.Apply(clip, time, loop);
        }
        else
        {
            skeleton.SetToSetupPose();
        }

        skeleton.UpdateWorldTransform();
        WriteVertices(skeleton);
        UpdateComplete?.Invoke(this);
    }

    private void WriteVertices(Skeleton skeleton)
    {
        var mesh = mMesh ?? BuildMesh(skeleton.Data);
        var vertices = mesh.Vertices;
        Span<Vector2> corners = stackalloc Vector2[4];
        var v = 0;
        var slots = skeleton.Data.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            if (!skeleton.SlotQuad(slots[i], corners))
            {
                continue;
            }

            foreach (var corner in corners)
            {
                vertices[v++] = new Vector3(corner, 0f);
            }
        }

        mesh.MarkChanged();
    }

    private Mesh BuildMesh(SkeletonData data)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        foreach (var slot in data.Slots)
        {
            if (slot.Sprite is not { } sprite)
            {
                continue;
            }

            var first = vertices.Count;
            var uv = sprite.UV;
            uvs.AddRange([new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), new Vector2(uv.X, uv.W)]);
            for (var i = 0; i < 4; i++)
            {
                vertices.Add(Vector3.Zero);
                colors.Add(new Color32(255, 255, 255, 255));
            }

            triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        }

        var mesh = new Mesh(data.Name) { IsDynamic = true };
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles, 0);
        if (mFilter != null)
        {
            mFilter.SharedMesh = mesh;
        }

        return mMesh = mesh;
    }
}
