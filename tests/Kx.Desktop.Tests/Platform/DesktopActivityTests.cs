/*
 * Checks the desktop activity as the game scripts reach it, through NativeManager and the channel.
 * Each test gets its own engine and activity from the constructor. Requests are made first and
 * their effects are looked for after mEngine.Tick, because answers travel as messages that a later
 * frame delivers.
 */
using Kx.Channel;
using Kx.Desktop.Platform;
using Kx.Engine;

namespace Kx.Desktop.Tests.Platform;

public sealed class DesktopActivityTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly DesktopActivity mActivity = new("tester");

    public DesktopActivityTests()
    {
        // This is static state, replaced for each test; it is set before InitChannel so that the
        // channel starts with this test's activity in place.
        AndroidPlayer.currentActivity = mActivity;
        NativeManager.Instance.InitChannel(ChannelType.KxRiZiGw);
    }

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Login_pay_and_invoke_answer_through_messages_on_a_later_frame()
    {
        var answers = new List<string>();
        Assert.True(NativeManager.Instance.Login(a => answers.Add("login " + a)));
        Assert.True(NativeManager.Instance.Pay("{\"item\":1}", a => answers.Add("pay " + a)));
        NativeManager.Instance.CommonInvoke(5, "{\"q\":1}", a => answers.Add("invoke " + a));
        // Nothing may be answered inside the calls themselves; the single tick below then delivers
        // all three answers in the order they were asked.
        Assert.Empty(answers);

        mEngine.Tick();

        Assert.Equal(3, answers.Count);
        Assert.StartsWith("login {\"code\":0,\"uid\":\"local-tester\"", answers[0], StringComparison.Ordinal);
        Assert.Contains("\"receipt\":", answers[1], StringComparison.Ordinal);
        Assert.Equal("invoke {\"q\":1}", answers[2]);
    }

    [Fact]
    public void The_alert_stays_until_dismissed_and_then_opens_the_gate()
    {
        NativeManager.Instance.AlertMessage("t", "m", "ok");
        mEngine.Tick();
        Assert.Equal(new DesktopAlert("t", "m", "ok"), mActivity.CurrentAlert);
        Assert.True(NativeManager.Instance.alertOn);

        mActivity.DismissAlert();
        // Dismissing does not open the gate at once: alertOn stays true until the next tick brings
        // the message.
        Assert.True(NativeManager.Instance.alertOn);
        mEngine.Tick();
        Assert.False(NativeManager.Instance.alertOn);
        Assert.Null(mActivity.CurrentAlert);
    }

    [Fact]
    public void Every_platform_method_the_channels_call_exists_on_the_stand_in()
    {
        string[] methods =
        [
            "getCpState", "login", "logout", "pay", "reportCreateRole", "reportLogin", "reportLevelup",
            "reportGameStage", "reportCustom", "isBind", "switchAccount", "getLanguage", "hasNewMessage",
            "readNewMessage", "showContact", "showUserCenter", "sdkCommonInvoke", "tapTapOpenReview",
            "getChannelId", "getAppPackageVersion", "getAppPackageBuild", "getAppPackageName",
            "alertMessage", "GetWifiSignalStrength",
        ];
        // GetMethods returns public methods, inherited ones included. Just the names are compared,
        // case-sensitively, so a changed parameter list would go unnoticed here.
        var offered = typeof(DesktopActivity).GetMethods().Select(m => m.Name).ToHashSet();

        Assert.All(methods, m => Assert.Contains(m, offered));
    }
}
