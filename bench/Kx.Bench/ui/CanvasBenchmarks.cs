/*
 * Times RunCanvases over one canvas of 500 texts when none, one or all of them have changed. SetUp
 * builds the texts in a grid and runs two passes, which keeps the first build out of the
 * measurement. The changing benchmarks share mFrame, whose lowest bit picks one of two strings,
 * and the baseline reads the dirty flags without running a pass.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Bench.UI;

/// <summary>
/// One canvas pass over 500 text widgets: nothing changed, one text changed, and every text
/// changed, against the floor of looking at each text's dirty flag in a plain loop.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    private const int Count = 500;

    private EngineHost mEngine = null!;
    private UISystem mUI = null!;
    private Text[] mTexts = null!;
    private string[] mContents = null!;
    private int mFrame;

    [GlobalSetup]
    public void SetUp()
    {
        mEngine = new EngineHost(EngineOptions.InTemporaryFolders());
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var font = Font.LoadSystemDefault() ?? throw new InvalidOperationException("no system font installed");
        mTexts = new Text[Count];
        // Both strings have five characters, so a switch changes the text but not its length.
        mContents = ["123更新", "456提示"];
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject($"t{i}", typeof(RectTransform));
            var rect = (RectTransform)obj.Transform;
            rect.SetParent(canvas.Transform, false);
            rect.SizeDelta = new Vector2(48, 28);
            // 25 texts to a row, 50 apart, with rows 30 apart: i = 60 is column 10 of row 2, at
            // 520, 80.
            rect.Position = new Vector3(20 + (i % 25 * 50), 20 + (i / 25 * 30), 0);
            mTexts[i] = obj.AddComponent<Text>();
            mTexts[i].Font = font;
            mTexts[i].Content = mContents[0];
        }

        mUI = mEngine.GetSystem<UISystem>();
        mUI.RunCanvases();
        mUI.RunCanvases();
    }

    [GlobalCleanup]
    public void CleanUp() => mEngine.Dispose();

    [Benchmark(Baseline = true)]
    public int DirtyFlagLoop()
    {
        var dirty = 0;
        var texts = mTexts;
        for (var i = 0; i < texts.Length; i++)
        {
            dirty += texts[i].IsVerticesDirty ? 1 : 0;
        }

        return dirty;
    }

    [Benchmark]
    public void CanvasPassNothingChanged() => mUI.RunCanvases();

    [Benchmark]
    public void CanvasPassOneTextChanged()
    {
        mTexts[7].Content = mContents[++mFrame & 1];
        mUI.RunCanvases();
    }

    [Benchmark]
    public void CanvasPassAllTextsChanged()
    {
        // Chosen once per call, so each text gets the string it did not have. Raising the counter
        // for each text would add 500, an even number, and give each one its old string again.
        var content = mContents[++mFrame & 1];
        foreach (var text in mTexts)
        {
            text.Content = content;
        }

        mUI.RunCanvases();
    }
}
