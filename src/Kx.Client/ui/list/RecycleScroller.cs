using System.Numerics;
using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A vertical scroll list that keeps views only for the cells in sight: views leaving the view
/// go back to a pool per template and serve the cells coming in. Sits beside a scroll rect whose
/// content it sizes to the cells; a delegate supplies the count, sizes and views.
/// </summary>
[LuaCallable]
public sealed class RecycleScroller : Behaviour
{
    private readonly List<float> mOffsets = [];
    private readonly List<RecycleCellView> mActive = [];
    private readonly Dictionary<RecycleCellView, Stack<RecycleCellView>> mPools = [];
    private IRecycleScrollerDelegate? mDelegate;
    private ScrollRect? mScroll;
    private float mShownFrom = float.NaN;
    private float mShownTo = float.NaN;

    [LuaHidden]
    public IRecycleScrollerDelegate? Delegate
    {
        get => mDelegate;
        set
        {
            mDelegate = value;
            ReloadData();
        }
    }

    public int NumberOfCells => mOffsets.Count == 0 ? 0 : mOffsets.Count - 1;

    /// <summary>The views on screen, top to bottom.</summary>
    [LuaHidden]
    public IReadOnlyList<RecycleCellView> ActiveCellViews => mActive;

    private ScrollRect? Scroll => mScroll ??= GetComponent<ScrollRect>();

    /// <summary>A pooled view of <paramref name="template"/>, or a new copy under the list's content.</summary>
    [LuaHidden]
    public RecycleCellView GetCellView(RecycleCellView template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (mPools.TryGetValue(template, out var pool) && pool.Count > 0)
        {
            var reused = pool.Pop();
            reused.SceneObject.SetActive(true);
            return reused;
        }

        var view = EngineObject.Instantiate(template, Scroll?.Content ?? Transform);
        view.Template = template;
        view.SceneObject.SetActive(true);
        return view;
    }

    /// <summary>Asks the delegate for the cells again and rebuilds the views in sight.</summary>
    public void ReloadData()
    {
        for (var i = mActive.Count - 1; i >= 0; i--)
        {
            Recycle(mActive[i]);
        }

        mActive.Clear();
        mOffsets.Clear();
        var count = mDelegate?.GetNumberOfCells(this) ?? 0;
        var total = 0f;
        mOffsets.Add(0f);
        for (var d = 0; d < count; d++)
        {
            total += mDelegate!.GetCellViewSize(this, d);
            mOffsets.Add(total);
        }

        if (Scroll?.Content is { } content)
        {
            content.SizeDelta = new Vector2(content.SizeDelta.X, total);
        }

        mShownFrom = mShownTo = float.NaN;
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (mDelegate is null || NumberOfCells == 0)
        {
            return;
        }

        // Scrolled distance from the top: the content's pivot sits at the view's top when unscrolled.
        var top = Scroll?.Content is { } content ? content.AnchoredPosition.Y : 0f;
        var height = ((RectTransform)(Scroll?.Viewport ?? Transform)).Rect.Height;
        var from = MathF.Max(0f, top);
        var to = top + height;
        if (from == mShownFrom && to == mShownTo)
        {
            return;
        }

        mShownFrom = from;
        mShownTo = to;
        for (var i = mActive.Count - 1; i >= 0; i--)
        {
            var view = mActive[i];
            if (!Visible(view.dataIndex, from, to))
            {
                Recycle(view);
                mActive.RemoveAt(i);
            }
        }

        for (var d = 0; d < NumberOfCells; d++)
        {
            if (!Visible(d, from, to) || IsShown(d))
            {
                continue;
            }

            var view = mDelegate.GetCellView(this, d, d);
            if (view is null)
            {
                continue;
            }

            view.dataIndex = d;
            view.cellIndex = d;
            Place(view, d);
            mActive.Add(view);
        }

        mActive.Sort(static (a, b) => a.dataIndex.CompareTo(b.dataIndex));
    }

    private bool Visible(int d, float from, float to) => mOffsets[d + 1] > from && mOffsets[d] < to;

    private bool IsShown(int d)
    {
        for (var i = 0; i < mActive.Count; i++)
        {
            if (mActive[i].dataIndex == d)
            {
                return true;
            }
        }

        return false;
    }

    private void Place(RecycleCellView view, int d)
    {
        if (view.Transform is not RectTransform rect)
        {
            return;
        }

        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, mOffsets[d + 1] - mOffsets[d]);
        rect.AnchoredPosition = new Vector2(0f, -mOffsets[d]);
    }

    private void Recycle(RecycleCellView view)
    {
        view.SceneObject.SetActive(false);
        var template = view.Template ?? view;
        if (!mPools.TryGetValue(template, out var pool))
        {
            pool = new Stack<RecycleCellView>();
            mPools[template] = pool;
        }

        pool.Push(view);
    }
}
