using Kx.Engine.Maths;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// One link of a hyperlink text: its span among the counted characters (each owns four glyph
/// vertices), its href and one box per line it covers, in the text's local space.
/// </summary>
[LuaCallable]
public sealed class HyperlinkInfo
{
    public int StartIndex { get; set; }

    public int EndIndex { get; set; }

    public string Name { get; set; } = string.Empty;

    [LuaHidden]
    public List<Rect> BoxList { get; } = [];

    public int BoxCount => BoxList.Count;
}
