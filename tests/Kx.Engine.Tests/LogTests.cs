/*
 * Checks that one failing log listener does not keep a message from the next. The log event is
 * static, so both listeners are removed in a finally block to keep them out of other tests.
 */
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Tests;

public class LogTests
{
    [Fact]
    public void A_throwing_listener_does_not_stop_the_others()
    {
        var seen = new List<string>();
        Log.Listener bad = (_, _, _) => throw new InvalidOperationException("boom");
        Log.Listener good = (level, message, _) => seen.Add($"{level}:{message}");
        // Subscribed first, so the exception comes before the good listener's turn.
        Log.MessageLogged += bad;
        Log.MessageLogged += good;
        try
        {
            Log.Warning("careful");
        }
        finally
        {
            Log.MessageLogged -= bad;
            Log.MessageLogged -= good;
        }

        Assert.Contains("Warning:careful", seen);
    }
}
