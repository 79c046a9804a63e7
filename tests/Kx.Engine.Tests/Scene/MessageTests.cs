/*
 * Exercises Messages.SendMessage, which takes an object name, a method name and an optional
 * argument and has the call made during a later EngineHost.Tick. The tests put a Receiver on an
 * object called NativeManager, post to it, tick once and compare what was recorded. Failed
 * deliveries do not surface as exceptions from Tick; they are read back through a LogCapture
 * opened before the tick.
 */
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Scene;

public class MessageTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public async Task Messages_posted_from_other_threads_reach_the_named_object_on_the_main_thread_next_frame()
    {
        var receiver = new SceneObject("NativeManager").AddComponent<Receiver>();
        await Task.Run(() =>
        {
            Messages.SendMessage("NativeManager", "OnLogin", "token-1");
            Messages.SendMessage("NativeManager", "OnPing", null);
        });
        // The posting task has already finished, so an empty list shows that the calls wait for a
        // tick.
        Assert.Empty(receiver.Got);

        // Read after the await, because the continuation may run on another thread than the start
        // of the test; what counts is the thread that calls Tick.
        var mainThread = Environment.CurrentManagedThreadId;
        mEngine.Tick();

        // A null argument reaches the parameterless OnPing, and posting order is kept. OnLogin
        // alone fills Threads, so the thread check covers that call.
        Assert.Equal(["OnLogin:token-1", "OnPing"], receiver.Got);
        Assert.All(receiver.Threads, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void A_message_to_a_missing_object_or_method_is_logged_and_does_not_stop_the_others()
    {
        var receiver = new SceneObject("NativeManager").AddComponent<Receiver>();
        using var log = new LogCapture();
        Messages.SendMessage("Nobody", "OnLogin", "x");
        Messages.SendMessage("NativeManager", "NoSuchMethod", "x");
        // Posted last, so its arrival shows that the two failures ahead of it did not end the
        // delivery pass.
        Messages.SendMessage("NativeManager", "OnLogin", "y");

        mEngine.Tick();

        Assert.Equal(["OnLogin:y"], receiver.Got);
        Assert.Contains(log.Errors, e => e.Contains("\"Nobody\"", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_receiver_is_logged()
    {
        new SceneObject("NativeManager").AddComponent<Receiver>();
        using var log = new LogCapture();
        Messages.SendMessage("NativeManager", "OnFail", "boom");

        mEngine.Tick();

        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = [];

        public List<int> Threads { get; } = [];

        public void OnLogin(string argument)
        {
            Got.Add($"OnLogin:{argument}");
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        public void OnPing() => Got.Add("OnPing");

        /// <summary>
        /// The argument becomes the exception message, which is the text the log assertion looks
        /// for.
        /// </summary>
        public void OnFail(string argument) => throw new InvalidOperationException(argument);
    }
}
