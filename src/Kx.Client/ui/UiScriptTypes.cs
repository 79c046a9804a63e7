/*
 * Makes the types behind the game's user interface known to the Lua side through one call to
 * Register. The toolkit's own script types go first, then the pointer event data and the event
 * that carries it, then fonts, widgets and their helper types. The pointer event is a closed
 * generic type, so it is exposed under an explicit name with a chosen set of members; their names
 * are taken from the plain UIEvent and must exist on the generic one too.
 */
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>The game's own widgets that scripts may use.</summary>
public static class UiScriptTypes
{
    /// <summary>
    /// The list is kept by hand, so a new widget meant for scripts needs its own line here, after
    /// the toolkit's registration.
    /// </summary>
    public static void Register()
    {
        // The widgets build on the toolkit's script types (their base classes' members, the events).
        EngineScriptTypes.Register();
        LuaTypes.Register<PointerEventData>();
        // The pointer events of the game widgets; the other value types are the toolkit's.
        LuaTypes.Expose<UIEvent<PointerEventData>>("Kx.Engine.UI.UIEventPointer")
            .Members(nameof(UIEvent.AddListener), nameof(UIEvent.RemoveAllListeners), nameof(UIEvent.Invoke), nameof(UIEvent.ListenerCount))
            .Register();
        // Passed as a Type because C# does not accept a static class as a type argument; this form
        // works for either kind.
        LuaTypes.Register(typeof(GameFonts));
        LuaTypes.Register<Kx.Engine.UI.Font>();
        LuaTypes.Register<KxButton>();
        // Nested event and enum types get their own lines beside the widget they belong to.
        LuaTypes.Register<KxButton.ButtonEvent>();
        LuaTypes.Register<KxScaleButton>();
        LuaTypes.Register<KxFixScaleButton>();
        LuaTypes.Register<KxTextOutline>();
        LuaTypes.Register<KxProgressMeshEffect>();
        LuaTypes.Register<KxTextHyperlink>();
        LuaTypes.Register<KxTextHyperlink.HyperlinkClickEvent>();
        LuaTypes.Register<HyperlinkInfo>();
        LuaTypes.Register<PhotoshopBlendMode>();
        LuaTypes.Register<KxImageMask>();
        LuaTypes.Register<KxGuideMask>();
        LuaTypes.Register<KxSetShaderAlpha>();
        LuaTypes.Register<KxSetUIMaskTexture>();
        LuaTypes.Register<KxScrollView>();
        LuaTypes.Register<KxImage>();
        LuaTypes.Register<KxMultiImage>();
        LuaTypes.Register<KxMergeImage>();
        LuaTypes.Register<PolygonCollider2D>();
        LuaTypes.Register<ImageAsync>();
        LuaTypes.Register<KxGradient>();
        LuaTypes.Register<KxGradient.GradientScope>();
        LuaTypes.Register<KxGradient.GradientType>();
        LuaTypes.Register<KxTextSpacing>();
        LuaTypes.Register<WordEffect>();
        LuaTypes.Register<KxWordShowEffect>();
        LuaTypes.Register<KxDrag>();
        LuaTypes.Register<KxDrag.DrayEvent>();
        LuaTypes.Register<KxDraggableSlider>();
        LuaTypes.Register<KxText>();
        LuaTypes.Register<KxRichText>();
        LuaTypes.Register<KxTextureImage>();
        LuaTypes.Register<KxDropdown>();
        LuaTypes.Register<KxInputField>();
        LuaTypes.Register<KxScrollbar>();
        LuaTypes.Register<KxSlider>();
        LuaTypes.Register<KxToggle>();
        LuaTypes.Register<RecycleScroller>();
        LuaTypes.Register<RecycleCellView>();
        LuaTypes.Register<KxRecycleList>();
        LuaTypes.Register<KxRecycleListCellView>();
    }
}
