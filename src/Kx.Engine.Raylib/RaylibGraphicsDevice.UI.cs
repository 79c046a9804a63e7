/*
 * Draws the UI's meshes with the same kind of material programs as other geometry. DrawUIMesh
 * flushes Raylib's queued drawing, has UploadUIMesh refresh the GpuMesh kept in the mesh's
 * DeviceData, then draws the passes between Begin and End. The texture travels in one shared
 * property block, whose values take precedence over the material's. Buffers grow and are reused
 * until ReleaseUIMesh frees them, after which the next draw uploads the mesh again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kx.Engine.Rendering;
using Kx.Engine.UI;
using Raylib_cs;
using Material = Kx.Engine.Rendering.Material;
using Texture = Kx.Engine.Rendering.Texture;

namespace Kx.Engine.Raylib;

/// <summary>
/// The UI draw path: each UI mesh keeps its own vertex array, uploaded only when its version
/// changed, with every UI vertex channel bound (uv0 and uv1 where content shaders expect them,
/// uv2 and uv3 at locations 10 and 11). Clip rectangles become scissor boxes.
/// </summary>
public sealed unsafe partial class RaylibGraphicsDevice : IUIGraphicsDevice
{
    /// <summary>
    /// SetUIAttributes has fixed byte offsets, so a change to UIVertex must be matched there; the
    /// last channel starts at 68 and takes 8 bytes.
    /// </summary>
    private static readonly int sUIStride = Marshal.SizeOf<UIVertex>();
    private readonly MaterialPropertyBlock mUIBlock = new();

    /// <summary>UI meshes uploaded since the device was made (tests and benchmarks read it).</summary>
    public int UIUploads { get; private set; }

    public void DrawUIMesh(UIMesh mesh, in Matrix4x4 model, Texture texture, Material material, Kx.Engine.Maths.Rect? clip)
    {
        if (mesh.IndexCount == 0)
        {
            return;
        }

        // A clip without area lets no pixel through, so the upload is saved as well.
        if (clip is { } box && (box.Width <= 0 || box.Height <= 0))
        {
            return;
        }

        FlushRaylib();
        var gpu = UploadUIMesh(mesh);
        mUIBlock.Properties.Set(sMainTexId, ShaderValue.FromTexture(texture));
        if (clip is { } area)
        {
            Rlgl.EnableScissorTest();
            // Rounding outwards keeps partly covered pixels: XMin 10.4 and XMax 20.2 give x 10 and
            // width 21 - 10 = 11.
            var x = (int)MathF.Floor(area.XMin);
            var y = (int)MathF.Floor(area.YMin);
            Rlgl.Scissor(x, y, (int)MathF.Ceiling(area.XMax) - x, (int)MathF.Ceiling(area.YMax) - y);
        }

        for (var pass = 0; pass < material.PassCount; pass++)
        {
            var program = Begin(material, pass, mUIBlock, model, model * mView * mProjection);
            // A variant that failed to compile drops its own pass; the other passes still draw. No
            // End is due, because Begin stopped before changing state.
            if (program == null)
            {
                continue;
            }

            Rlgl.EnableVertexArray(gpu.VertexArrayId);
            Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
            Rlgl.DisableVertexArray();
            DrawCalls++;
            End();
        }

        if (clip is not null)
        {
            // Scissoring is GL state that End does not reset, so it would clip later draws.
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>Frees the device copy of a UI mesh.</summary>
    public void ReleaseUIMesh(UIMesh mesh)
    {
        if (mesh.DeviceData is not GpuMesh gpu)
        {
            return;
        }

        Rlgl.UnloadVertexArray(gpu.VertexArrayId);
        Rlgl.UnloadVertexBuffer(gpu.VertexBufferId);
        Rlgl.UnloadVertexBuffer(gpu.IndexBufferId);
        mesh.DeviceData = null;
    }

    private GpuMesh UploadUIMesh(UIMesh mesh)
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
        }

        UIUploads++;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        // The vertex array records its index buffer and attribute pointers, so it has to be bound
        // while the buffers are made or changed.
        Rlgl.EnableVertexArray(gpu.VertexArrayId);
        fixed (UIVertex* vp = vertices)
        fixed (ushort* ip = indices)
        {
            if (gpu.VertexCapacity >= vertices.Length && gpu.VertexBufferId != 0)
            {
                Rlgl.UpdateVertexBuffer(gpu.VertexBufferId, vp, vertices.Length * sUIStride, 0);
            }
            else
            {
                if (gpu.VertexBufferId != 0)
                {
                    Rlgl.UnloadVertexBuffer(gpu.VertexBufferId);
                }

                // Room to grow, so a text that gains a few glyphs reuses its buffer.
                var capacity = Math.Max(vertices.Length, gpu.VertexCapacity * 2);
                // Reserved empty, then filled with the real vertices: going from a capacity of 100
                // to 104 vertices reserves max(104, 200) = 200.
                gpu.VertexBufferId = Rlgl.LoadVertexBuffer(null, capacity * sUIStride, true);
                Rlgl.UpdateVertexBuffer(gpu.VertexBufferId, vp, vertices.Length * sUIStride, 0);
                gpu.VertexCapacity = capacity;
                // The pointers refer to the buffer bound now, so a replaced buffer needs them set
                // again; an update in place does not.
                SetUIAttributes();
            }

            if (gpu.IndexCapacity >= indices.Length && gpu.IndexBufferId != 0)
            {
                Rlgl.UpdateVertexBufferElements(gpu.IndexBufferId, ip, indices.Length * 2, 0);
            }
            else
            {
                if (gpu.IndexBufferId != 0)
                {
                    Rlgl.UnloadVertexBuffer(gpu.IndexBufferId);
                }

                var capacity = Math.Max(indices.Length, gpu.IndexCapacity * 2);
                gpu.IndexBufferId = Rlgl.LoadVertexBufferElement(null, capacity * 2, true);
                Rlgl.UpdateVertexBufferElements(gpu.IndexBufferId, ip, indices.Length * 2, 0);
                gpu.IndexCapacity = capacity;
            }
        }

        Rlgl.DisableVertexArray();
        // Stored after the upload, so an upload that throws is tried again at the next draw.
        gpu.Version = mesh.Version;
        return gpu;
    }

    /// <summary>
    /// Locations follow the attribute names of the vertex prelude and offsets follow the order of
    /// the data in memory, so the two sequences differ. Colour is four bytes normalised to 0..1;
    /// the other channels are floats.
    /// </summary>
    private static void SetUIAttributes()
    {
        var stride = sUIStride;
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(4, 4, GlFloat, false, stride, 24);
        Rlgl.EnableVertexAttribute(4);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 40);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 44);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(5, 2, GlFloat, false, stride, 52);
        Rlgl.EnableVertexAttribute(5);
        Rlgl.SetVertexAttribute(10, 2, GlFloat, false, stride, 60);
        Rlgl.EnableVertexAttribute(10);
        Rlgl.SetVertexAttribute(11, 2, GlFloat, false, stride, 68);
        Rlgl.EnableVertexAttribute(11);
    }
}
