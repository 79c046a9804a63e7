/*
 * Instantiates a template that carries a mesh renderer and checks that the copy has equal
 * materials and sorting values, yet can be changed on its own.
 */
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public sealed class RendererCopyTests : IDisposable
{
    private readonly HeadlessGraphics mGraphics = new();
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose()
    {
        mEngine.Dispose();
        mGraphics.Dispose();
    }

    [Fact]
    public void A_copied_renderer_keeps_its_materials_and_sorting_and_changing_the_copy_leaves_the_template()
    {
        // A fragment stage is enough for a shader to parse; the vertex stage may be left out.
        var shader = ShaderParser.Parse("@shader \"Test/Flat\"\n@pass P\n@fragment\nvoid main() { fragColor = vcolor; }\n");
        var (first, second) = (new Material(shader), new Material(shader));
        var template = SceneObject.CreateTemplate("stroke");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [first, second];
        renderer.SortingLayerID = 3;
        renderer.SortingOrder = 7;

        var copy = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;

        Assert.Equal([first, second], copy.SharedMaterials);
        Assert.Equal((3, 7), (copy.SortingLayerID, copy.SortingOrder));
        // Assigning SharedMaterial changes the copy's material list. If both renderers held the
        // same array, the template's first entry would turn into second as well.
        copy.SharedMaterial = second;
        Assert.Equal([first, second], renderer.SharedMaterials);
    }
}
