/*
 * Checks the order in which renderers are drawn when some sit under a SortingGroup. Quad builds
 * the renderers, Drawn runs one frame and reads the mesh names back from the recording device, and
 * the test changes the group between frames.
 */
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public sealed class SortingGroupTests : IDisposable
{
    private readonly HeadlessGraphics mGraphics = new();
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly Material mMaterial = new(ShaderParser.Parse("@shader \"Test/Flat\"\n@pass P\n@fragment\nvoid main() { fragColor = vcolor; }\n"));

    public void Dispose()
    {
        mEngine.Dispose();
        mGraphics.Dispose();
    }

    /// <summary>
    /// Object and mesh share the name, because Drawn identifies a draw by its mesh name. The
    /// geometry is one triangle at z = 5.
    /// </summary>
    private MeshRenderer Quad(string name, int order, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<MeshFilter>().SharedMesh = new Mesh(name) { Vertices = [new(0, 0, 5), new(1, 0, 5), new(0, 1, 5)], Triangles = [0, 1, 2] };
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = mMaterial;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// Old calls are cleared first so that the result covers one frame only. The name is the second
    /// word of each recorded line, so names must not contain spaces.
    /// </summary>
    private List<string> Drawn()
    {
        mGraphics.Device.ClearCalls();
        mEngine.Tick();
        return [.. mGraphics.Device.Lines(RenderCallKind.DrawMesh).Select(line => line.Split(' ')[1])];
    }

    [Fact]
    public void Renderers_under_a_group_sort_as_one_at_the_groups_order_and_keep_their_own_order_inside()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        var groupObject = new SceneObject("group");
        var group = groupObject.AddComponent<SortingGroup>();
        group.SortingOrder = 1;
        Quad("loose", 5);
        Quad("high", 10, groupObject.Transform);
        var nested = new SceneObject("nested");
        nested.Transform.SetParent(groupObject.Transform, false);
        Quad("low", 0, nested.Transform);
        Quad("first", 2);

        // The group counts as 1, ahead of 2 and 5. Inside it 0 comes before 10, even though low
        // sits one level deeper.
        Assert.Equal(["low", "high", "first", "loose"], Drawn());

        group.SortingOrder = 7;
        Assert.Equal(["first", "loose", "low", "high"], Drawn());

        group.Enabled = false;
        // Without the group each renderer stands on its own order: 0, 2, 5, 10.
        Assert.Equal(["low", "first", "loose", "high"], Drawn());
    }
}
