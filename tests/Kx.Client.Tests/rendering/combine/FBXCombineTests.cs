/*
 * Covers the merge of a body, a head and a weapon onto one skeleton, and what can be done with the
 * result. CombineObject builds one skinned mesh, a material and three atlases;
 * Texture2DCombine.Pack, tested on its own as well, copies the part textures into an atlas buffer
 * at places that must agree with the uv regions in FBXCombineManager. Further tests drive the fill
 * colour, the animation clips and states, and the same calls from Lua. Dress makes the skeleton
 * and parts and Combine spreads the nine textures over the argument list. A failed merge logs
 * instead of throwing, so those tests read a LogCapture.
 */
using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Tests;

namespace Kx.Client.Tests.rendering.combine;

public class FBXCombineTests : IDisposable
{
    private readonly RenderingFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    /// <summary>
    /// Parts of 1024 pixels give three atlases of 2048. Parts of 512 give 1024 for main and dark
    /// but 512 for local colour, because the fixture halves the local textures at that size.
    /// </summary>
    [Theory]
    [InlineData(1024, 2048, 2048)]
    [InlineData(512, 1024, 512)]
    public void Combining_merges_the_parts_into_one_mesh_with_atlases_and_moves_their_uvs_into_the_regions(int side, int atlas, int localAtlas)
    {
        var (skeleton, combine, parts) = Dress();
        // Read before the merge, so that both the expected atlas uvs and the later check on the
        // parts start from the original coordinates.
        var sourceUvs = parts.Select(p => p.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh!.Uv).ToArray();

        Combine(combine, parts, CharacterFixture.Textures(side));

        var renderer = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        var mesh = renderer.SharedMesh!;
        // Three quads of 4 vertices make 12, and their 6 indices each make the 18 below, all in
        // one submesh.
        Assert.Equal((1, 12), (mesh.SubMeshCount, mesh.VertexCount));
        Assert.Equal(18, mesh.GetTriangles(0).Length);
        var regions = atlas == 2048 ? FBXCombineManager.s_UVs2048 : FBXCombineManager.s_UVs1024;
        for (var part = 0; part < 3; part++)
        {
            for (var v = 0; v < 4; v++)
            {
                var source = sourceUvs[part][v];
                var r = regions[part];
                // A uv is scaled by its region and then shifted: (0,0) lands on the region's
                // origin and (1,1) on the opposite corner. Vertices follow in part order, so
                // vertex 1 of part 2 is at index 9.
                Assert.Equal(new Vector2((source.X * r.Width) + r.X, (source.Y * r.Height) + r.Y), mesh.Uv[(part * 4) + v]);
            }
        }

        var material = renderer.SharedMaterial!;
        Assert.Equal(FBXCombine.WORLD_SHADER, material.Shader.Name);
        Assert.Equal([atlas, atlas, localAtlas], new[] { "_MainTex", "_DarkTex", "_CBLocalTex" }.Select(p => material.GetTexture(p)!.Width));
        Assert.Equal(0.15f, material.GetFloat("_Outline"));
        Assert.Equal((SortingLayer.NameToID("World"), false, false, false), (renderer.SortingLayerID, renderer.CastShadows, renderer.ReceiveShadows, renderer.MotionVectors));
        Assert.Same(skeleton.Transform, renderer.RootBone);
        // Bones are listed part after part without merging repeats: Hips and Spine for the body,
        // Spine and Head for the head, Hips twice for the weapon. Bone weights can therefore be
        // moved by a fixed offset per part.
        Assert.Equal(["Hips", "Spine", "Spine", "Head", "Hips", "Hips"], renderer.Bones.Select(b => b!.Name));
        // The parts carry bones of the same names, so only the root shows that the renderer is
        // bound to the skeleton's own.
        Assert.All(renderer.Bones, b => Assert.Same(skeleton.Transform, b!.Root));

        // The parts keep their own coordinates and colours.
        for (var part = 0; part < 3; part++)
        {
            var own = parts[part].GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh!;
            Assert.Equal(sourceUvs[part], own.Uv);
            Assert.All(own.Colors32, c => Assert.Equal(new Color32(10, 20, 30, 255), c));
        }
    }

    [Fact]
    public void Combining_again_destroys_the_previous_merge_with_its_atlases_material_and_mesh()
    {
        var (skeleton, combine, parts) = Dress();
        Combine(combine, parts, CharacterFixture.Textures(512));
        var first = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        // Held from before the second merge, since the renderer found afterwards is a different
        // one.
        var (mesh, material, atlas) = (first.SharedMesh!, first.SharedMaterial!, first.SharedMaterial!.GetTexture("_MainTex")!);

        Combine(combine, parts, CharacterFixture.Textures(512));

        Assert.True(first.IsDestroyed && mesh.IsDestroyed && material.IsDestroyed && atlas.IsDestroyed);
        Assert.Single(skeleton.GetComponents<SkinnedMeshRenderer>(), r => !r.IsDestroyed);
    }

    [Fact]
    public void A_duplicate_bone_name_logs_once_and_binds_the_first_and_a_missing_bone_leaves_an_empty_slot()
    {
        using var log = new LogCapture();
        // Adds a second, inactive Head under Spine, next to the one each skeleton has. The name
        // Tail, used by the head part, exists nowhere in it.
        var skeleton = CharacterFixture.Skeleton("Head");
        var combine = skeleton.AddComponent<FBXCombine>();
        var parts = new[] { CharacterFixture.Part("body", "Head"), CharacterFixture.Part("head", "Tail"), CharacterFixture.Part("weapon", "Hips") };

        Combine(combine, parts, CharacterFixture.Textures(512));

        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message == "CombineBones 重复骨骼名字 Head");
        var bones = skeleton.GetComponent<SkinnedMeshRenderer>()!.Bones;
        Assert.Same(skeleton.Transform.Find("Hips/Spine/Head"), bones[0]);
        // The unmatched bone keeps its slot as null; leaving it out would shift the index of each
        // bone after it.
        Assert.Null(bones[1]);
    }

    [Fact]
    public void A_part_without_a_mesh_fails_the_merge_with_its_index()
    {
        using var log = new LogCapture();
        var (skeleton, combine, parts) = Dress();
        // Index 1 is the head, which is the number the error message ends with.
        parts[1].GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh = null;

        Combine(combine, parts, CharacterFixture.Textures(512));

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "预制体指向的mesh为空的=1");
        Assert.Null(skeleton.GetComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void An_atlas_error_is_logged_and_leaves_the_atlases_not_yet_built_empty_but_still_merges()
    {
        using var log = new LogCapture();
        var (skeleton, combine, parts) = Dress();
        var textures = CharacterFixture.Textures(512);
        // Index 4 is the head's dark texture. Atlases are built in the order main, dark, local, so
        // main is already done, dark fails on this texture and local is not reached.
        textures[4] = new Texture2D(512, 512) { Name = "plain" };

        Combine(combine, parts, textures);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'plain'", StringComparison.Ordinal));
        var material = skeleton.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        Assert.NotNull(material.GetTexture("_MainTex"));
        Assert.Null(material.GetTexture("_DarkTex"));
        Assert.Null(material.GetTexture("_CBLocalTex"));
        Assert.Equal(12, skeleton.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void Atlases_copy_blocks_into_place_and_keep_earlier_contents_where_no_part_lies()
    {
        // Gives every byte of a texture the same value, so a single byte read from the atlas tells
        // which texture it came from.
        Texture2D Filled(int w, int h, byte value)
        {
            var t = new Texture2D(w, h, TextureFormat.DXT5);
            Array.Fill(t.GetRawTextureData(), value);
            return t;
        }

        // These parts cover the whole 512 atlas with 9. The second call covers only 256 by 256
        // pixels, so any 9 left outside that area shows that the buffer was not cleared.
        var earlier = Texture2DCombine.Pack(512, Filled(256, 256, 9), Filled(256, 256, 9), Filled(512, 256, 9));
        var buffer = Texture2DCombine.Pack(512, Filled(128, 128, 1), Filled(128, 128, 2), Filled(256, 128, 3));

        // Both calls return the same array, so a result holds only until the next pack of this
        // kind overwrites it.
        Assert.Same(earlier, buffer);
        // DXT5 stores 4 by 4 pixels in 16 bytes, so a row of blocks is 128 * 16 = 2,048 bytes.
        const int rowBytes = 512 / 4 * 16;
        byte At(int blockColumn, int blockRow) => buffer[(blockRow * rowBytes) + (blockColumn * 16)];
        // The third part, 64 by 32 blocks, takes rows 0 to 31. The other two, 32 by 32 blocks
        // each, lie side by side in rows 32 to 63; the corners of each part are probed.
        Assert.Equal((byte)3, At(0, 0));
        Assert.Equal((byte)3, At(63, 31));
        Assert.Equal((byte)1, At(0, 32));
        Assert.Equal((byte)1, At(31, 63));
        Assert.Equal((byte)2, At(32, 32));
        Assert.Equal((byte)2, At(63, 63));
        // One block past the packed 64 by 64 area, first to the side and then above.
        Assert.Equal((byte)9, At(64, 0));
        Assert.Equal((byte)9, At(0, 64));
        // Two parts of 512 side by side need 1,024 pixels, which a 512 atlas does not have.
        Assert.Throws<ArgumentException>(() => Texture2DCombine.Pack(512, Filled(512, 512, 1), Filled(512, 512, 1), Filled(1024, 256, 1)));
    }

    [Fact]
    public void Plain_parts_pack_their_pixels_into_the_places_of_their_blocks_and_mixed_formats_are_refused()
    {
        Texture2D Filled(int w, int h, byte value, TextureFormat format = TextureFormat.RGBA32)
        {
            var t = new Texture2D(w, h, format);
            Array.Fill(t.GetRawTextureData(), value);
            return t;
        }

        var buffer = Texture2DCombine.Pack(512, Filled(128, 128, 1), Filled(128, 128, 2), Filled(256, 128, 3));
        // Plain pixels take 4 bytes each and have no blocks, so the offset is counted in pixels.
        // The layout is the same: the third part in y 0 to 127, the other two in y 128 to 255.
        byte At(int x, int y) => buffer[((y * 512) + x) * 4];
        Assert.Equal([3, 3, 1, 1, 2, 2], new[] { At(0, 0), At(255, 127), At(0, 128), At(127, 255), At(128, 128), At(255, 255) }.Select(b => (int)b));
        Assert.Throws<ArgumentException>(() => Texture2DCombine.Pack(512, Filled(128, 128, 1), Filled(128, 128, 2, TextureFormat.DXT5), Filled(256, 128, 3)));
    }

    /// <summary>
    /// Ties the uv regions to the places where Pack puts the parts. If one of them changed without
    /// the other, a part would be drawn with another part's texture.
    /// </summary>
    [Theory]
    [InlineData(1024)]
    [InlineData(512)]
    public void Every_remapped_part_uv_lands_on_that_parts_own_blocks_in_the_atlas(int side)
    {
        // The fixture fills texture i with the value i + 1, so atlas 1, part 2 must read 3 + 2 + 1
        // = 6.
        var textures = CharacterFixture.Textures(side);
        var regions = side == 1024 ? FBXCombineManager.s_UVs2048 : FBXCombineManager.s_UVs1024;
        for (var atlas = 0; atlas < 3; atlas++)
        {
            var size = side == 1024 ? 2048 : atlas < 2 ? 1024 : 512;
            var buffer = Texture2DCombine.Pack(size, textures[atlas * 3], textures[(atlas * 3) + 1], textures[(atlas * 3) + 2]);
            for (var part = 0; part < 3; part++)
            {
                // The samples stay just inside the edges, because a uv of exactly 1 can fall on
                // the first pixel of the neighbouring region.
                foreach (var uv in new Vector2[] { new(0.002f, 0.002f), new(0.5f, 0.5f), new(0.998f, 0.998f), new(0.002f, 0.998f) })
                {
                    var r = regions[part];
                    var (x, y) = ((int)(((uv.X * r.Width) + r.X) * size), (int)(((uv.Y * r.Height) + r.Y) * size));
                    // Goes from pixel to block and then to byte: pixel (100, 40) in a 512 atlas is
                    // block (25, 10), at 10 * 128 * 16 + 25 * 16 = 20,880.
                    var block = buffer[((y / 4) * (size / 4) * 16) + ((x / 4) * 16)];
                    Assert.True(block == (atlas * 3) + part + 1, $"atlas {atlas} ({size}): part {part} uv {uv} reads texture {block - 1}");
                }
            }
        }
    }

    [Fact]
    public void A_see_through_fill_colour_draws_depth_first_switching_once_each_way()
    {
        var (skeleton, combine, parts) = Dress();
        Combine(combine, parts, CharacterFixture.Textures(512));
        var renderer = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        var main = renderer.SharedMaterial!;
        var depth = new Material(main.Shader) { Name = "depth" };
        // The depth material has to be set before the fill colour turns see-through, as that is
        // when it is put in front of the main one.
        combine.SetDepthOnlyMat(depth);

        combine.SetFillColor(1, 0, 0, 0.5f);
        Assert.Equal([depth, main], renderer.SharedMaterials);
        combine.SetFillColor(1, 0, 0, 0.3f);
        // Alpha goes from 0.5 to 0.3 and stays see-through, so the depth material must not be
        // added a second time.
        Assert.Equal([depth, main], renderer.SharedMaterials);
        Assert.True(combine.isCurAlpha);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(new Vector4(1, 0, 0, 0.3f), block.GetVector("_FillColor"));
        combine.SetFillColor(1, 1, 1, 1);
        Assert.Equal([main], renderer.SharedMaterials);
        Assert.False(combine.isCurAlpha);

        // The blend goes into the same property block as the colour, and setting it must keep the
        // colour written before.
        combine.SetFillblend(0.75f);
        renderer.GetPropertyBlock(block);
        Assert.Equal((0.75f, new Vector4(1, 1, 1, 1)), (block.GetFloat("_Fillblend"), block.GetVector("_FillColor")));
    }

    [Fact]
    public void The_parts_clips_replace_the_shared_ones_by_name_later_parts_winning_and_states_switch_by_bools()
    {
        var (skeleton, combine, parts) = Dress();
        var (idle, run) = (new AnimationClip("Idle"), new AnimationClip("Run"));
        var controller = new AnimatorController();
        controller.AddState("Idle", idle);
        controller.AddState("Run", run);
        var animator = skeleton.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        var (bodyRun, weaponRun, headIdle) = (new AnimationClip("body run"), new AnimationClip("weapon run"), new AnimationClip("head idle"));
        // Keys are the names of the shared clips. Body and weapon both replace Run and the weapon
        // wins as the later part; Jump, given by the head, matches no clip and is ignored.
        parts[0].AddComponent<FBXData>().m_AnimationClipDict["Run"] = bodyRun;
        var head = parts[1].AddComponent<FBXData>();
        head.m_AnimationClipDict["Idle"] = headIdle;
        head.m_AnimationClipDict["Jump"] = new AnimationClip("no such state");
        parts[2].AddComponent<FBXData>().m_AnimationClipDict["Run"] = weaponRun;

        Combine(combine, parts, CharacterFixture.Textures(512));

        var installed = Assert.IsType<AnimatorOverrideController>(animator.RuntimeAnimatorController);
        Assert.Equal((headIdle, weaponRun), (installed["Idle"], installed["Run"]));

        combine.Play("Run");
        // Play sets the bool of the named state and clears that of the other, so one state is on
        // at a time.
        Assert.Equal((false, true, "Run"), (animator.GetBool("Idle"), animator.GetBool("Run"), combine.m_LastStateName));
    }

    [Fact]
    public void Clip_overrides_read_and_write_by_the_original_clips_name()
    {
        var (a, b, c) = (new AnimationClip("Idle"), new AnimationClip("Run"), new AnimationClip("other"));
        var overrides = new AnimationClipOverrides(2) { new(a, null), new(b, null), new(new AnimationClip("Idle"), c) };

        overrides["Idle"] = c;
        // A name without an entry is ignored rather than appended: the count stays at 3 and
        // reading it gives null. Two entries named Idle are no error either.
        overrides["Missing"] = c;

        Assert.Equal((c, null), (overrides["Idle"], overrides["Run"]));
        Assert.Null(overrides["Missing"]);
        Assert.Equal(3, overrides.Count);
    }

    [Fact]
    public void A_skeleton_without_an_animator_only_skips_the_clip_overrides()
    {
        using var log = new LogCapture();
        var (skeleton, combine, parts) = Dress();

        Combine(combine, parts, CharacterFixture.Textures(512));

        // Dress adds no Animator, so the clip step only logs this message, and the merged renderer
        // is still there.
        Assert.Contains(log.Lines, l => l.Message == "通用模型上未挂载Animator组件");
        Assert.NotNull(skeleton.GetComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Part_data_sets_shadow_angle_on_the_renderer_it_names_or_the_first_below_it()
    {
        var part = CharacterFixture.Part("body", "Hips");
        var data = part.AddComponent<FBXData>();
        var other = CharacterFixture.Part("other", "Hips");

        data.SetShadowAngle(30);
        var block = new MaterialPropertyBlock();
        part.GetComponentInChildren<SkinnedMeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(30f, block.GetFloat("_ShadowViewAngle"));

        var named = other.AddComponent<FBXData>();
        // The data component sits on the other part but names this one, so the angle must change
        // here, from 30 to 45.
        named.skinnedMeshRender = part;
        named.SetShadowAngle(45);
        part.GetComponentInChildren<SkinnedMeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(45f, block.GetFloat("_ShadowViewAngle"));
    }

    [Fact]
    public void Scripts_combine_a_character_and_drive_its_states_and_fill()
    {
        HostScriptTypes.Register();
        using var log = new LogCapture();
        using var lua = new Kx.Lua.LuaState();
        var (skeleton, combine, parts) = Dress();
        // Without an Animator the states could not be checked; it has no controller, and the
        // script must still run without a logged error.
        var animator = skeleton.AddComponent<Animator>();
        lua.SetGlobal("combine", combine);
        for (var i = 0; i < 3; i++)
        {
            lua.SetGlobal("part" + i, parts[i]);
        }

        var textures = CharacterFixture.Textures(512);
        for (var i = 0; i < 9; i++)
        {
            lua.SetGlobal("t" + i, textures[i]);
        }

        // Calls Play both with a state name and with three numbers. The numeric form must leave
        // m_LastStateName at Run.
        var results = lua.DoString("""
            combine:CombineObject(part0, part1, part2, t0, t1, t2, t3, t4, t5, t6, t7, t8)
            combine:Play("Run")
            combine:Play(0, 0, 0.5)
            combine:SetFillblend(0.25)
            combine:SetFillColor(1, 0, 0, 1)
            return combine.m_LastStateName, Kx.FBXCombineManager.MeshSortingLayer
            """);

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Lua integers come back as long, hence the cast of the layer id.
        Assert.Equal<object?>(["Run", (long)SortingLayer.NameToID("World")], results);
        Assert.True(animator.GetBool("Run"));
        var block = new MaterialPropertyBlock();
        skeleton.GetComponent<SkinnedMeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(0.25f, block.GetFloat("_Fillblend"));
    }

    /// <summary>
    /// Parts go in as body, head, weapon, and textures as three main, three dark and three local
    /// colour, each group in that same part order.
    /// </summary>
    private static void Combine(FBXCombine combine, SceneObject[] parts, Texture2D[] t) =>
        combine.CombineObject(parts[0], parts[1], parts[2], t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7], t[8]);

    /// <summary>
    /// Tests that need clips or states add their own Animator to the skeleton before they call
    /// Combine.
    /// </summary>
    private static (SceneObject Skeleton, FBXCombine Combine, SceneObject[] Parts) Dress()
    {
        var skeleton = CharacterFixture.Skeleton();
        var combine = skeleton.AddComponent<FBXCombine>();
        var parts = new[]
        {
            CharacterFixture.Part("body", "Hips", "Spine"),
            CharacterFixture.Part("head", "Spine", "Head"),
            CharacterFixture.Part("weapon", "Hips", "Hips"),
        };
        return (skeleton, combine, parts);
    }
}
