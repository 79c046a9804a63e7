/*
 * Measures mesh building in two groups that share one VertexHelper, which each call clears before
 * filling. The outline pair turns 40 glyph quads into a triangle stream and back, with or without
 * TextOutlineMesh in between. The progress pair builds a nine-slice mesh through ImageMeshes or
 * ProgressNineSlice. Each benchmark returns the vertex count, so its result is used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kx.Engine.Maths;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Bench.UI;

/// <summary>
/// The game widgets' mesh work on a warm rebuild: the outline over a 40-glyph text against the
/// plain triangle-list round trip any such modifier pays, and the progress bar's nine-slice cut
/// against the toolkit's own nine-slice mesh of the same sprite.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WidgetMeshBenchmarks
{
    private const int Glyphs = 40;

    private readonly VertexHelper mVh = new();
    private readonly List<UIVertex> mStream = [];
    private readonly ProgressNineSlice mSlices = new();
    private readonly Rect mRect = new(-300, -12, 600, 24);
    private readonly Vector4 mOuter = new(0, 0, 1, 1);
    private readonly Vector4 mInner = new(0.25f, 0.25f, 0.75f, 0.75f);
    private readonly Vector4 mBorder = new(4, 4, 4, 4);

    /// <summary>
    /// The slices are worked out once here, so ProgressCut times only Generate.
    /// </summary>
    [GlobalSetup]
    public void SetUp() => mSlices.CalcSlicedRect(mOuter, mInner, Vector4.Zero, mBorder, 1f, mRect, mRect);

    private void FillGlyphs()
    {
        mVh.Clear();
        for (var k = 0; k < Glyphs; k++)
        {
            // Quads are 10 wide on a step of 12, and their texture strips 0.015 wide on a step of
            // 0.02, so neighbours do not overlap: glyph 3 spans x 36 to 46.
            mVh.AddRect(new Vector2(k * 12, 0), new Vector2((k * 12) + 10, 20), Color32.White, new Vector2(k * 0.02f, 0), new Vector2((k * 0.02f) + 0.015f, 0.05f));
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("outline")]
    public int TriangleListRoundTrip()
    {
        FillGlyphs();
        mVh.GetUIVertexStream(mStream);
        // The vertices are in mStream by now; without this clear the rebuilt triangles would be
        // added to the old quads.
        mVh.Clear();
        mVh.AddUIVertexTriangleStream(mStream);
        return mVh.CurrentVertCount;
    }

    [Benchmark]
    [BenchmarkCategory("outline")]
    public int Outline()
    {
        FillGlyphs();
        mVh.GetUIVertexStream(mStream);
        TextOutlineMesh.Apply(mStream, Color.Red, 2);
        mVh.Clear();
        mVh.AddUIVertexTriangleStream(mStream);
        return mVh.CurrentVertCount;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("progress")]
    public int ToolkitNineSlice()
    {
        mVh.Clear();
        ImageMeshes.Sliced(mVh, mRect, mOuter, mInner, mBorder, Color32.White, true);
        return mVh.CurrentVertCount;
    }

    [Benchmark]
    [BenchmarkCategory("progress")]
    public int ProgressCut()
    {
        mVh.Clear();
        mSlices.Generate(mVh, horizontal: true, origin: 0, amount: 0.37f, fillCenter: true, Color32.White);
        return mVh.CurrentVertCount;
    }
}
