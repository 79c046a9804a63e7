/*
 * Checks that AssetbundleUpdater, added to a parent object, drives the progress panel built
 * beneath it. Progress is set while the panel is still inactive, and the bar's mesh is read after
 * the panel is shown and the engine has ticked.
 */
using Kx.AssetBundles;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class UpdaterProgressPanelTests : UiFixture
{
    [Fact]
    public void The_updater_drives_the_framed_bar_and_the_outlined_texts_of_its_panel()
    {
        var launch = new SceneObject("GameLaunch", typeof(RectTransform));
        launch.Transform.SetParent(CanvasObject.Transform, false);
        var hotfix = new SceneObject("Hotfix", typeof(RectTransform));
        hotfix.Transform.SetParent(launch.Transform, false);
        var progress = UpdaterProgressPanel.Build(hotfix.Transform, 600f);
        // Added once the panel exists below it; the updater is handed no reference to the panel
        // here.
        var updater = launch.AddComponent<AssetbundleUpdater>();
        Assert.False(progress.ActiveSelf);

        updater.SetProgress(0.37f, "37%", "正在更新资源...");
        progress.SetActive(true);
        Engine.Tick();

        var bar = progress.Transform.Find("ProgressImage")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(0.37f, bar.FillAmount);
        Assert.NotNull(bar.SceneObject.GetComponent<KxProgressMeshEffect>());

        // The sliced cells reach 37 % of the 600-unit bar from its left edge at -300.
        var right = bar.Mesh.Vertices.ToArray().Max(v => v.Position.X);
        // 0.37 x 600 = 222, so the filled part ends at -300 + 222 = -78.
        Assert.Equal(-300f + 222f, right, 2);
        Assert.Equal("正在更新资源...", progress.Transform.Find("ProgressText")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal("37%", progress.Transform.Find("PercentText")!.SceneObject.GetComponent<Text>()!.Content);
    }
}
