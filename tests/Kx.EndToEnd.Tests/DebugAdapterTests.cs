using Kx.EndToEnd.Tests.Support;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The script debugger driven by the editors' own debug client (tests/debug-adapter/adapter.test.js):
/// the sample content in simulate mode, breakpoints, values, stepping through a coroutine, an
/// error stop and a disconnect, with every message checked against the protocol's schema.
/// </summary>
public sealed class DebugAdapterTests
{
    [Fact]
    public async Task An_editor_debugs_the_sample_game_scripts_over_the_debug_port()
    {
        var (code, output) = await NodeTest.Run(TimeSpan.FromMinutes(4), "--test", "--test-timeout=200000", "adapter.test.js");

        Assert.True(code == 0, output);
    }
}
