/*
 * Builds content, runs the script module game.Hero3D on it and checks the resulting scene objects,
 * animation states and log lines. HeroRun holds the set-up: it prepares loaders, script types and
 * graphics, builds the content through the delegate it is given, and steps the script's tasks
 * until the build has ended. One test uses the sample content as it is; the other damages one file
 * of a copy first and expects a single warning and an empty scene.
 */
using Kx.Client.Tests.Assets;
using Kx.Client.Tests.rendering;
using Kx.Engine.Animation;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;
using Kx.Tests;
using Kx.Tools.Content;

namespace Kx.Client.Tests.Lua;

/// <summary>The game script that dresses the sample character from its built bundle.</summary>
public sealed class Hero3DScriptTests
{
    [Fact]
    public void The_hero_is_dressed_from_the_built_content_into_one_renderer_and_switches_between_idle_and_run()
    {
        using var run = new HeroRun(BuiltContent.Sample);
        using var log = new LogCapture();

        var hero = Assert.IsType<SceneObject>(run.Build());

        // Capture began after the content was built, so this covers the messages from dressing the
        // hero alone.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal("Hero3D", hero.Name);
        // Other renderers may exist below the hero, but exactly one may be active, and it must be
        // a skinned one.
        var renderer = Assert.IsType<SkinnedMeshRenderer>(Assert.Single(hero.GetComponentsInChildren<Renderer>(), r => r.IsActiveAndEnabled));
        Assert.Equal((FBXCombine.WORLD_SHADER, 180f), (renderer.SharedMaterial!.Shader.Name, renderer.SharedMaterial.GetFloat(FBXData.SHADOW_VIEW_ANGLE)));
        var animator = hero.GetComponent<Animator>()!;
        // Gives the animator one frame of 0.1 seconds to act on the script before its state is
        // read. The calls below depend on their order, since each starts from the state the
        // previous one left.
        string State(string script)
        {
            run.Lua.DoString(script);
            run.Content.Engine.Tick(0.1f);
            return animator.CurrentState!.Name;
        }

        // setRunning(1) while already running keeps Run, so a number counts as true, as is usual
        // in Lua.
        Assert.Equal(["Idle", "Run", "Run", "Idle"], new[]
        {
            State(""), State("require('game.Hero3D').setRunning(true)"), State("require('game.Hero3D').setRunning(1)"),
            State("require('game.Hero3D').setRunning(false)"),
        });
    }

    [Theory]
    [InlineData("Hero_Weapon_Local.png", "missing", "Characters/Hero/Hero_Weapon_Local.png is missing or unreadable")]
    [InlineData("Hero_Head.glb", "truncated", "Characters/Hero/Hero_Head.glb is missing or unreadable")]
    [InlineData("Hero_Body_Dark.png", "off the block grid", "its parts could not be dressed")]
    public void Missing_or_broken_content_gives_one_warning_nil_and_no_objects(string file, string damage, string warning)
    {
        // The project gets a configuration with one bundle line and a copy of the hero's folder,
        // so the damage never touches the repository's own files.
        using var run = new HeroRun(() => BuiltContent.FromProject(project =>
        {
            var folder = Path.Combine(project, "Assets", "Game", "Characters", "Hero");
            File.WriteAllText(Path.Combine(project, BundleConfiguration.FileName), "Characters/*  Game  Silent\n");
            BuiltContent.CopyFolder(Path.Combine(BuiltContent.RepositoryRoot(), "content", "Assets", "Game", "Characters", "Hero"), folder);
            var path = Path.Combine(folder, file);
            switch (damage)
            {
                case "missing":
                    File.Delete(path);
                    break;
                case "truncated":
                    File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);
                    break;
                default:
                    // This image is readable, so it passes loading and fails later, when the parts
                    // are dressed. A side of 510 is not a multiple of 4, the block edge common in
                    // GPU texture compression. The array holds 4 bytes for each pixel.
                    PngWriter.Write(path, 510, 510, new byte[510 * 510 * 4]);
                    break;
            }
        }));
        using var log = new LogCapture();

        Assert.Null(run.Build());

        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.StartsWith("game: no 3D hero", StringComparison.Ordinal)).ToList();
        Assert.Equal("game: no 3D hero, " + warning, Assert.Single(warnings).Message);
        // A build that fails part way must also take back the objects it had already made.
        Assert.Null(SceneObject.Find("Hero_Skeleton"));
        Assert.Null(SceneObject.Find("Hero_Body"));
    }

    /// <summary>Built content, a graphics context and a script state with the game's modules, run frame by frame.</summary>
    private sealed class HeroRun : IDisposable
    {
        private readonly IDisposable mGraphics;

        /// <summary>
        /// The content comes as a delegate so that it is built only here, after the loaders are
        /// registered and the graphics context is in place. Lua already exists at this point,
        /// because property initializers run before the constructor body.
        /// </summary>
        public HeroRun(Func<BuiltContent> build)
        {
            // The value is discarded; the property is read for what reading it sets off.
            _ = RenderingFixture.ShaderFolder;
            RenderingAssets.RegisterLoaders();
            HostScriptTypes.Register();
            mGraphics = Graphics.UseOnThisThread(new GraphicsContext(new RecordingGraphicsDevice { ScreenWidth = 1280, ScreenHeight = 720 }));
            Content = build().Initialized();
            GameScripts.AddLoader(Lua);
        }

        public BuiltContent Content { get; }

        public LuaState Lua { get; } = new();

        /// <summary>Runs Hero3D.build in a task, stepping the tasks once a frame, and gives its result.</summary>
        public object? Build()
        {
            // built turns true only after build has returned, even with nil, so a refused build
            // also ends the wait. An error inside build would leave it false and fail the
            // assertion below.
            Lua.DoString("""
                local Tasks = require("game.Tasks")
                built = false
                Tasks.spawn("hero", function() hero = require("game.Hero3D").build(); built = true end)
                """);
            Assert.True(Content.TickUntil(() => Lua.DoString("require('game.Tasks').update(1 / 60) return built")[0] is true));
            return Lua.GetGlobal("hero");
        }

        public void Dispose()
        {
            Lua.Dispose();
            Content.Dispose();
            mGraphics.Dispose();
        }
    }
}
