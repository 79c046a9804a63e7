/*
 * Fixes the life cycle of the two singleton bases: created on first use of Instance, initialised
 * once, and replaced after being destroyed or released. Small nested services act as subjects, and
 * two of them count their Init calls. The component-based kind belongs to an engine, so mEngine
 * exists before a test first asks for an Instance.
 */
using Kx.Engine;
using Kx.Engine.Scene;

namespace Kx.Client.Tests.util;

public class SingletonMonoTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void First_access_creates_the_service_under_a_kept_alive_boot_object_and_inits_once()
    {
        var service = TestService.Instance;

        Assert.Same(service, TestService.Instance);
        Assert.Equal(1, service.Inits);
        Assert.Equal("TestService", service.Name);
        var boot = SceneObject.Find("Boot");
        Assert.NotNull(boot);
        Assert.Same(boot.Transform, service.Transform.Parent);
    }

    [Fact]
    public void The_service_survives_a_scene_load()
    {
        SceneManager.Register("Launch", _ => { });
        SceneManager.Register("Game", _ => { });
        // A first scene is loaded before the service is created, so the later load of "Game"
        // really replaces a scene.
        mEngine.LoadFirstScene();
        var service = TestService.Instance;
        service.Startup();
        mEngine.Tick();

        SceneManager.LoadScene("Game");
        mEngine.Tick();

        Assert.False(service.IsDestroyed);
        Assert.Same(service, TestService.Instance);
        // One update comes from the Tick before the load and one from the Tick after it, so 2
        // shows that the service is still being driven.
        Assert.Equal(2, service.Updates);
    }

    [Fact]
    public void An_existing_component_in_the_scene_is_taken_and_a_destroyed_instance_is_replaced()
    {
        // Placed before the first access, so Instance has to find this component instead of
        // creating its own.
        var placed = new SceneObject("placed").AddComponent<OtherService>();
        Assert.Same(placed, OtherService.Instance);

        EngineObject.Destroy(placed.SceneObject);
        // Asked without a Tick in between: a destroyed service stops counting as an instance at
        // once.
        Assert.False(OtherService.HasInstance);

        var fresh = OtherService.Instance;
        Assert.NotSame(placed, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void Each_engine_has_its_own_instance()
    {
        var mine = TestService.Instance;
        TestService? other = null;
        var thread = new Thread(() =>
        {
            // The engine is created inside the thread, so Instance there resolves to this second
            // engine. Join makes sure that `other` is set before it is read.
            using var second = new EngineHost(EngineOptions.InTemporaryFolders());
            other = TestService.Instance;
        });
        thread.Start();
        thread.Join();

        Assert.NotNull(other);
        Assert.NotSame(mine, other);
        // Disposing the second engine must leave the first one's service in place.
        Assert.Same(mine, TestService.Instance);
    }

    [Fact]
    public void Plain_singleton_is_built_once_and_released()
    {
        var first = PlainService.Instance;
        Assert.Same(first, PlainService.Instance);
        Assert.Equal(1, first.Inits);

        PlainService.Release();

        Assert.False(PlainService.HasInstance);
        Assert.NotSame(first, PlainService.Instance);
    }

    private sealed class TestService : SingletonMono<TestService>
    {
        public int Inits { get; private set; }

        public int Updates { get; private set; }

        protected override void Init() => Inits++;

        protected override void Update() => Updates++;
    }

    private sealed class OtherService : SingletonMono<OtherService>
    {
    }

    private sealed class PlainService : Singleton<PlainService>
    {
        public int Inits { get; private set; }

        protected override void Init() => Inits++;
    }
}
