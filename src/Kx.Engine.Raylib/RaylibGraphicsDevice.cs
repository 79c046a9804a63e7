/*
 * Uploads textures and meshes, compiles shader variants and issues draws through Rlgl. A mesh draw
 * flushes Raylib's queue, refreshes the device copy if the version changed, and calls Begin, which
 * picks the program for the material's keywords and sets state, uniforms and texture slots; the
 * draw call follows and End puts Raylib's state back. When Begin returns null nothing was set up
 * and End is not called. GPU records hang on the resources' DeviceData, while the render target
 * and the view and projection matrices stay in fields until replaced.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Raylib_cs;
using Material = Kx.Engine.Rendering.Material;
using Mesh = Kx.Engine.Rendering.Mesh;
using RenderTexture = Kx.Engine.Rendering.RenderTexture;
using Shader = Kx.Engine.Rendering.Shader;
using Texture = Kx.Engine.Rendering.Texture;
using Texture2D = Kx.Engine.Rendering.Texture2D;

namespace Kx.Engine.Raylib;

/// <summary>
/// The GPU device on Raylib's OpenGL layer. Draws go straight to vertex arrays with the content
/// shaders' programs; Raylib's own batch is flushed first so its 2D drawing and ours interleave.
/// Needs an open window (<see cref="RaylibWindow"/>) and the thread that opened it.
/// </summary>
public sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int GlFuncAdd = 0x8006;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;
    private const int GlRepeat = 0x2901;
    private const int GlClampToEdge = 0x812F;
    /// <summary>
    /// Bytes per vertex: position 12, two uv sets 8 each, normal 12, tangent 16 and colour 4.
    /// FillVertices writes this layout and SetMeshAttributes describes it, so the three change
    /// together.
    /// </summary>
    private const int MeshStride = 60;
    /// <summary>
    /// Position 12, uv 8 and colour 4 bytes. It has to equal the size of SpriteVertex, because
    /// spans of that type are copied into the buffer as they are.
    /// </summary>
    private const int SpriteStride = 24;
    /// <summary>
    /// The most that 16-bit indices reach: 16384 * 4 = 65536 vertices, numbered 0 to 65535.
    /// </summary>
    private const int MaxSpriteQuads = 16384;
    /// <summary>
    /// Four bone indices and four weights, each stored as a 4-byte float.
    /// </summary>
    private const int SkinStride = 32;

    // Bit 31 of a program's key marks the skinned variant; keywords use bits 0 to 30.
    private const int SkinnedVariant = int.MinValue;

    private static readonly int sMainTexId = ShaderProperty.ToId("_MainTex");

    /// <summary>
    /// Called at each Begin instead of being read once, so a context swapped in later is picked up.
    /// </summary>
    private readonly Func<GraphicsContext> mContext;
    private readonly Dictionary<int, int> mTexelSizeIds = [];
    private readonly List<int> mKeywordScratch = [];
    private readonly Shader mCopyShader;
    private readonly Shader mSpriteShader;
    private readonly Material mCopyMaterial;
    private readonly Material mSpriteMaterial;
    private readonly Texture2D mWhite;
    private readonly Texture2D mBlack;
    private readonly Texture2D mGray;
    private readonly Texture2D mBump;
    /// <summary>
    /// Scratch for building uploads. It grows and is kept, so bytes past the current mesh may be
    /// left over from an earlier one.
    /// </summary>
    private byte[] mMeshScratch = new byte[MeshStride * 1024];
    private ushort[] mIndexScratch = new ushort[3 * 1024];
    private byte[] mSkinScratch = new byte[SkinStride * 1024];
    /// <summary>
    /// Three rows per bone, 64 * 3 = 192, the length of kxBones in the skinned vertex stage.
    /// </summary>
    private readonly Vector4[] mBoneRows = new Vector4[GlslBuilder.MaxSkinBones * 3];
    private SpriteVertex[] mLineScratch = new SpriteVertex[256];
    /// <summary>
    /// Null stands for the screen. Kept so that CreateRenderTexture can bind the target again after
    /// its own framebuffer work.
    /// </summary>
    private RenderTexture? mTarget;
    private Matrix4x4 mView = Matrix4x4.Identity;
    private Matrix4x4 mProjection = Matrix4x4.Identity;
    private uint mQuadVao;
    private uint mQuadVbo;
    private uint mQuadEbo;
    private uint mSpriteVao;
    private uint mSpriteVbo;
    private uint mSpriteEbo;
    /// <summary>
    /// Texture slots handed out since Begin; SetUniform takes the next one and End unbinds them
    /// all.
    /// </summary>
    private int mBoundSlots;
    private bool mDisposed;

    /// <param name="context">The context whose global values every draw applies (usually <c>() => Graphics.Context</c>).</param>
    public RaylibGraphicsDevice(Func<GraphicsContext>? context = null)
    {
        mContext = context ?? (() => Graphics.Context);
        mCopyShader = ShaderParser.Parse("""
            @shader "Hidden/Kx/Copy"
            @common
            uniform sampler2D _MainTex;
            @pass Copy
            @fragment
            void main() { fragColor = texture(_MainTex, uv); }
            """);
        mSpriteShader = ShaderParser.Parse("""
            @shader "Hidden/Kx/Sprite"
            @common
            uniform sampler2D _MainTex;
            @pass Sprite
            @blend srcalpha oneminussrcalpha
            @fragment
            void main() { fragColor = texture(_MainTex, uv) * vcolor; }
            """);
        mCopyMaterial = new Material(mCopyShader);
        mSpriteMaterial = new Material(mSpriteShader);
        // One-pixel textures for properties with no texture set. White also replaces a texture
        // that has no device copy, so its own DeviceData must exist before it is needed for that.
        mWhite = Solid(255, 255, 255, 255, "white");
        mBlack = Solid(0, 0, 0, 255, "black");
        mGray = Solid(128, 128, 128, 255, "gray");
        // Read as a normal map, (128, 128, 255) is close to (0, 0, 1), a flat surface.
        mBump = Solid(128, 128, 255, 255, "bump");
        CreateQuadBuffers();
    }

    public string Name => "raylib";

    public bool SupportsHalfFloatRenderTextures => true;

    public int ShaderLevel => 50;

    public bool SupportsComputeShaders => Rlgl.GetVersion() == GlVersion.OpenGl43;

    public int ScreenWidth => Raylib_cs.Raylib.GetRenderWidth();

    public int ScreenHeight => Raylib_cs.Raylib.GetRenderHeight();

    public int MaxSkinBones => GlslBuilder.MaxSkinBones;

    /// <summary>Draw calls issued since the last <see cref="Present"/>.</summary>
    public int DrawCalls { get; private set; }

    public void UploadTexture(Texture2D texture, ReadOnlySpan<byte> data, bool mipmaps)
    {
        var gpu = texture.DeviceData as GpuTexture;
        var format = PixelFormatOf(texture.Format);
        // With the same size and format the pixels are replaced in the existing texture.
        // Block-compressed data takes the other branch even then, because Raylib's in-place update
        // handles uncompressed formats.
        if (gpu != null && gpu.Width == texture.Width && gpu.Height == texture.Height && gpu.Format == format
            && !Texture2D.IsBlockCompressed(texture.Format))
        {
            fixed (byte* p = data)
            {
                Rlgl.UpdateTexture(gpu.TextureId, 0, 0, texture.Width, texture.Height, format, p);
            }
        }
        else
        {
            if (gpu != null)
            {
                ReleaseTexture(texture);
            }

            gpu = new GpuTexture { Format = format, Width = texture.Width, Height = texture.Height };
            fixed (byte* p = data)
            {
                gpu.TextureId = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
            }

            if (gpu.TextureId == 0)
            {
                // The record is stored below even on failure, together with the texture's version,
                // so drawing does not retry the upload until that version changes.
                Log.Error($"texture {texture} ({texture.Format}) could not be created on the GPU");
            }
        }

        if (mipmaps && !Texture2D.IsBlockCompressed(texture.Format) && gpu.TextureId != 0)
        {
            var levels = 1;
            Rlgl.GenTextureMipmaps(gpu.TextureId, texture.Width, texture.Height, format, &levels);
        }

        gpu.Version = texture.Version;
        texture.DeviceData = gpu;
        texture.Device = this;
        // Comes last because Raylib sets filter and wrap values of its own while it creates a
        // texture.
        ApplySampler(texture, gpu);
    }

    public void CreateRenderTexture(RenderTexture texture)
    {
        if (texture.DeviceData is GpuTexture)
        {
            return;
        }

        FlushRaylib();
        var format = texture.IsHdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        var gpu = new GpuTexture { Format = format, Width = texture.Width, Height = texture.Height };
        gpu.FramebufferId = Rlgl.LoadFramebuffer();
        gpu.TextureId = Rlgl.LoadTexture(null, texture.Width, texture.Height, format, 1);
        Rlgl.FramebufferAttach(gpu.FramebufferId, gpu.TextureId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // A depth of 0 asks for a target without a depth buffer. As a renderbuffer the depth can
        // be tested against but not sampled by shaders.
        if (texture.Depth > 0)
        {
            gpu.DepthId = Rlgl.LoadTextureDepth(texture.Width, texture.Height, true);
            Rlgl.FramebufferAttach(gpu.FramebufferId, gpu.DepthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }

        if (!Rlgl.FramebufferComplete(gpu.FramebufferId))
        {
            Log.Error($"render texture {texture} ({texture.Format}) is not complete on this GPU");
        }

        texture.DeviceData = gpu;
        texture.Device = this;
        ApplySampler(texture, gpu);
        // Attaching leaves the screen's framebuffer bound, so the target in use is bound again.
        BindTarget(mTarget);
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture.DeviceData is not GpuTexture gpu)
        {
            return;
        }

        FlushRaylib();
        if (gpu.FramebufferId != 0)
        {
            // A target about to be deleted cannot stay current; drawing falls back to the screen.
            if (ReferenceEquals(mTarget, texture))
            {
                mTarget = null;
                BindTarget(null);
            }

            Rlgl.UnloadFramebuffer(gpu.FramebufferId);
            if (gpu.DepthId != 0)
            {
                Rlgl.UnloadTexture(gpu.DepthId);
            }
        }
        else
        {
            Rlgl.UnloadTexture(gpu.TextureId);
        }

        texture.DeviceData = null;
    }

    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh.DeviceData is not GpuMesh gpu)
        {
            return;
        }

        Rlgl.UnloadVertexArray(gpu.VertexArrayId);
        Rlgl.UnloadVertexBuffer(gpu.VertexBufferId);
        Rlgl.UnloadVertexBuffer(gpu.IndexBufferId);
        if (gpu.SkinBufferId != 0)
        {
            Rlgl.UnloadVertexBuffer(gpu.SkinBufferId);
        }

        mesh.DeviceData = null;
    }

    /// <summary>
    /// Judges a shader by its variant without keywords, one program per pass. The answer and the
    /// programs are cached, so later draws reuse what was compiled here.
    /// </summary>
    public bool IsShaderSupported(Shader shader)
    {
        var gpu = GpuShaderOf(shader);
        if (gpu.Supported is { } known)
        {
            return known;
        }

        var supported = true;
        for (var i = 0; i < shader.PassCount; i++)
        {
            // The non-short-circuiting &= compiles the remaining passes even after a failure, so
            // each broken pass is logged.
            supported &= ProgramOf(shader, i, 0, skinned: false) != null;
        }

        gpu.Supported = supported;
        return supported;
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        // Queued drawing belongs to the old target, so it has to go out before the switch.
        FlushRaylib();
        mTarget = target;
        BindTarget(target);
    }

    public void Clear(bool clearDepth, bool clearColor, Vector4 color)
    {
        FlushRaylib();
        if (!clearColor && !clearDepth)
        {
            return;
        }

        // Raylib clears colour and depth together; keeping the colour is done by masking it out.
        if (!clearColor)
        {
            Rlgl.ColorMask(false, false, false, false);
        }

        // GL clears depth only where depth writes are on, so the mask decides whether the depth
        // buffer is touched.
        if (!clearDepth)
        {
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.EnableDepthMask();
        }

        Rlgl.ClearColor(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(color.W));
        Rlgl.ClearScreenBuffers();
        // Both masks are opened again; left closed, they would block colour or depth in later
        // drawing.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The destination stays the render target after the call, with null meaning the screen.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        FlushRaylib();
        mTarget = destination;
        BindTarget(destination);
        if (material == null)
        {
            material = mCopyMaterial;
            material.Properties.Set(sMainTexId, ShaderValue.FromTexture(source));
            pass = 0;
        }

        // The quad's corners are already at -1 and 1 in clip space, so both matrices are the
        // identity.
        var program = Begin(material, pass, null, Matrix4x4.Identity, Matrix4x4.Identity);
        if (program == null)
        {
            return;
        }

        Rlgl.EnableVertexArray(mQuadVao);
        Rlgl.DrawVertexArrayElements(0, 6, null);
        Rlgl.DisableVertexArray();
        End();
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        mView = view;
        mProjection = projection;
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, Material material, int pass, MaterialPropertyBlock? properties)
    {
        if (mesh.VertexCount == 0)
        {
            return;
        }

        // Indices are 16 bits wide, so a larger mesh is reported and left out instead of being
        // drawn with wrapped indices.
        if (mesh.VertexCount > ushort.MaxValue)
        {
            Log.Error($"mesh '{mesh.Name}' has {mesh.VertexCount} vertices; the GPU path draws at most {ushort.MaxValue}");
            return;
        }

        FlushRaylib();
        var gpu = UploadMesh(mesh);
        // Checked after the upload, which fills in the sub-mesh counts. An unknown or empty
        // sub-mesh draws nothing.
        if (subMesh < 0 || subMesh >= gpu.SubMeshCounts.Length || gpu.SubMeshCounts[subMesh] == 0)
        {
            return;
        }

        // Row vectors multiply from the left, so the model transform is applied first and the
        // projection last.
        var program = Begin(material, pass, properties, model, model * mView * mProjection);
        if (program == null)
        {
            return;
        }

        Rlgl.EnableVertexArray(gpu.VertexArrayId);
        // The offset counts indices, and null means the index buffer bound to the vertex array
        // rather than client memory.
        Rlgl.DrawVertexArrayElements(gpu.SubMeshOffsets[subMesh], gpu.SubMeshCounts[subMesh], null);
        Rlgl.DisableVertexArray();
        End();
    }

    public void DrawSkinnedMesh(Mesh mesh, int subMesh, ReadOnlySpan<Matrix4x4> skin, int quality, Material material, int pass,
        MaterialPropertyBlock? properties)
    {
        // The shader has room for a fixed number of bones, and each vertex needs its own weights
        // entry, so a mismatch throws before anything is drawn.
        if (skin.Length > GlslBuilder.MaxSkinBones || mesh.BoneWeights.Length != mesh.VertexCount)
        {
            throw new ArgumentException($"mesh '{mesh.Name}': {skin.Length} bones (at most {GlslBuilder.MaxSkinBones}) and {mesh.BoneWeights.Length} weights for {mesh.VertexCount} vertices");
        }

        if (mesh.VertexCount == 0 || mesh.VertexCount > ushort.MaxValue)
        {
            DrawMesh(mesh, subMesh, Matrix4x4.Identity, material, pass, properties);
            return;
        }

        FlushRaylib();
        var gpu = UploadMesh(mesh);
        if (subMesh < 0 || subMesh >= gpu.SubMeshCounts.Length || gpu.SubMeshCounts[subMesh] == 0 || gpu.SkinBufferId == 0)
        {
            return;
        }

        // The skin matrices place the vertices themselves, so the model matrix is the identity and
        // just view and projection follow.
        var program = Begin(material, pass, properties, Matrix4x4.Identity, mView * mProjection, skinned: true);
        if (program == null)
        {
            return;
        }

        // Columns of each matrix as rows: the shader dots them with the position, as row vectors multiply here.
        for (var b = 0; b < skin.Length; b++)
        {
            var m = skin[b];
            // The last component is the translation: the shader's position has w = 1, so the dot
            // product adds M41 to x. The fourth column is left out because an affine matrix has
            // (0, 0, 0, 1) there.
            mBoneRows[(b * 3) + 0] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            mBoneRows[(b * 3) + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            mBoneRows[(b * 3) + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }

        if (program.Bones >= 0)
        {
            fixed (Vector4* rows = mBoneRows)
            {
                // At least one row is sent, even with an empty skin; the array holds all 192 rows,
                // so the read stays inside it.
                Rlgl.SetUniform(program.Bones, rows, (int)ShaderUniformDataType.Vec4, Math.Max(1, skin.Length * 3));
            }
        }

        if (program.SkinQuality >= 0)
        {
            // The shader compares this with 1.5, 2.5 and 3.5: a quality of 2 keeps the first two
            // weights and rescales them to a sum of 1.
            var q = (float)Math.Clamp(quality, 1, 4);
            Rlgl.SetUniform(program.SkinQuality, &q, (int)ShaderUniformDataType.Float, 1);
        }

        Rlgl.EnableVertexArray(gpu.VertexArrayId);
        Rlgl.DrawVertexArrayElements(gpu.SubMeshOffsets[subMesh], gpu.SubMeshCounts[subMesh], null);
        Rlgl.DisableVertexArray();
        End();
    }

    /// <summary>
    /// Takes four vertices per quad and draws with pass 0; without a material the built-in
    /// alpha-blended sprite shader is used.
    /// </summary>
    public void DrawQuads(Texture texture, Material? material, ReadOnlySpan<SpriteVertex> vertices)
    {
        if (vertices.Length < 4)
        {
            return;
        }

        DrawSpriteQuads(texture, material ?? mSpriteMaterial, 0, vertices, lines: false);
    }

    public void DrawLines(Material material, int pass, ReadOnlySpan<SpriteVertex> vertices)
    {
        // Two vertices per segment; an unpaired last vertex is dropped, so 5 vertices give 2
        // segments.
        var segments = vertices.Length / 2;
        if (segments == 0)
        {
            return;
        }

        // Each segment becomes the quad A, B, B, A: both of its triangles are the segment, and in
        // wire mode they rasterise as the one line.
        if (mLineScratch.Length < segments * 4)
        {
            mLineScratch = new SpriteVertex[Math.Max(segments * 4, mLineScratch.Length * 2)];
        }

        for (var i = 0; i < segments; i++)
        {
            var a = vertices[2 * i];
            var b = vertices[(2 * i) + 1];
            mLineScratch[4 * i] = a;
            mLineScratch[(4 * i) + 1] = b;
            mLineScratch[(4 * i) + 2] = b;
            mLineScratch[(4 * i) + 3] = a;
        }

        DrawSpriteQuads(mWhite, material, pass, mLineScratch.AsSpan(0, segments * 4), lines: true);
    }

    /// <summary>
    /// The vertices get no model transform, just view and projection. The texture is written into
    /// the material's own properties and stays there after the draw.
    /// </summary>
    private void DrawSpriteQuads(Texture texture, Material material, int pass, ReadOnlySpan<SpriteVertex> vertices, bool lines)
    {
        FlushRaylib();
        material.Properties.Set(sMainTexId, ShaderValue.FromTexture(texture));
        var program = Begin(material, pass, null, Matrix4x4.Identity, mView * mProjection);
        if (program == null)
        {
            return;
        }

        // Done after Begin, because Begin sets the culling that the pass asks for.
        if (lines)
        {
            // A line has no face to cull.
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableWireMode();
        }

        Rlgl.EnableVertexArray(mSpriteVao);
        // More quads than the buffer holds go out in several draws that reuse it: 20000 quads
        // become 16384 and 3616.
        for (var start = 0; start < vertices.Length; start += MaxSpriteQuads * 4)
        {
            var chunk = vertices.Slice(start, Math.Min(MaxSpriteQuads * 4, vertices.Length - start));
            // Integer division leaves out trailing vertices that do not complete a quad.
            var quads = chunk.Length / 4;
            fixed (SpriteVertex* p = chunk)
            {
                Rlgl.UpdateVertexBuffer(mSpriteVbo, p, quads * 4 * SpriteStride, 0);
            }

            Rlgl.DrawVertexArrayElements(0, quads * 6, null);
            DrawCalls++;
        }

        Rlgl.DisableVertexArray();
        if (lines)
        {
            // End restores culling but not wire mode, so it is switched off here.
            Rlgl.DisableWireMode();
        }

        End();
    }

    /// <summary>
    /// Fills four bytes per pixel, bottom row first, from the screen when source is null. The span
    /// must hold width * height * 4 bytes.
    /// </summary>
    public void ReadPixels(RenderTexture? source, Span<byte> rgba)
    {
        FlushRaylib();
        if (source == null)
        {
            var width = ScreenWidth;
            var height = ScreenHeight;
            var pixels = Rlgl.ReadScreenPixels(width, height);
            try
            {
                var stride = width * 4;
                // For a height of 720, output row 0 is taken from row 719 of Raylib's buffer.
                for (var row = 0; row < height; row++)
                {
                    // Raylib hands the screen back top row first.
                    new ReadOnlySpan<byte>(pixels + ((height - 1 - row) * stride), stride).CopyTo(rgba.Slice(row * stride, stride));
                }
            }
            finally
            {
                Raylib_cs.Raylib.MemFree(pixels);
            }

            return;
        }

        if (source.DeviceData is not GpuTexture gpu)
        {
            rgba.Clear();
            return;
        }

        var count = source.Width * source.Height;
        var data = Rlgl.ReadTexturePixels(gpu.TextureId, source.Width, source.Height, gpu.Format);
        try
        {
            if (gpu.Format == PixelFormat.UncompressedR16G16B16A16)
            {
                var halves = (Half*)data;
                for (var i = 0; i < count * 4; i++)
                {
                    rgba[i] = ToByte((float)halves[i]);
                }
            }
            else
            {
                new ReadOnlySpan<byte>(data, count * 4).CopyTo(rgba);
            }
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(data);
        }
    }

    /// <summary>
    /// Ends one Raylib frame and opens the next at once, so a frame has to be open when it is
    /// called and one is open when it returns. Rendering goes back to the screen first, so the
    /// frame ends there.
    /// </summary>
    public void Present()
    {
        FlushRaylib();
        mTarget = null;
        BindTarget(null);
        Raylib_cs.Raylib.EndDrawing();
        DrawCalls = 0;
        Raylib_cs.Raylib.BeginDrawing();
    }

    /// <summary>
    /// Frees the shared quad and sprite buffers, so it has to run while the window's GL context
    /// still exists.
    /// </summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        Rlgl.UnloadVertexArray(mQuadVao);
        Rlgl.UnloadVertexBuffer(mQuadVbo);
        Rlgl.UnloadVertexBuffer(mQuadEbo);
        Rlgl.UnloadVertexArray(mSpriteVao);
        Rlgl.UnloadVertexBuffer(mSpriteVbo);
        Rlgl.UnloadVertexBuffer(mSpriteEbo);
    }

    /// <summary>
    /// Sends out what Raylib has batched so far. Draws and target changes run this first, which
    /// keeps both kinds of drawing in call order.
    /// </summary>
    private static void FlushRaylib() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// 0.5 gives 127.5, which rounds to the even 128; values below 0 or above 1 end at 0 or 255.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    private static PixelFormat PixelFormatOf(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => PixelFormat.UncompressedGrayscale,
        TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
        TextureFormat.RGBA32 => PixelFormat.UncompressedR8G8B8A8,
        TextureFormat.RGBAHalf => PixelFormat.UncompressedR16G16B16A16,
        TextureFormat.DXT1 => PixelFormat.CompressedDxt1Rgba,
        TextureFormat.DXT5 => PixelFormat.CompressedDxt5Rgba,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// Raw GL blend factor values, as SetBlendFactors expects them; a factor not listed counts as
    /// One.
    /// </summary>
    private static int GlFactor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    private Texture2D Solid(byte r, byte g, byte b, byte a, string name)
    {
        var texture = new Texture2D(1, 1) { Name = name, Device = this };
        var data = texture.GetRawTextureData();
        data[0] = r;
        data[1] = g;
        data[2] = b;
        data[3] = a;
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Point gives nearest and Repeat gives repeat; other modes end up as linear and clamp to edge.
    /// </summary>
    private void ApplySampler(Texture texture, GpuTexture gpu)
    {
        var filter = texture.FilterMode == FilterMode.Point ? GlNearest : GlLinear;
        var wrap = texture.WrapMode == TextureWrapMode.Repeat ? GlRepeat : GlClampToEdge;
        Rlgl.TextureParameters(gpu.TextureId, GlTextureMagFilter, filter);
        Rlgl.TextureParameters(gpu.TextureId, GlTextureMinFilter, filter);
        Rlgl.TextureParameters(gpu.TextureId, GlTextureWrapS, wrap);
        Rlgl.TextureParameters(gpu.TextureId, GlTextureWrapT, wrap);
    }

    /// <summary>
    /// Null, or a target without a framebuffer, selects the screen. The viewport is set as well
    /// because GL does not adapt it to the bound framebuffer. Updating mTarget is left to the
    /// callers.
    /// </summary>
    private void BindTarget(RenderTexture? target)
    {
        if (target?.DeviceData is GpuTexture gpu && gpu.FramebufferId != 0)
        {
            Rlgl.EnableFramebuffer(gpu.FramebufferId);
            Rlgl.Viewport(0, 0, target.Width, target.Height);
        }
        else
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        }
    }

    private GpuShader GpuShaderOf(Shader shader)
    {
        if (shader.DeviceData is GpuShader gpu && gpu.Programs.Length == shader.PassCount)
        {
            return gpu;
        }

        gpu = new GpuShader(shader.PassCount);
        shader.DeviceData = gpu;
        return gpu;
    }

    /// <summary>
    /// The cache key has one bit per enabled keyword, so keywords 0 and 2 give 5, with bit 31 added
    /// for skinning. A failed compile is cached as null, which keeps it from being tried and logged
    /// again at the next draw.
    /// </summary>
    private GpuProgram? ProgramOf(Shader shader, int pass, int keywordMask, bool skinned)
    {
        if (skinned)
        {
            keywordMask |= SkinnedVariant;
        }

        var programs = GpuShaderOf(shader).Programs[pass];
        if (programs.TryGetValue(keywordMask, out var program))
        {
            return program;
        }

        var keywords = new List<string>();
        // Stops before bit 31, which marks skinning and is no keyword.
        for (var i = 0; i < shader.Keywords.Count && i < 31; i++)
        {
            if ((keywordMask & (1 << i)) != 0)
            {
                keywords.Add(shader.Keywords[i]);
            }
        }

        var (vs, fs) = GlslBuilder.Build(shader, shader.Passes[pass], keywords, skinned);
        var vsPtr = Marshal.StringToHGlobalAnsi(vs);
        var fsPtr = Marshal.StringToHGlobalAnsi(fs);
        uint id;
        try
        {
            id = Rlgl.LoadShaderCode((sbyte*)vsPtr, (sbyte*)fsPtr);
        }
        finally
        {
            Marshal.FreeHGlobal(vsPtr);
            Marshal.FreeHGlobal(fsPtr);
        }

        // Raylib hands back its default shader when compiling or linking fails, so that id counts
        // as a failure too.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader '{shader.Name}' pass {pass} ({shader.Passes[pass].Name}) failed to compile");
            program = null;
        }
        else
        {
            program = new GpuProgram(id, shader.Passes[pass].State);
        }

        programs[keywordMask] = program;
        return program;
    }

    /// <summary>
    /// Values are set in the order globals, shader defaults, material, block, and a later one
    /// replaces an earlier one of the same name. Null means the variant did not compile; otherwise
    /// the caller must finish with End.
    /// </summary>
    private GpuProgram? Begin(Material material, int pass, MaterialPropertyBlock? block, in Matrix4x4 model, in Matrix4x4 modelViewProjection,
        bool skinned = false)
    {
        var shader = material.Shader;
        // Bit i stands for the shader's keyword i, the numbering ProgramOf decodes. Keywords from
        // index 31 on are not looked at.
        var mask = 0;
        for (var i = 0; i < shader.Keywords.Count && i < 31; i++)
        {
            if (material.IsKeywordEnabled(shader.Keywords[i]))
            {
                mask |= 1 << i;
            }
        }

        var program = ProgramOf(shader, pass, mask, skinned);
        if (program == null)
        {
            return null;
        }

        // Raylib may flush its own batch (and unbind programs) while changing state, so state goes first.
        ApplyState(program.State);
        Rlgl.EnableShader(program.Id);

        // Numerics matrices multiply row vectors; GLSL here multiplies column vectors.
        if (program.Mvp >= 0)
        {
            Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(modelViewProjection));
        }

        if (program.Model >= 0)
        {
            Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(model));
        }

        mBoundSlots = 0;
        foreach (var pair in mContext().Globals)
        {
            SetUniform(program, pair.Key, pair.Value);
        }

        foreach (var property in shader.Properties)
        {
            // The default is needed just when neither the material nor the block supplies a value.
            // A float keeps its default in X.
            if (!material.Properties.Contains(property.Id) && (block == null || !block.Properties.Contains(property.Id)))
            {
                SetUniform(program, property.Id, property.Kind == ShaderValueKind.Texture
                    ? ShaderValue.FromTexture(DefaultTexture(property.DefaultTexture))
                    : property.Kind == ShaderValueKind.Float ? ShaderValue.FromFloat(property.Default.X) : ShaderValue.FromVector(property.Default));
            }
        }

        foreach (var pair in material.Properties)
        {
            // Passing over what the block supplies avoids giving a texture slot to a value that
            // would be replaced at once.
            if (block == null || !block.Properties.Contains(pair.Key))
            {
                SetUniform(program, pair.Key, pair.Value);
            }
        }

        if (block != null)
        {
            foreach (var pair in block.Properties)
            {
                SetUniform(program, pair.Key, pair.Value);
            }
        }

        DrawCalls++;
        return program;
    }

    /// <summary>
    /// A missing or unknown name gives white, which leaves a colour unchanged when multiplied.
    /// </summary>
    private Texture2D DefaultTexture(string? name) => name switch
    {
        "black" => mBlack,
        "gray" or "grey" => mGray,
        "bump" => mBump,
        _ => mWhite,
    };

    /// <summary>
    /// Writes to the bound program, so Begin enables it first. A property the shader does not use
    /// has location -1 and is passed over without error.
    /// </summary>
    private void SetUniform(GpuProgram program, int id, ShaderValue value)
    {
        var location = program.Location(id);
        if (location < 0)
        {
            return;
        }

        switch (value.Kind)
        {
            case ShaderValueKind.Float:
                var f = value.Float;
                Rlgl.SetUniform(location, &f, (int)ShaderUniformDataType.Float, 1);
                break;
            case ShaderValueKind.Vector:
            case ShaderValueKind.Color:
                var v = value.Vector;
                Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
                break;
            case ShaderValueKind.Matrix:
                Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(value.Matrix));
                break;
            case ShaderValueKind.Texture:
                var texture = value.Texture ?? mWhite;
                // A texture is uploaded when first used or when its version has moved on, provided
                // its pixels can still be read on the CPU.
                if (texture is Texture2D t2 && (t2.DeviceData is not GpuTexture g2 || g2.Version != t2.Version) && t2.IsReadable)
                {
                    UploadTexture(t2, t2.GetRawTextureData(), t2.MipChain);
                }

                if (texture.DeviceData is not GpuTexture gpu)
                {
                    // A texture without a device copy, such as a render target not created yet,
                    // shows as white.
                    gpu = (GpuTexture)mWhite.DeviceData!;
                }

                var slot = mBoundSlots++;
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(gpu.TextureId);
                // A sampler uniform takes the slot number, not the texture's id.
                Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Int, 1);
                var texelLocation = program.Location(TexelSizeId(id));
                if (texelLocation >= 0)
                {
                    var size = texture.TexelSize;
                    Rlgl.SetUniform(texelLocation, &size, (int)ShaderUniformDataType.Vec4, 1);
                }

                break;
        }
    }

    /// <summary>
    /// For "_MainTex" this gives the id of "_MainTex_TexelSize", and the cache spares building that
    /// name at each bind.
    /// </summary>
    private int TexelSizeId(int textureId)
    {
        if (!mTexelSizeIds.TryGetValue(textureId, out var id))
        {
            id = ShaderProperty.ToId(ShaderProperty.NameOf(textureId) + "_TexelSize");
            mTexelSizeIds[textureId] = id;
        }

        return id;
    }

    private static void ApplyState(RenderState state)
    {
        if (state.Blend)
        {
            Rlgl.EnableColorBlend();
            // The factors come before the mode, because selecting Custom applies the factors
            // stored last.
            Rlgl.SetBlendFactors(GlFactor(state.SourceFactor), GlFactor(state.DestinationFactor), GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        if (state.ZTest == CompareFunction.Always)
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
        }

        if (state.ZWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        if (state.Cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(state.Cull == CullMode.Front ? 0 : 1);
        }
    }

    /// <summary>
    /// Pairs with a Begin that returned a program. Slot 0 is made active again once the used slots
    /// are empty.
    /// </summary>
    private void End()
    {
        for (var i = mBoundSlots - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }

        mBoundSlots = 0;
        Rlgl.ActiveTextureSlot(0);

        // Leave the state Raylib's own 2D drawing expects.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Brings the mesh's buffers up to date and returns them; an unchanged version costs no GPU
    /// work. Callers have to keep the vertex count within 16 bits.
    /// </summary>
    private GpuMesh UploadMesh(Mesh mesh)
    {
        var gpu = mesh.DeviceData as GpuMesh;
        if (gpu != null && gpu.Version == mesh.Version)
        {
            return gpu;
        }

        if (gpu == null)
        {
            gpu = new GpuMesh { VertexArrayId = Rlgl.LoadVertexArray() };
            mesh.DeviceData = gpu;
            mesh.Device = this;
        }

        var count = mesh.VertexCount;
        if (mMeshScratch.Length < count * MeshStride)
        {
            mMeshScratch = new byte[count * MeshStride * 2];
        }

        FillVertices(mesh, mMeshScratch);

        var indexTotal = 0;
        var subCount = mesh.SubMeshCount;
        if (gpu.SubMeshOffsets.Length != subCount)
        {
            gpu.SubMeshOffsets = new int[subCount];
            gpu.SubMeshCounts = new int[subCount];
        }

        for (var s = 0; s < subCount; s++)
        {
            indexTotal += mesh.GetTriangles(s).Length;
        }

        if (mIndexScratch.Length < indexTotal)
        {
            mIndexScratch = new ushort[indexTotal * 2];
        }

        var offset = 0;
        for (var s = 0; s < subCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            // Offsets count indices in the one shared buffer: sub-meshes with 36 and 12 indices
            // start at 0 and 36.
            gpu.SubMeshOffsets[s] = offset;
            gpu.SubMeshCounts[s] = tris.Length;
            for (var i = 0; i < tris.Length; i++)
            {
                // The cast loses nothing for indices within the 65535 vertices that DrawMesh and
                // DrawSkinnedMesh allow.
                mIndexScratch[offset + i] = (ushort)tris[i];
            }

            offset += tris.Length;
        }

        // Bound for the whole update, because the index buffer and the attribute pointers,
        // including those of UploadSkin, are recorded in the vertex array.
        Rlgl.EnableVertexArray(gpu.VertexArrayId);
        fixed (byte* vp = mMeshScratch)
        fixed (ushort* ip = mIndexScratch)
        {
            if (gpu.VertexCapacity >= count && gpu.VertexBufferId != 0)
            {
                Rlgl.UpdateVertexBuffer(gpu.VertexBufferId, vp, count * MeshStride, 0);
            }
            else
            {
                if (gpu.VertexBufferId != 0)
                {
                    Rlgl.UnloadVertexBuffer(gpu.VertexBufferId);
                }

                // Sized to the exact vertex count, so a mesh that outgrows it gets a new buffer
                // and one that shrinks keeps its old one.
                gpu.VertexBufferId = Rlgl.LoadVertexBuffer(vp, count * MeshStride, mesh.IsDynamic);
                gpu.VertexCapacity = count;
                SetMeshAttributes();
            }

            if (gpu.IndexCapacity >= indexTotal && gpu.IndexBufferId != 0)
            {
                Rlgl.UpdateVertexBufferElements(gpu.IndexBufferId, ip, indexTotal * 2, 0);
            }
            else
            {
                if (gpu.IndexBufferId != 0)
                {
                    Rlgl.UnloadVertexBuffer(gpu.IndexBufferId);
                }

                // At least 2 bytes, so a mesh without triangles still gets a buffer of non-zero
                // size.
                gpu.IndexBufferId = Rlgl.LoadVertexBufferElement(ip, Math.Max(2, indexTotal * 2), mesh.IsDynamic);
                gpu.IndexCapacity = indexTotal;
            }
        }

        UploadSkin(mesh, gpu);
        Rlgl.DisableVertexArray();
        gpu.Version = mesh.Version;
        return gpu;
    }

    /// <summary>Bone indices and weights into their own buffer of the mesh's vertex array (bound), when the mesh has them.</summary>
    private void UploadSkin(Mesh mesh, GpuMesh gpu)
    {
        var weights = mesh.BoneWeights;
        var count = mesh.VertexCount;
        // Skinning data is optional: without exactly one entry per vertex nothing is uploaded
        // here.
        if (weights.Length != count || count == 0)
        {
            return;
        }

        if (mSkinScratch.Length < count * SkinStride)
        {
            mSkinScratch = new byte[count * SkinStride * 2];
        }

        fixed (byte* basePtr = mSkinScratch)
        {
            for (var i = 0; i < count; i++)
            {
                // Indices are stored as floats because the vertex stage declares them as a vec4
                // and converts them to int.
                var p = (float*)(basePtr + (i * SkinStride));
                var w = weights[i];
                p[0] = w.BoneIndex0;
                p[1] = w.BoneIndex1;
                p[2] = w.BoneIndex2;
                p[3] = w.BoneIndex3;
                p[4] = w.Weight0;
                p[5] = w.Weight1;
                p[6] = w.Weight2;
                p[7] = w.Weight3;
            }

            if (gpu.SkinBufferId != 0 && gpu.SkinCapacity >= count)
            {
                Rlgl.UpdateVertexBuffer(gpu.SkinBufferId, basePtr, count * SkinStride, 0);
                // The buffer is the same, so its attribute pointers still hold.
                return;
            }

            if (gpu.SkinBufferId != 0)
            {
                Rlgl.UnloadVertexBuffer(gpu.SkinBufferId);
            }

            gpu.SkinBufferId = Rlgl.LoadVertexBuffer(basePtr, count * SkinStride, false);
            gpu.SkinCapacity = count;
        }

        Rlgl.SetVertexAttribute(6, 4, GlFloat, false, SkinStride, 0);
        Rlgl.EnableVertexAttribute(6);
        Rlgl.SetVertexAttribute(7, 4, GlFloat, false, SkinStride, 16);
        Rlgl.EnableVertexAttribute(7);
    }

    /// <summary>
    /// Offsets follow FillVertices: position 0, uv 12, second uv 20, normal 28, tangent 40, colour
    /// 56. The colour bytes are normalised to 0..1.
    /// </summary>
    private static void SetMeshAttributes()
    {
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, MeshStride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, MeshStride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(5, 2, GlFloat, false, MeshStride, 20);
        Rlgl.EnableVertexAttribute(5);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, MeshStride, 28);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(4, 4, GlFloat, false, MeshStride, 40);
        Rlgl.EnableVertexAttribute(4);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, MeshStride, 56);
        Rlgl.EnableVertexAttribute(3);
    }

    /// <summary>
    /// Interleaves the channels through a raw pointer, so the array must already hold 60 bytes per
    /// vertex. A channel shorter than the vertex list is filled up with defaults, which gives each
    /// vertex the full layout.
    /// </summary>
    private static void FillVertices(Mesh mesh, byte[] into)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var tangents = mesh.Tangents;
        var colors = mesh.Colors32;
        var uv0 = mesh.UvSpan(0);
        var uv1 = mesh.UvSpan(1);
        fixed (byte* basePtr = into)
        {
            for (var i = 0; i < vertices.Length; i++)
            {
                var p = (float*)(basePtr + (i * MeshStride));
                p[0] = vertices[i].X;
                p[1] = vertices[i].Y;
                p[2] = vertices[i].Z;
                var uv = i < uv0.Length ? uv0[i] : Vector2.Zero;
                p[3] = uv.X;
                p[4] = uv.Y;
                var uvb = i < uv1.Length ? uv1[i] : Vector2.Zero;
                p[5] = uvb.X;
                p[6] = uvb.Y;
                var n = i < normals.Length ? normals[i] : Vector3.UnitY;
                p[7] = n.X;
                p[8] = n.Y;
                p[9] = n.Z;
                var t = i < tangents.Length ? tangents[i] : new Vector4(1, 0, 0, 1);
                p[10] = t.X;
                p[11] = t.Y;
                p[12] = t.Z;
                p[13] = t.W;
                var c = (byte*)(p + 14);
                if (i < colors.Length)
                {
                    c[0] = colors[i].R;
                    c[1] = colors[i].G;
                    c[2] = colors[i].B;
                    c[3] = colors[i].A;
                }
                else
                {
                    // Opaque white leaves the result unchanged in shaders that multiply by the
                    // vertex colour.
                    c[0] = c[1] = c[2] = c[3] = 255;
                }
            }
        }
    }

    /// <summary>
    /// Makes the two vertex arrays shared by all draws of their kind: a fixed quad for Blit and a
    /// rewritable buffer for sprites and lines. The sprite indices are the same for any content, so
    /// they are filled in once.
    /// </summary>
    private void CreateQuadBuffers()
    {
        // The full-screen quad: uv (0, 0) at the bottom left, as every texture is sampled.
        var quad = stackalloc SpriteVertex[4];
        quad[0] = new SpriteVertex(new Vector3(-1, 1, 0), new Vector2(0, 1), 0xffffffff);
        quad[1] = new SpriteVertex(new Vector3(1, 1, 0), new Vector2(1, 1), 0xffffffff);
        quad[2] = new SpriteVertex(new Vector3(1, -1, 0), new Vector2(1, 0), 0xffffffff);
        quad[3] = new SpriteVertex(new Vector3(-1, -1, 0), new Vector2(0, 0), 0xffffffff);
        var quadIndices = stackalloc ushort[] { 0, 1, 2, 2, 3, 0 };
        mQuadVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(mQuadVao);
        mQuadVbo = Rlgl.LoadVertexBuffer(quad, 4 * SpriteStride, false);
        SetSpriteAttributes();
        mQuadEbo = Rlgl.LoadVertexBufferElement(quadIndices, 12, false);
        Rlgl.DisableVertexArray();

        var indices = new ushort[MaxSpriteQuads * 6];
        for (var q = 0; q < MaxSpriteQuads; q++)
        {
            // The last quad starts at 16383 * 4 = 65532 and ends at vertex 65535, so the cast does
            // not wrap.
            var v = (ushort)(q * 4);
            indices[(q * 6) + 0] = v;
            indices[(q * 6) + 1] = (ushort)(v + 1);
            indices[(q * 6) + 2] = (ushort)(v + 2);
            indices[(q * 6) + 3] = (ushort)(v + 2);
            indices[(q * 6) + 4] = (ushort)(v + 3);
            indices[(q * 6) + 5] = v;
        }

        mSpriteVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(mSpriteVao);
        mSpriteVbo = Rlgl.LoadVertexBuffer(null, MaxSpriteQuads * 4 * SpriteStride, true);
        SetSpriteAttributes();
        fixed (ushort* ip = indices)
        {
            mSpriteEbo = Rlgl.LoadVertexBufferElement(ip, indices.Length * 2, false);
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Describes SpriteVertex: position at 0, uv at 12, colour at 20. Normals, tangents and the
    /// second uv have no data in sprite draws.
    /// </summary>
    private static void SetSpriteAttributes()
    {
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, SpriteStride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, SpriteStride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, SpriteStride, 20);
        Rlgl.EnableVertexAttribute(3);
    }
}
