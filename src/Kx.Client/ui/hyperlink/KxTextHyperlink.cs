using System.Numerics;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A text whose links ("&lt;a href=N&gt;text&lt;/a&gt;") are clickable: after every rebuild each
/// link keeps one box per line it covers, and a click inside a box raises
/// <see cref="onClickHyperlink"/> with the link's number.
/// </summary>
[LuaCallable]
public sealed class KxTextHyperlink : Text, IPointerClickHandler
{
    private readonly List<HyperlinkInfo> hyperlinkInfoList = [];
    private HyperlinkClickEvent? mOnClickHyperlink;

    /// <summary>Listeners receive the clicked link's number.</summary>
    public sealed class HyperlinkClickEvent : UIEvent<int>
    {
    }

    [SerializeField]
    public bool ShowTestBound;

    public HyperlinkClickEvent onClickHyperlink => mOnClickHyperlink ??= new HyperlinkClickEvent();

    [LuaHidden]
    public IReadOnlyList<HyperlinkInfo> HyperlinkInfos => hyperlinkInfoList;

    public int HyperlinkCount => hyperlinkInfoList.Count;

    public HyperlinkInfo? GetHyperlink([LuaIndex] int index) =>
        index >= 0 && index < hyperlinkInfoList.Count ? hyperlinkInfoList[index] : null;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        HyperlinkLayout.GetOutputText(Content, hyperlinkInfoList);
        HyperlinkLayout.InitHyperlinkBoxes(hyperlinkInfoList, vh.Vertices);
    }

    protected override void Start()
    {
        base.Start();
        if (ShowTestBound)
        {
            AddVisibleBound();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        // Raised only when a script has asked for the event.
        if (HyperlinkLayout.HitTest(hyperlinkInfoList, local) is { } id)
        {
            mOnClickHyperlink?.Invoke(id);
        }
    }

    /// <summary>Shows every box as a translucent rectangle of its link's colour, named after the href.</summary>
    public void AddVisibleBound()
    {
        foreach (var link in hyperlinkInfoList)
        {
            var color = new Color(Random.Shared.NextSingle(), Random.Shared.NextSingle(), Random.Shared.NextSingle(), 0.2f);
            foreach (var box in link.BoxList)
            {
                var child = new SceneObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "GOBoundBox[{0}]", link.Name));
                var rect = child.AddComponent<RectTransform>();
                rect.SetParent(Transform, false);
                rect.SizeDelta = box.Size;
                rect.LocalPosition = new Vector3(box.Center, 0f);
                var image = child.AddComponent<Image>();
                image.Color = color;
                image.RaycastTarget = false;
            }
        }
    }

    /// <summary>Destroys every child object of the text, debug boxes or not.</summary>
    public void ClearVisibleBound()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(Transform.GetChild(i).SceneObject);
        }
    }
}
