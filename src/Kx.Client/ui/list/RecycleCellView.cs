using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.UI;

/// <summary>One cell's view in a recycling list; views are reused for other cells as the list scrolls.</summary>
[LuaCallable]
public class RecycleCellView : Behaviour
{
    [LuaIndex]
    public int dataIndex { get; internal set; }

    [LuaIndex]
    public int cellIndex { get; internal set; }

    /// <summary>The template this view was made from; views are pooled by it.</summary>
    [LuaHidden]
    public RecycleCellView? Template { get; internal set; }
}
