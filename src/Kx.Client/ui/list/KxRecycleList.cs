/*
 * Stands between a RecycleScroller and a Lua table. Start registers this component as the
 * scroller's delegate, after which the scroller asks for the count, the cell sizes and, as cells
 * come into sight, their views. Sizes and views go through Functions, which caches the table's
 * three functions and looks them up again when another table is assigned. Scripts set the table,
 * the length and the templates before the scroller loads.
 */
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// Feeds a recycling list from a Lua table: "getDataCellSize", "getCellViewPrefabIndex" and
/// "onCellViewRender", each called with the table first and with indices counted from 1.
/// </summary>
[LuaCallable]
public sealed class KxRecycleList : Behaviour, IRecycleScrollerDelegate
{
    public ScriptTable? LuaDelegateTable;

    /// <summary>
    /// The scroller reads this during a reload, so a new value shows after ReloadData and not
    /// before.
    /// </summary>
    public int Length;

    [LuaHidden]
    public RecycleScroller? scroller;

    [LuaHidden]
    public List<KxRecycleListCellView> CellViewTemplateList = [];

    /// <summary>
    /// The table the three cached functions came from; comparing it with LuaDelegateTable reveals a
    /// swap.
    /// </summary>
    private ScriptTable? mCachedTable;
    private ScriptFunction? mGetDataCellSize;
    private ScriptFunction? mGetCellViewPrefabIndex;
    private ScriptFunction? mOnCellViewRender;

    public int CellViewTemplateCount => CellViewTemplateList.Count;

    /// <summary>Adds a cell template; scripts cannot fill the list field itself.</summary>
    public void AddCellViewTemplate(KxRecycleListCellView template) => CellViewTemplateList.Add(template);

    /// <summary>Asks the table for the cells again.</summary>
    public void ReloadData() => scroller?.ReloadData();

    protected override void Start()
    {
        // Scripts cannot name the scroller; a list built by script uses the one beside it.
        scroller ??= GetComponent<RecycleScroller>();
        if (scroller != null)
        {
            // Assigning the delegate reloads the scroller at once. If Length is above 0 by then,
            // the table must already be in place, or Functions throws.
            scroller.Delegate = this;
        }
    }

    protected override void OnDestroy()
    {
        ForgetFunctions();
        LuaDelegateTable?.Dispose();
        LuaDelegateTable = null;
    }

    int IRecycleScrollerDelegate.GetNumberOfCells(RecycleScroller scroller) => Length;

    /// <summary>
    /// A reload calls this once per cell, not just for those in sight, so the Lua function should
    /// be cheap.
    /// </summary>
    float IRecycleScrollerDelegate.GetCellViewSize(RecycleScroller scroller, int dataIndex) =>
        (float)Functions().Size.Invoke<ScriptTable, int, double>(LuaDelegateTable!, dataIndex + 1);

    RecycleCellView? IRecycleScrollerDelegate.GetCellView(RecycleScroller scroller, int dataIndex, int cellIndex)
    {
        var (_, prefabIndex, render) = Functions();
        // The table answers with a template number counted from 1, and fractions are cut off: 2.9
        // picks template 2, at list index 1.
        var k = (int)prefabIndex.Invoke<ScriptTable, int, int, double>(LuaDelegateTable!, dataIndex + 1, cellIndex + 1);
        // A null view makes the scroller leave the cell empty; it asks again when the visible
        // range next changes or the data is reloaded.
        if (k < 1 || k > CellViewTemplateList.Count)
        {
            return null;
        }

        var view = (KxRecycleListCellView)scroller.GetCellView(CellViewTemplateList[k - 1]);
        // The C# callback runs before the Lua one. The scroller sets the view's own dataIndex and
        // cellIndex after this method returns, so during both callbacks a reused view still
        // carries its previous indices; use the arguments instead.
        view.OnCellRefresh(dataIndex, cellIndex);
        render.Call(LuaDelegateTable!, dataIndex + 1, cellIndex + 1, view);
        return view;
    }

    /// <summary>The table's three functions, looked up once per table.</summary>
    private (ScriptFunction Size, ScriptFunction PrefabIndex, ScriptFunction Render) Functions()
    {
        var table = LuaDelegateTable ?? throw new InvalidOperationException($"KxRecycleList \"{Name}\" has no Lua table");
        if (!ReferenceEquals(table, mCachedTable))
        {
            // Disposes the previous table's functions before the fields are overwritten.
            ForgetFunctions();
            mCachedTable = table;
            mGetDataCellSize = table.GetFunction("getDataCellSize");
            mGetCellViewPrefabIndex = table.GetFunction("getCellViewPrefabIndex");
            mOnCellViewRender = table.GetFunction("onCellViewRender");
        }

        return (Require(mGetDataCellSize, "getDataCellSize"), Require(mGetCellViewPrefabIndex, "getCellViewPrefabIndex"), Require(mOnCellViewRender, "onCellViewRender"));
    }

    /// <summary>
    /// All three functions are checked on each request, so a table lacking just the render function
    /// already fails when a size is asked for.
    /// </summary>
    private ScriptFunction Require(ScriptFunction? function, string name) =>
        function ?? throw new InvalidOperationException($"KxRecycleList \"{Name}\": the Lua table has no function \"{name}\"");

    /// <summary>
    /// Clearing the fields keeps a second call from disposing twice, and clearing the cached table
    /// forces a fresh lookup next time.
    /// </summary>
    private void ForgetFunctions()
    {
        mGetDataCellSize?.Dispose();
        mGetCellViewPrefabIndex?.Dispose();
        mOnCellViewRender?.Dispose();
        mGetDataCellSize = mGetCellViewPrefabIndex = mOnCellViewRender = null;
        mCachedTable = null;
    }
}
