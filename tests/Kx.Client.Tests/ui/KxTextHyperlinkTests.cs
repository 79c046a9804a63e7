/*
 * Tests hyperlinks inside laid-out text: where their click boxes lie, which number a click raises,
 * and how Lua listeners and the debug overlay see them. Link builds a text and ticks once, so that
 * mesh and boxes exist before a test reads them. Screen turns a box into a pointer position and
 * Click plays a press and a release there, which the EventSystem made in the constructor turns
 * into link events.
 */
using System.Numerics;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class KxTextHyperlinkTests : UiFixture
{
    public KxTextHyperlinkTests() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    private KxTextHyperlink Link(string content, Vector2 size)
    {
        var text = Add<KxTextHyperlink>("text", new Vector2(300, 300), size);
        text.FontSize = 20;
        text.Content = content;
        Engine.Tick();
        return text;
    }

    /// <summary>
    /// Press and release each get a tick of their own; without the tick between them the release
    /// would overwrite the press before the engine had seen it.
    /// </summary>
    private void Click(Vector2 screen)
    {
        Engine.Input.SetPointerPosition(screen);
        Engine.Input.SetButton(0, true);
        Engine.Tick();
        Engine.Input.SetButton(0, false);
        Engine.Tick();
    }

    /// <summary>
    /// Boxes are in the text's local space, so adding its position is enough only while the text is
    /// neither scaled nor rotated.
    /// </summary>
    private static Vector2 Screen(KxTextHyperlink text, Kx.Engine.Maths.Rect box) =>
        new Vector2(text.Transform.Position.X, text.Transform.Position.Y) + box.Center;

    [Fact]
    public void A_click_on_a_links_glyphs_raises_its_number_and_elsewhere_nothing()
    {
        var text = Link("Go <a href=12>here</a> now", new Vector2(400, 40));
        var clicks = new List<int>();
        text.onClickHyperlink.AddListener(clicks.Add);

        var link = Assert.Single(text.HyperlinkInfos);
        // The indices count drawn quads, not characters: "G" and "o" are 0 and 1, the space has
        // none, "here" is 2 to 5, and the end index 6 is exclusive.
        Assert.Equal((2, 6), (link.StartIndex, link.EndIndex));
        var box = Assert.Single(link.BoxList);

        // The box spans the glyphs of "here": quads 2 to 5 of the text's own mesh.
        var glyphs = text.Mesh.Vertices.Slice(8, 16).ToArray();
        Assert.Equal(glyphs.Min(v => v.Position.X), box.XMin, 3);
        Assert.Equal(glyphs.Max(v => v.Position.X), box.XMax, 3);

        Click(Screen(text, box));
        // One box width left of the centre lies half a width outside the box, so this click must
        // add nothing to the list.
        Click(Screen(text, box) - new Vector2(box.Width, 0));
        Assert.Equal([12], clicks);
    }

    [Fact]
    public void A_wrapped_link_has_a_box_per_line_and_either_line_raises_it()
    {
        var text = Link("<a href=7>the shining sword</a>", new Vector2(90, 200));
        var clicks = new List<int>();
        text.onClickHyperlink.AddListener(clicks.Add);

        var boxes = Assert.Single(text.HyperlinkInfos).BoxList;
        // One box per line, each starting at the line's first glyph (bearings differ by a pixel or two).
        Assert.True(boxes.Count >= 2);
        // The link wraps the whole text, so its box count must equal the line count.
        Assert.Equal(text.CachedTextGenerator.Lines.Count, boxes.Count);
        Assert.All(boxes.Skip(1), b => Assert.Equal(boxes[0].XMin, b.XMin, 3.0));
        Assert.True(boxes[1].YMax <= boxes[0].YMin + 0.5f);

        Click(Screen(text, boxes[0]));
        Click(Screen(text, boxes[^1]));
        Assert.Equal([7, 7], clicks);
    }

    [Fact]
    public void A_script_listening_to_the_link_event_receives_the_number_and_without_a_listener_nothing_is_made()
    {
        var text = Link("Go <a href=12>here</a> now", new Vector2(400, 40));
        var box = text.HyperlinkInfos[0].BoxList[0];
        // This click comes before any listener or script type exists; that "link 12" appears just
        // once below shows it is not replayed later.
        Click(Screen(text, box));

        UiScriptTypes.Register();
        Kx.Lua.LuaTypes.Register<KxButtonTests.RecordingList>();
        using var lua = new Kx.Lua.LuaState();
        var seen = new KxButtonTests.RecordingList();
        lua.SetGlobal("seen", seen);
        lua.SetGlobal("text", text);
        lua.DoString("text.onClickHyperlink:AddListener(function(id) seen:Add('link ' .. id) end)");
        Click(Screen(text, box));

        Assert.Equal(["link 12"], seen.Items);
    }

    [Fact]
    public void Debug_bounds_show_one_translucent_rectangle_per_box_named_after_the_href()
    {
        var text = Link("<a href=3>one</a> and <a href=4>two</a>", new Vector2(400, 40));

        text.AddVisibleBound();

        var names = Enumerable.Range(0, text.Transform.ChildCount).Select(i => text.Transform.GetChild(i).SceneObject).ToList();
        Assert.Equal(["GOBoundBox[3]", "GOBoundBox[4]"], names.Select(o => o.Name));
        var image = names[0].GetComponent<Image>()!;
        Assert.Equal(0.2f, image.Color.A, 3);
        Assert.False(image.RaycastTarget);
        Assert.Equal(text.HyperlinkInfos[0].BoxList[0].Size, ((RectTransform)names[0].Transform).SizeDelta);

        text.ClearVisibleBound();
        Assert.Equal(0, text.Transform.ChildCount);
    }
}
