/*
 * Checks that Instantiate copies a UI tree completely, and that ComponentFields finds the private
 * fields behind the names used in content. The copy test builds a template of two nested objects,
 * clones it under the fixture's canvas, and compares settings that were moved away from common
 * values. References inside the tree must lead to the cloned parts, not back to the template. The
 * lookup tests need no frame, as they query types alone.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class UICopyTests : UIFixture
{
    [Fact]
    public void A_copied_UI_tree_keeps_every_widgets_settings_and_points_at_its_own_parts()
    {
        var template = SceneObject.CreateTemplate("Panel", useRectTransform: true);
        var text = template.AddComponent<Text>();
        text.Content = "更新提示";
        text.FontSize = 22;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.Red;
        text.RaycastTarget = false;
        var view = template.AddComponent<ScrollRect>();
        view.Vertical = false;
        var contentObj = SceneObject.CreateTemplate("Content", useRectTransform: true);
        // The content object must be a child before the copy is made, since the ScrollRect's
        // reference is remapped to a part of the same tree.
        contentObj.Transform.SetParent(template.Transform, false);
        view.Content = (RectTransform)contentObj.Transform;
        var fill = contentObj.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.37f;
        var button = contentObj.AddComponent<Button>();
        button.Interactable = false;

        var copy = EngineObject.Instantiate(template, CanvasObject.Transform);

        var copiedText = copy.GetComponent<Text>()!;
        Assert.Equal(("更新提示", 22, TextAnchor.MiddleCenter, Color.Red, false),
            (copiedText.Content, copiedText.FontSize, copiedText.Alignment, copiedText.Color, copiedText.RaycastTarget));
        var copiedView = copy.GetComponent<ScrollRect>()!;
        Assert.False(copiedView.Vertical);
        // A reference copied as it stands would still point at the template's content, which
        // scrolls nothing in the copy.
        Assert.Same(copy.Transform.GetChild(0), copiedView.Content);
        var copiedFill = copiedView.Content!.SceneObject.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, 0.37f), (copiedFill.Type, copiedFill.FillAmount));
        Assert.False(copiedView.Content.SceneObject.GetComponent<Button>()!.Interactable);
        Engine.Tick();
        // The template was given no font, so the copied text has to be drawable with what it gets
        // by itself.
        Assert.True(copiedText.Mesh.VertexCount > 0);
    }

    [Theory]
    [InlineData(typeof(Text), "text", "mText")]
    [InlineData(typeof(Text), "fontSize", "mFontSize")]
    [InlineData(typeof(Image), "sprite", "mSprite")]
    [InlineData(typeof(Image), "color", "mColor")]
    [InlineData(typeof(Canvas), "sortingOrder", "<SortingOrder>k__BackingField")]
    [InlineData(typeof(Button), "interactable", "mInteractable")]
    public void Content_files_name_widget_fields_by_their_plain_names(Type type, string contentName, string field)
    {
        // The expected values are exact field names, including that of an auto-property's backing
        // field, so renaming a field or turning a property into one with its own field shows up
        // here. A failed lookup gives null and fails the comparison.
        Assert.Equal(field, ComponentFields.Find(type, contentName)?.Name);
    }

    [Fact]
    public void A_name_that_is_no_saved_field_finds_nothing()
    {
        // Runtime state such as a generator or the owning canvas isn't part of the saved settings,
        // and asking for it returns null instead of throwing.
        Assert.Null(ComponentFields.Find(typeof(Text), "cachedTextGenerator"));
        Assert.Null(ComponentFields.Find(typeof(Image), "canvas"));
    }
}
