/*
 * Builds what a rendering test needs in dependency order: shaders, recording device, graphics
 * context, then the engine host. Shaders load once per process through a lazy value, while the
 * rest is made anew for each fixture. Dispose runs in reverse, ending the engine while its
 * graphics context is still installed.
 */
using Kx.Engine;
using Kx.Engine.Rendering;

namespace Kx.Client.Tests.rendering;

/// <summary>An engine with a recording device and the content project's shaders loaded.</summary>
public sealed class RenderingFixture : IDisposable
{
    private static readonly Lazy<string> sShaderFolder = new(() =>
    {
        // Climbs from the test output folder until a parent holds the content project; running
        // past the root leaves null, which throws below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Assets", "Game", "Shaders")))
        {
            dir = dir.Parent;
        }

        var folder = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content project not found"), "content", "Assets", "Game", "Shaders");
        RenderingAssets.LoadShaders(folder);
        return folder;
    });

    private readonly IDisposable mScope;

    public RenderingFixture()
    {
        _ = sShaderFolder.Value;
        Device = new RecordingGraphicsDevice { ScreenWidth = 1920, ScreenHeight = 1080 };
        Context = new GraphicsContext(Device);
        mScope = Graphics.UseOnThisThread(Context);
        Engine = new EngineHost(EngineOptions.InTemporaryFolders());
        Engine.Application.ScreenWidth = 1920;
        Engine.Application.ScreenHeight = 1080;
    }

    public static string ShaderFolder => sShaderFolder.Value;

    public RecordingGraphicsDevice Device { get; }

    public GraphicsContext Context { get; }

    public EngineHost Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        mScope.Dispose();
    }
}
