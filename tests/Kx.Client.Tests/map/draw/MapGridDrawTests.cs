/*
 * Checks the line segments MapGridDraw sends to the recording device, and the errors it logs when
 * a reference is missing. The Grid helper puts the component on a camera object and fills in its
 * references; a tick then draws, and the tests read the segments from mRendering.Device. The grid
 * covers offsetW and offsetH cells on either side of the root position rounded down, with the
 * vertical lines sent before the horizontal ones.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Tests;

namespace Kx.Client.Tests.Map.Draw;

public sealed class MapGridDrawTests : IDisposable
{
    private readonly RenderingFixture mRendering = new();

    public void Dispose() => mRendering.Dispose();

    [Fact]
    public void Grid_of_two_cells_each_way_around_the_floored_root_position()
    {
        var grid = Grid(MAP_TYPE.WHOLE, new Vector3(10.7f, 3.2f, 0f), 2, 2);
        mRendering.Engine.Tick();

        var white = SpriteVertex.PackColor(new Color(1f, 1f, 1f, 0.5f));
        // Floor(10.7) = 10 and floor(3.2) = 3, so two cells each way span x 8..12 and y 1..5: five
        // lines per direction, ten in all.
        var vertical = Enumerable.Range(8, 5).Select(x => (new Vector3(x, 1, 0), new Vector3(x, 5, 0), white));
        var horizontal = Enumerable.Range(1, 5).Select(y => (new Vector3(8, y, 0), new Vector3(12, y, 0), white));
        Assert.Equal([.. vertical, .. horizontal], mRendering.Device.LineSegments);
        Assert.Contains("lines 10 Kx/Unlit/Color pass 0", mRendering.Device.Lines(RenderCallKind.DrawLines));

        // The horizontal plane uses the root's z, and the colour set by scripts.
        mRendering.Device.ClearCalls();
        grid.mapType = MAP_TYPE.WORLD;
        grid.offsetH = 1;
        // Rounding down takes -0.5 to -1, not 0, so x runs -3..1; z is 4 with one cell each way,
        // 3..5. The root's height of 9 plays no part, as the lines lie at y = 0.
        grid.rootTransform!.LocalPosition = new Vector3(-0.5f, 9f, 4.9f);
        grid.SetColorRGBA(1, 0, 0, 1);
        mRendering.Engine.Tick();
        var red = SpriteVertex.PackColor(new Color(1f, 0f, 0f, 1f));
        Assert.Equal(5 + 3, mRendering.Device.LineSegments.Count);
        Assert.Equal((new Vector3(-3, 0, 3), new Vector3(-3, 0, 5), red), mRendering.Device.LineSegments[0]);
        Assert.Equal((new Vector3(-3, 0, 5), new Vector3(1, 0, 5), red), mRendering.Device.LineSegments[^1]);
    }

    /// <summary>
    /// Each row supplies one more reference than the row before, which pins the order of the
    /// checks: root, material, camera.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "MapGridDraw rootTransform is null")]
    [InlineData(true, false, false, "MapGridDraw lineMat is null")]
    [InlineData(true, true, false, "MapGridDraw camera is null")]
    public void Start_reports_the_first_missing_reference(bool root, bool material, bool camera, string error)
    {
        var holder = new SceneObject("grid");
        if (camera)
        {
            holder.AddComponent<Camera>();
        }

        var grid = holder.AddComponent<MapGridDraw>();
        grid.rootTransform = root ? new SceneObject("root").Transform : null;
        grid.lineMat = material ? new Material(Shader.Find("Kx/Unlit/Color")!) : null;
        using var log = new LogCapture();
        mRendering.Engine.Tick();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(error, StringComparison.Ordinal));
        Assert.Empty(mRendering.Device.LineSegments);
    }

    /// <summary>
    /// The references are set before the caller's first tick, since that is when missing ones are
    /// reported.
    /// </summary>
    internal static MapGridDraw Grid(MAP_TYPE mapType, Vector3 rootPosition, int offsetW, int offsetH)
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var grid = camera.AddComponent<MapGridDraw>();
        grid.rootTransform = new SceneObject("root").Transform;
        grid.rootTransform.LocalPosition = rootPosition;
        grid.lineMat = new Material(Shader.Find("Kx/Unlit/Color")!);
        grid.mapType = mapType;
        grid.offsetW = offsetW;
        grid.offsetH = offsetH;
        return grid;
    }
}
