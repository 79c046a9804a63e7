/*
 * Checks that KxRecycleList fills a scroller with cells described by a Lua table and reuses them
 * while scrolling. List builds the scroll view, the scroller and the list, and gives it a table
 * made from Source together with two templates from Template. An engine tick then lays out the
 * cells, during which the table logs its calls and the templates' callback writes to mRefreshed.
 * The tests compare both logs with the scroller's active cells. Lua counts data and cells from
 * one, while dataIndex and the refresh callback count from zero.
 */
using System.Numerics;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class KxRecycleListTests : UiFixture
{
    /// <summary>
    /// Each run returns a fresh table with its own call log. Odd data numbers use template 1 and
    /// even ones template 2.
    /// </summary>
    private const string Source = """
        local t = { calls = {} }
        function t:getDataCellSize(d) return 50 end
        function t:getCellViewPrefabIndex(d, c)
            table.insert(self.calls, "kind " .. d .. "," .. c)
            if d % 2 == 0 then return 2 end
            return 1
        end
        function t:onCellViewRender(d, c, view)
            table.insert(self.calls, "render " .. d .. "," .. c .. " as " .. view.TemplateCellIndex)
        end
        return t
        """;

    private readonly LuaState mLua;
    private readonly List<string> mRefreshed = [];

    public KxRecycleListTests()
    {
        UiScriptTypes.Register();
        mLua = new LuaState();
    }

    /// <summary>
    /// The base fixture is torn down first, so the Lua state is still alive while lists that hold
    /// its tables go away.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        mLua.Dispose();
    }

    /// <summary>
    /// The view is 300 high. The content is anchored and pivoted at its top edge, so a positive Y
    /// position scrolls down, and it starts with no height because the list has to size it. Nothing
    /// is laid out until the caller ticks, which leaves room to change the list first.
    /// </summary>
    private (KxRecycleList List, RectTransform Content, RecycleScroller Scroller) List(int length)
    {
        var view = Add<ScrollRect>("list", new Vector2(300, 300), new Vector2(200, 300));
        var content = new SceneObject("content", typeof(RectTransform));
        var rect = (RectTransform)content.Transform;
        rect.SetParent(view.Transform, false);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        view.Content = rect;
        view.Horizontal = false;

        var scroller = view.SceneObject.AddComponent<RecycleScroller>();
        var list = view.SceneObject.AddComponent<KxRecycleList>();
        list.scroller = scroller;
        list.Length = length;
        list.LuaDelegateTable = (ScriptTable)mLua.DoString(Source)[0]!;
        list.CellViewTemplateList = [Template(1), Template(2)];
        return (list, rect, scroller);
    }

    /// <summary>
    /// The callback is set on the template, and the tests rely on it being called for the cells
    /// built from it.
    /// </summary>
    private KxRecycleListCellView Template(int kind)
    {
        var template = SceneObject.CreateTemplate("cell " + kind, useRectTransform: true);
        var view = template.AddComponent<KxRecycleListCellView>();
        view.TemplateCellIndex = kind;
        view.OnCellRefreshAction = (d, c) => mRefreshed.Add($"{d},{c}");
        return view;
    }

    /// <summary>
    /// Lua arrays start at one, hence the range from 1 to Length.
    /// </summary>
    private static string Calls(KxRecycleList list)
    {
        var calls = (ScriptTable)list.LuaDelegateTable!["calls"]!;
        return string.Join(";", Enumerable.Range(1, (int)calls.Length).Select(i => (string)calls[i]!));
    }

    [Fact]
    public void Cells_in_sight_come_from_the_lua_table_counted_from_one_while_the_refresh_callback_counts_from_zero()
    {
        var (list, content, scroller) = List(10);
        Engine.Tick();

        // 300 units of view, 50 a cell: six cells, the even ones (from 1) of the second kind.
        Assert.Equal(500f, content.SizeDelta.Y);
        Assert.Equal(
            "kind 1,1;render 1,1 as 1;kind 2,2;render 2,2 as 2;kind 3,3;render 3,3 as 1;kind 4,4;render 4,4 as 2;kind 5,5;render 5,5 as 1;kind 6,6;render 6,6 as 2",
            Calls(list));
        Assert.Equal(["0,0", "1,1", "2,2", "3,3", "4,4", "5,5"], mRefreshed);
        Assert.Equal([0, 1, 2, 3, 4, 5], scroller.ActiveCellViews.Select(v => v.dataIndex));
        // The third cell starts two cells of 50 below the top of the content.
        Assert.Equal(-100f, ((RectTransform)scroller.ActiveCellViews[2].Transform).AnchoredPosition.Y);

        // Scrolled by two cells, the two views that left serve the two cells coming in.
        var before = scroller.ActiveCellViews.ToList();
        // An offset of 100 makes the range from 100 to 400 visible, which is cells 2 to 7.
        content.AnchoredPosition = new Vector2(0, 100);
        Engine.Tick();
        Assert.Equal([2, 3, 4, 5, 6, 7], scroller.ActiveCellViews.Select(v => v.dataIndex));
        // Views are reused by kind: the new seventh cell is odd and takes the view of the first,
        // and the eighth is even and takes that of the second.
        Assert.Same(before[0], scroller.ActiveCellViews[4]);
        Assert.Same(before[1], scroller.ActiveCellViews[5]);
        Assert.Equal(2, ((KxRecycleListCellView)scroller.ActiveCellViews[5]).TemplateCellIndex);
    }

    /// <summary>
    /// Clears the scroller and templates before the first tick, so the list has to find the
    /// scroller on its own object and use the templates added by call.
    /// </summary>
    [Fact]
    public void A_list_built_by_a_script_uses_the_scroller_beside_it_and_the_templates_it_was_given()
    {
        var (list, _, scroller) = List(3);
        list.scroller = null;
        list.CellViewTemplateList.Clear();
        list.AddCellViewTemplate(Template(1));
        list.AddCellViewTemplate(Template(2));
        Engine.Tick();

        Assert.Same(scroller, list.scroller);
        Assert.Equal([1, 2, 1], scroller.ActiveCellViews.Select(v => ((KxRecycleListCellView)v).TemplateCellIndex));
    }

    [Fact]
    public void A_list_of_length_zero_shows_no_cells_and_asks_the_table_nothing()
    {
        var (list, _, scroller) = List(0);
        Engine.Tick();

        Assert.Empty(scroller.ActiveCellViews);
        Assert.Equal(string.Empty, Calls(list));

        // Destroying the list must also drop its reference to the Lua table.
        EngineObjectDestroy(list);
        Assert.Null(list.LuaDelegateTable);
    }

    [Fact]
    public void A_kind_outside_the_templates_builds_no_cell_and_logs_nothing()
    {
        var (list, _, scroller) = List(3);
        // Replace needs the exact text of that line in Source; if the two drift apart, it changes
        // nothing and kind 3 is never asked for. Here data number 2, index 1, asks for a third
        // template where only two exist, so its cell is skipped and its neighbours stay.
        list.LuaDelegateTable = (ScriptTable)mLua.DoString(Source.Replace("if d % 2 == 0 then return 2 end", "if d == 2 then return 3 end", StringComparison.Ordinal))[0]!;
        using var log = new LogCapture();
        Engine.Tick();

        Assert.Equal([0, 2], scroller.ActiveCellViews.Select(v => v.dataIndex));
        Assert.DoesNotContain(log.Lines, l => l.Level != Kx.Engine.Diagnostics.LogLevel.Info);
    }

    /// <summary>
    /// Destroys the whole scene object, with the scroller and content, and not just the list
    /// component.
    /// </summary>
    private static void EngineObjectDestroy(KxRecycleList list) => Kx.Engine.EngineObject.Destroy(list.SceneObject);
}
