/*
 * Holds geometry in arrays that may be longer than their content, with the two counts marking the
 * valid part. Set copies in a vertex list, resets unrequested channels through Strip and narrows
 * the indices to 16 bits. The counts and Version change only at the end of Set, after the arrays
 * are written.
 */
using System.Runtime.InteropServices;

namespace Kx.Engine.UI;

/// <summary>
/// The built geometry of one graphic in its rectangle's local space: UI vertices as the device
/// uploads them (interleaved, one struct each) and a triangle list. Arrays grow and are reused.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] mVertices = [];
    private ushort[] mIndices = [];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Bumped on every change, so devices know to upload again.</summary>
    public int Version { get; private set; }

    public object? DeviceData { get; set; }

    /// <summary>
    /// A view of the live array, not a copy: a later Set may overwrite it or move on to a larger
    /// array, so read it again after each change.
    /// </summary>
    public ReadOnlySpan<UIVertex> Vertices => mVertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Indices => mIndices.AsSpan(0, IndexCount);

    internal void Set(List<UIVertex> vertices, List<int> indices, AdditionalCanvasShaderChannels channels)
    {
        // Indices are 16-bit on the device; more vertices than that would wrap and draw garbage.
        var count = Math.Min(vertices.Count, ushort.MaxValue + 1);
        if (mVertices.Length < count)
        {
            // At least doubles, so slow growth seldom reallocates: 100 slots that need 101 become
            // 200. Old content is not copied because Set rewrites everything up to count.
            mVertices = new UIVertex[Math.Max(count, mVertices.Length * 2)];
        }

        CollectionsMarshal.AsSpan(vertices)[..count].CopyTo(mVertices);
        // Works on this mesh's copy, so the caller's list keeps its full channel data.
        Strip(mVertices.AsSpan(0, count), channels);

        if (mIndices.Length < indices.Count)
        {
            mIndices = new ushort[Math.Max(indices.Count, mIndices.Length * 2)];
        }

        var written = 0;
        // Stepping by whole triangles ignores one or two trailing indices.
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The cast to uint turns a negative index into a huge value, so one comparison rejects
            // both ends. A triangle with any bad corner is dropped whole, which keeps the index
            // count a multiple of three.
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
            {
                continue;
            }

            mIndices[written++] = (ushort)a;
            mIndices[written++] = (ushort)b;
            mIndices[written++] = (ushort)c;
        }

        VertexCount = count;
        IndexCount = written;
        Version++;
    }

    /// <summary>
    /// Keeps the arrays for reuse, but still raises Version because the content changed.
    /// </summary>
    internal void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    private static void Strip(Span<UIVertex> vertices, AdditionalCanvasShaderChannels channels)
    {
        const AdditionalCanvasShaderChannels all = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2
            | AdditionalCanvasShaderChannels.TexCoord3 | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent;
        if ((channels & all) == all)
        {
            return;
        }

        var simple = UIVertex.Simple;
        for (var i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            if ((channels & AdditionalCanvasShaderChannels.TexCoord1) == 0)
            {
                v.Uv1 = default;
            }

            if ((channels & AdditionalCanvasShaderChannels.TexCoord2) == 0)
            {
                v.Uv2 = default;
            }

            if ((channels & AdditionalCanvasShaderChannels.TexCoord3) == 0)
            {
                v.Uv3 = default;
            }

            if ((channels & AdditionalCanvasShaderChannels.Normal) == 0)
            {
                // Normal and tangent fall back to the values of UIVertex.Simple rather than to
                // zero, unlike the uv sets.
                v.Normal = simple.Normal;
            }

            if ((channels & AdditionalCanvasShaderChannels.Tangent) == 0)
            {
                v.Tangent = simple.Tangent;
            }
        }
    }
}
