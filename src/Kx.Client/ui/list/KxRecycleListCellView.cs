using Kx.Lua;

namespace Kx.UI;

/// <summary>A cell view of the game's script-driven list, with a refresh callback taking indices from 0.</summary>
[LuaCallable]
public sealed class KxRecycleListCellView : RecycleCellView
{
    [LuaHidden]
    public Action<int, int>? OnCellRefreshAction;

    public int TemplateCellIndex;

    /// <summary>Sets the refresh callback from a script; it receives the indices counted from 0 as well.</summary>
    public void SetCellRefreshAction(ScriptFunction? action) =>
        OnCellRefreshAction = action is null ? null : (d, c) => action.Call(d, c);

    public void OnCellRefresh(int dataIndex, int cellIndex) => OnCellRefreshAction?.Invoke(dataIndex, cellIndex);
}
