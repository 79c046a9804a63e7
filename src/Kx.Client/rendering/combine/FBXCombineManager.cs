/*
 * Four entry points fix a shader and an atlas size and pass both to CombineBones, which checks its
 * input, packs nine textures into three atlases through Texture2DCombine, and replaces whatever
 * renderer the skeleton has with a merged one. To aim the parts at their atlas regions it rewrites
 * the part meshes' own texture coordinates, merges, then puts them back. ReplaceAtlases can later
 * swap the atlases of a finished merge without touching its mesh, because the region layout stays
 * the same. The region tables here and the packing order in Texture2DCombine must agree, or parts
 * sample each other's pixels.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Merges a character's three part meshes into one skinned mesh on its skeleton: bones matched
/// by name, part textures packed into atlases, the parts' texture coordinates moved into their
/// atlas regions, one material. The part meshes are left as they were.
/// </summary>
[LuaCallable]
public class FBXCombineManager : SingletonMono<FBXCombineManager>
{
    public const string MAIN_TEX = "_MainTex";
    public const string DARK_TEX = "_DarkTex";
    public const string LOCAL_TEX = "_CBLocalTex";
    public const string OUTLINE = "_Outline";
    public const float OUTLINE_WIDTH = 0.15f;

    /// <summary>Atlas regions (x, y, width, height) of parts 0 to 2 in a 2048 atlas (parts of 1024 pixels).</summary>
    public static readonly Rect[] s_UVs2048 = [new(0f, 0.25f, 0.5f, 0.5f), new(0.5f, 0.25f, 0.5f, 0.5f), new(0f, 0f, 0.5f, 0.25f)];

    /// <summary>Atlas regions of parts 0 to 2 in a 1024 atlas (parts of 512 pixels).</summary>
    public static readonly Rect[] s_UVs1024 = [new(0f, 0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f, 0.5f), new(0f, 0f, 1f, 0.5f)];

    /// <summary>
    /// The order is a contract: entry a receives atlas a of BuildAtlases, which is packed from
    /// textures 3a to 3a + 2.
    /// </summary>
    private static readonly string[] sAtlasProperties = [MAIN_TEX, DARK_TEX, LOCAL_TEX];

    /// <summary>
    /// Working list for one mesh's coordinates, refilled for each entry, so anything that must
    /// outlast a loop turn has to be copied out of it.
    /// </summary>
    private readonly List<Vector2> mUvScratch = [];

    /// <summary>
    /// Names the size of the main and dark atlases; with Tex1024X1024 the local colour atlas is
    /// 512.
    /// </summary>
    public enum TextureType
    {
        Tex1024X1024 = 0,
        Tex2048X2048 = 1,
    }

    /// <summary>Sorting layer of merged renderers: "World" once the manager exists.</summary>
    public static int MeshSortingLayer { get; set; }

    /// <summary>
    /// The caller picks the size, since nothing here measures the textures. Parts too large for the
    /// chosen atlas make the packing throw, which BuildAtlases logs.
    /// </summary>
    public void CombineObject1024(SceneObject skeleton, SkinnedMeshRenderer?[] meshes, Texture2D?[] texture2Ds) =>
        CombineBones(skeleton, meshes, texture2Ds, FBXCombine.WORLD_SHADER, TextureType.Tex1024X1024);

    public void CombineObject2048(SceneObject skeleton, SkinnedMeshRenderer?[] meshes, Texture2D?[] texture2Ds) =>
        CombineBones(skeleton, meshes, texture2Ds, FBXCombine.WORLD_SHADER, TextureType.Tex2048X2048);

    public void CombineUIObject1024(SceneObject skeleton, SkinnedMeshRenderer?[] meshes, Texture2D?[] texture2Ds) =>
        CombineBones(skeleton, meshes, texture2Ds, FBXCombine.UI_SHADER, TextureType.Tex1024X1024);

    public void CombineUIObject2048(SceneObject skeleton, SkinnedMeshRenderer?[] meshes, Texture2D?[] texture2Ds) =>
        CombineBones(skeleton, meshes, texture2Ds, FBXCombine.UI_SHADER, TextureType.Tex2048X2048);

    /// <summary>The merge; on failure an error is logged and the skeleton keeps what it had.</summary>
    public void CombineBones(SceneObject skeleton, SkinnedMeshRenderer?[] meshes, Texture2D?[] texture2Ds, string shader, TextureType texType)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(meshes);
        ArgumentNullException.ThrowIfNull(texture2Ds);
        var boneTable = BoneTable(skeleton);

        var entries = new List<CombineInstance>();
        var bones = new List<Transform?>();
        for (var i = 0; i < meshes.Length; i++)
        {
            var mesh = meshes[i]?.SharedMesh;
            // Returns before anything on the skeleton has changed, so an earlier merge stays in
            // use.
            if (mesh == null)
            {
                Log.Error("预制体指向的mesh为空的=" + i);
                return;
            }

            for (var sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                entries.Add(new CombineInstance(mesh, sub));
            }

            foreach (var bone in meshes[i]!.Bones)
            {
                // Bones are appended part after part, and one used by two parts is listed twice,
                // because vertex weights refer to bones by position. An unmatched bone is kept as
                // null so that the positions after it do not shift.
                bones.Add(bone != null ? boneTable.GetValueOrDefault(bone.Name) : null);
            }
        }

        var regions = texType == TextureType.Tex2048X2048 ? s_UVs2048 : s_UVs1024;
        // Entry i is placed in region i, so there can be no more sub-meshes than regions: parts
        // with 1, 2 and 1 sub-meshes make 4 and are refused.
        if (entries.Count > regions.Length)
        {
            Log.Error($"CombineBones: {entries.Count} sub-meshes, a character combines at most {regions.Length}");
            return;
        }

        if (Shader.Find(shader) is not { } found)
        {
            Log.Error($"CombineBones: shader \"{shader}\" not found");
            return;
        }

        var material = new Material(found) { Name = skeleton.Name + " combined" };
        // A failed atlas comes back as null and the merge still goes on; CharacterDresser checks
        // the material's three textures afterwards for this reason.
        var atlases = BuildAtlases(texture2Ds, texType);
        for (var a = 0; a < sAtlasProperties.Length; a++)
        {
            material.SetTexture(sAtlasProperties[a], atlases[a]);
        }

        material.SetFloat(OUTLINE, OUTLINE_WIDTH);

        var saved = new (Vector2[] Uvs, Kx.Engine.Maths.Color32[] Colors)[entries.Count];
        try
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var mesh = entries[i].Mesh;
                mesh.GetUVs(0, mUvScratch);
                // The coordinates are copied because the scratch list is overwritten just below,
                // and the finally block needs the old values.
                saved[i] = ([.. mUvScratch], mesh.Colors32);
                var region = regions[i];
                for (var v = 0; v < mUvScratch.Count; v++)
                {
                    var uv = mUvScratch[v];
                    // Scales into the region, then shifts to its corner: in a 2048 atlas, (0.5, 1)
                    // of part 1 becomes (0.5 * 0.5 + 0.5, 1 * 0.5 + 0.25) = (0.75, 0.75).
                    mUvScratch[v] = new Vector2((uv.X * region.Width) + region.X, (uv.Y * region.Height) + region.Y);
                }

                mesh.SetUVs(0, mUvScratch);
                mesh.Colors32 = saved[i].Colors;
            }

            // The old merge goes only now, after the checks that can return early, and before the
            // new renderer is added, because removal finds its target by looking up the skeleton's
            // renderer.
            DestroyObjectSkinnedMeshRenderer(skeleton);
            var combined = new Mesh(skeleton.Name + " combined");
            combined.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: false);
            var renderer = skeleton.AddComponent<SkinnedMeshRenderer>();
            renderer.SortingLayerID = MeshSortingLayer;
            renderer.RootBone = skeleton.Transform;
            renderer.SharedMesh = combined;
            renderer.Bones = [.. bones];
            renderer.SharedMaterial = material;
            renderer.ReceiveShadows = false;
            renderer.CastShadows = false;
            renderer.MotionVectors = false;
            renderer.SkinnedMotionVectors = false;
            renderer.Quality = 4;
        }
        finally
        {
            for (var i = 0; i < entries.Count; i++)
            {
                // Uvs is null for entries the loop had not reached when something threw; those
                // meshes were not altered.
                if (saved[i].Uvs != null)
                {
                    entries[i].Mesh.SetUVs(0, saved[i].Uvs);
                    entries[i].Mesh.Colors32 = saved[i].Colors;
                }
            }
        }
    }

    /// <summary>
    /// Rebuilds a merge's atlases from other copies of its part textures (the same sizes, in
    /// the order of the merge) and puts them in place of the ones its material has, which are
    /// destroyed. False, with an error logged and the old atlases kept, when there is no merge
    /// or the new atlases could not be built.
    /// </summary>
    internal static bool ReplaceAtlases(SceneObject skeleton, Texture2D[] textures)
    {
        if (skeleton.GetComponent<SkinnedMeshRenderer>()?.SharedMaterial is not { } material)
        {
            Log.Error($"CombineBones: {skeleton.Name} has no merge whose atlases could be replaced");
            return false;
        }

        // The atlas size is inferred from the first texture: a width of 1024 means 2048 atlases,
        // any other width means 1024.
        var large = textures.Length > 0 && textures[0] != null && textures[0].Width == 1024;
        var atlases = BuildAtlases(textures, large ? TextureType.Tex2048X2048 : TextureType.Tex1024X1024);
        // All or nothing: if texture 4 is unusable, atlas 0 is already built while 1 and 2 are
        // null, so atlas 0 is destroyed and the material is left alone.
        if (atlases.Any(a => a == null))
        {
            foreach (var atlas in atlases)
            {
                atlas?.Destroy();
            }

            return false;
        }

        for (var a = 0; a < sAtlasProperties.Length; a++)
        {
            material.GetTexture(sAtlasProperties[a])?.Destroy();
            material.SetTexture(sAtlasProperties[a], atlases[a]);
        }

        return true;
    }

    /// <summary>Removes a merge: its atlases, material, mesh and renderer.</summary>
    public static void DestroyObjectSkinnedMeshRenderer(SceneObject skeleton)
    {
        // Destroys whatever the renderer refers to, so call it only where the textures, material
        // and mesh belong to the merge. Without a renderer it does nothing. The textures go first,
        // as they are reached through the material.
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.GetComponent<SkinnedMeshRenderer>() is not { } renderer)
        {
            return;
        }

        if (renderer.SharedMaterial is { } material)
        {
            foreach (var property in sAtlasProperties)
            {
                if (material.HasProperty(property))
                {
                    material.GetTexture(property)?.Destroy();
                    material.SetTexture(property, null);
                }
            }

            material.Destroy();
            renderer.SharedMaterial = null;
        }

        renderer.SharedMesh?.Destroy();
        renderer.SharedMesh = null;
        EngineObject.Destroy(renderer);
    }

    /// <summary>
    /// CombineBones reads the layer at merge time, so renderers merged earlier keep the value they
    /// were given.
    /// </summary>
    protected override void Init() => MeshSortingLayer = SortingLayer.NameToID("World");

    /// <summary>Every transform of the skeleton by name, inactive ones included; the first of a name wins.</summary>
    private static Dictionary<string, Transform> BoneTable(SceneObject skeleton)
    {
        var table = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var transform in skeleton.GetComponentsInChildren<Transform>(true))
        {
            // A repeated name is logged but does not stop the merge; parts bound to that name
            // follow the first transform found.
            if (!table.TryAdd(transform.Name, transform))
            {
                Log.Error("CombineBones 重复骨骼名字 " + transform.Name);
            }
        }

        return table;
    }

    /// <summary>
    /// Returns three slots: main from textures 0 to 2, dark from 3 to 5, local colour from 6 to 8.
    /// The first failure ends the loop, leaving its slot and the later ones null; exceptions of
    /// other types reach the caller.
    /// </summary>
    private static Texture2D?[] BuildAtlases(Texture2D?[] textures, TextureType texType)
    {
        var atlases = new Texture2D?[3];
        try
        {
            for (var a = 0; a < 3; a++)
            {
                var (first, second, third) = (Part(textures, a * 3), Part(textures, (a * 3) + 1), Part(textures, (a * 3) + 2));
                // In the smaller case the local colour parts are half as large and fill a 512
                // atlas. Regions are fractions, so the same coordinates fit both: a third part 256
                // high puts the upper two at 256 / 512 = 0.5.
                atlases[a] = texType == TextureType.Tex2048X2048
                    ? Texture2DCombine.Combine2048(first, second, third)
                    : a < 2 ? Texture2DCombine.Combine1024(first, second, third) : Texture2DCombine.Combine512(first, second, third);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error(e.Message);
        }

        return atlases;
    }

    /// <summary>
    /// Treats an array that is too short like a null element, and throws so that BuildAtlases logs
    /// the missing index.
    /// </summary>
    private static Texture2D Part(Texture2D?[] textures, int index) =>
        index < textures.Length && textures[index] is { } texture
            ? texture
            : throw new ArgumentException($"CombineBones: texture {index} is missing");
}
