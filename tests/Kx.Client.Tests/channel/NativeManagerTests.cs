/*
 * Exercises NativeManager as the bridge between the game and the platform SDK: callbacks, answers
 * keyed by id, alerts, storage failures, language choice and the masking of secrets in the log.
 * Outgoing calls are recorded by mActivity, and the tests deliver the SDK's answers by calling the
 * manager's callback methods directly. Waiting for an alert and quitting after one advance only
 * when mEngine is ticked. Each test has its own engine and activity, while the logger's channel
 * name and the script alert hook are static and have to be put back.
 */
using System.Collections;
using Kx.Channel;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Tests;

namespace Kx.Client.Tests.channel;

// The channel sets the logger's channel name, a process-wide value the logging tests read.
[Collection(UtilSerialCollection.Name)]
public sealed class NativeManagerTests : IDisposable
{
    private readonly string mPlatChannel = Logger.PlatChannel;
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly RecordingActivity mActivity = new();

    public NativeManagerTests()
    {
        AndroidPlayer.currentActivity = mActivity;
    }

    /// <summary>
    /// Resolved at each use, so a test first asks for the instance when the engine and the activity
    /// are already in place.
    /// </summary>
    private static NativeManager Native => NativeManager.Instance;

    public void Dispose()
    {
        mEngine.Dispose();
        Logger.PlatChannel = mPlatChannel;
    }

    [Fact]
    public void Lives_on_its_own_object_under_Boot_and_survives_a_scene_load()
    {
        SceneManager.Register("a", _ => { });
        SceneManager.Register("b", _ => { });
        var native = Native;
        mEngine.LoadFirstScene();
        SceneManager.LoadScene(1);
        // A frame runs after the load request, so the checks look at the manager once the scene
        // change has been handled.
        mEngine.Tick();

        Assert.Same(native, NativeManager.Instance);
        Assert.Equal("NativeManager", native.SceneObject.Name);
        Assert.Equal("Boot", native.Transform.Parent?.SceneObject.Name);
    }

    [Fact]
    public void One_shot_callbacks_answer_once_and_login_before_the_channel_keeps_its_callback()
    {
        var answers = new List<string>();
        // Login returns false because there is no channel yet, but it still keeps the callback.
        // The first answer after InitChannel uses it up, so the answer with uid 2 reaches nobody.
        Assert.False(Native.Login(a => answers.Add("login " + a)));
        Native.InitChannel(ChannelType.KxRiZiGw);
        Native.OnLoginCallback("{\"uid\":1}");
        Native.OnLoginCallback("{\"uid\":2}");

        Assert.True(Native.Pay("{}", a => answers.Add("pay " + a)));
        Native.OnPaySuccessCallback("p1");
        Native.OnPaySuccessCallback("p2");

        var inits = new List<string>();
        // With a channel, Init answers before it returns and with empty text; without one, the
        // same call answers {code=1}, as the next test shows.
        Native.Init(a => inits.Add(a));
        Assert.Equal([string.Empty], inits);

        Assert.Equal(["login {\"uid\":1}", "pay p1"], answers);
    }

    [Fact]
    public void Without_a_channel_the_fixed_answers_are_given_at_once()
    {
        var answers = new List<string>();
        Native.Init(a => answers.Add("init " + a));
        Native.Logout(a => answers.Add("logout " + a));
        // Unlike Init and Logout, a payment without a channel only returns false and leaves its
        // callback uncalled. The invoke callback is silent too, even when an answer carrying its
        // id arrives.
        Assert.False(Native.Pay("{}", a => answers.Add("pay " + a)));
        Native.CommonInvoke(1, "{}", a => answers.Add("invoke " + a));
        Native.OnCommonInvokCallback("1_x");

        Assert.Equal(["init {code=1}", "logout {code=1}"], answers);
        Assert.Equal(string.Empty, Native.GetServerUrl());
        Assert.Equal(Application.SystemLanguage, PlatformManager.Instance.getSystemLanguage());
    }

    [Fact]
    public void Common_invoke_answers_the_latest_callback_of_an_id_once()
    {
        using var log = new LogCapture();
        Native.InitChannel(ChannelType.KxRiZiGw);
        var answers = new List<string>();
        Native.CommonInvoke(12, "{}", a => answers.Add("first " + a));
        // Both calls reach the SDK, but the second callback replaces the first under id 12.
        Native.CommonInvoke(12, "{}", a => answers.Add("second " + a));

        // The answer is split at its first underscore, so "12_a_b" gives id 12 and the text "a_b".
        // Delivering it removes the callback, which is why "12_again" adds nothing.
        Native.OnCommonInvokCallback("12_a_b");
        Native.OnCommonInvokCallback("12_again");

        Assert.Equal(["second a_b"], answers);
        Assert.True(log.Has(LogLevel.Info, "OnCommonInvokCallback json=12_a_b, id=12, jsonParams=a_b"));
        Assert.Equal(2, mActivity.Calls.Count(c => c == "sdkCommonInvoke 12 {}"));
    }

    /// <summary>
    /// The rows are an answer with no separator, an id with a letter, an empty id, a fraction and
    /// an id too large for an int.
    /// </summary>
    [Theory]
    [InlineData("nounderscore")]
    [InlineData("x1_result")]
    [InlineData("_result")]
    [InlineData("1.5_result")]
    [InlineData("99999999999_result")]
    public void Malformed_answers_are_rejected_and_change_nothing(string answer)
    {
        using var log = new LogCapture();
        Native.InitChannel(ChannelType.KxRiZiGw);
        var answers = new List<string>();
        Native.CommonInvoke(1, "{}", answers.Add);
        // Id 1 is taken for both invoke and notify, so a lenient parser that read "x1" or "1.5" as
        // 1 would show up in answers.
        Native.RegisterNotify(1, answers.Add);

        Native.OnCommonInvokCallback(answer);
        Native.OnCommonNotify(answer);
        // A well-formed answer still finds its callback, which proves that the rejected one did
        // not use it up.
        Native.OnCommonInvokCallback("1_ok");

        Assert.Equal(["ok"], answers);
        // One error comes from the invoke path and one from the notify path.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Notify_handlers_stay_until_unregistered()
    {
        Native.InitChannel(ChannelType.NativeHLV);
        var seen = new List<string>();
        Native.RegisterNotify(3, seen.Add);
        Native.RegisterNotify(4, seen.Add);
        Native.OnCommonNotify("3_a");
        Native.OnCommonNotify("3_b");
        // Being notified does not remove a handler, so id 3 answered twice above. This call drops
        // the handlers of all ids, including id 4, which had not been notified yet.
        Native.UnRegisterAllNotifyDict();
        Native.OnCommonNotify("3_c");
        Native.OnCommonNotify("4_d");

        Assert.Equal(["a", "b"], seen);
    }

    [Fact]
    public void One_alert_at_a_time_across_native_and_script_alerts()
    {
        var scriptAlerts = new List<string>();
        // The hook is static and would stay set for later tests, hence the finally block that
        // clears it.
        NativeManager.scriptAlertOpener = (t, m, b) => scriptAlerts.Add(t + m + b);
        try
        {
            Native.InitChannel(ChannelType.NativeHLV);
            Assert.True(Native.AlertGameMessage("T", "M", "B"));
            // Asking for an alert while another is open still returns true, so the empty call list
            // is the only sign that nothing was shown. The request is dropped, not queued: closing
            // the first alert does not bring it up.
            Assert.True(Native.AlertMessage(NativeManager.STRING_KEY.UPDATE_TITLE, NativeManager.STRING_KEY.UPDATE_FIAL, NativeManager.STRING_KEY.UPDATE_BTN_RETRY));
            Assert.Empty(mActivity.Calls);

            var waiter = new SceneObject("waiter").AddComponent<Waiter>();
            // The routine keeps running while the alert is open and ends on the first tick after
            // OnAlertOff.
            var done = waiter.StartRoutine(Native.WaitForAlert());
            mEngine.Tick();
            Assert.True(done.IsRunning);

            Native.OnAlertOff(string.Empty);
            mEngine.Tick();
            Assert.False(done.IsRunning);

            // The same check in the other order: now the native alert is open, and the script
            // alert is the one that is dropped.
            Native.AlertMessage(NativeManager.STRING_KEY.UPDATE_TITLE, NativeManager.STRING_KEY.UPDATE_FIAL, NativeManager.STRING_KEY.UPDATE_BTN_RETRY);
            Native.AlertGameMessage("T2", "M2", "B2");

            Assert.Equal(["TMB"], scriptAlerts);
            Assert.Equal(["alertMessage 更新提示|检测更新失败，请确认网络已经连接|重试"], mActivity.Calls);
            // A key that has no text gives an empty string and does not throw.
            Assert.Equal(string.Empty, Native.GetString((NativeManager.STRING_KEY)6));
        }
        finally
        {
            NativeManager.scriptAlertOpener = null;
        }
    }

    /// <summary>
    /// With no scene loaded, process type 2 deletes the whole content folder, while type 1 deletes
    /// only persistent_assets.bytes and leaves the folder. In scene 3 nothing is deleted, even for
    /// type 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, true)]
    [InlineData(3, 2, false)]
    [InlineData(-1, 1, false)]
    public void A_storage_failure_alerts_then_quits_and_clears_content_only_outside_the_game(int sceneIndex, int processType, bool folderGone)
    {
        for (var i = 0; i < 4; i++)
        {
            SceneManager.Register("scene" + i, _ => { });
        }

        if (sceneIndex >= 0)
        {
            SceneManager.LoadScene(sceneIndex);
            mEngine.Tick();
        }

        var content = Path.Combine(Application.PersistentDataPath, "AssetBundles");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "persistent_assets.bytes"), "a,b");
        File.WriteAllText(Path.Combine(content, "bundle.ab"), "x");
        var quit = 0;
        Application.QuitRequested += () => quit++;

        Native.InitChannel(ChannelType.NativeHLV);
        Native.ProcessException(processType, "磁盘容量不足,请检查磁盘容量。");
        mEngine.Tick();

        Assert.Equal(folderGone, !Directory.Exists(content));
        Assert.Equal(sceneIndex != 3, !File.Exists(Path.Combine(content, "persistent_assets.bytes")));
        Assert.Single(mActivity.Calls, c => c.StartsWith("alertMessage 异常|磁盘容量不足", StringComparison.Ordinal));
        // Quitting has to wait until the player has closed the alert.
        Assert.Equal(0, quit);

        // A second failure during the open alert must not start a second quit, so the count below
        // stays at one.
        Native.ProcessException(processType, "ignored while the alert is open");
        Native.OnAlertOff(string.Empty);
        mEngine.Tick();
        mEngine.Tick();
        Assert.Equal(1, quit);
    }

    [Fact]
    public void The_system_language_follows_the_sdk_code_first()
    {
        Native.InitChannel(ChannelType.KxRiZiGw);
        mActivity.Language = "zh-CN";
        Assert.Equal(SystemLanguage.ChineseSimplified, PlatformManager.Instance.getSystemLanguage());
        // A non-empty code decides the language even when it is not Chinese: "en-US" gives
        // traditional Chinese, not English. The application's own language is used when the code
        // is empty.
        mActivity.Language = "en-US";
        Assert.Equal(SystemLanguage.ChineseTraditional, PlatformManager.Instance.getSystemLanguage());
        mActivity.Language = string.Empty;
        Assert.Equal(Application.SystemLanguage, PlatformManager.Instance.getSystemLanguage());
        Assert.Equal("1.0.6", PlatformManager.Instance.getCoreVersion());
    }

    [Fact]
    public void Secrets_of_login_and_payment_answers_never_reach_the_log()
    {
        using var log = new LogCapture();
        Native.InitChannel(ChannelType.KxRiZiGw);
        // The last value holds an escaped quote, and there is a space before its colon. A mask
        // that stopped at the first quote character would leave the rest of the secret in the log.
        Native.OnLoginCallback("{\"uid\":\"u1\",\"token\":\"tok-SECRET\",\"accessToken\" : \"a\\\"SECRET\"}");
        Native.OnPaySuccessCallback("{\"orderId\":\"o1\",\"receipt\":\"rcpt-SECRET\",\"sign\":\"sig-SECRET\"}");
        // This answer is in key=value form, so masking JSON fields alone would not be enough.
        Native.OnBindSuccess("uid=u1&session=sess-SECRET");

        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("SECRET", StringComparison.Ordinal));
        // Fields that are not secret, such as uid and orderId, must stay readable.
        Assert.True(log.Has(LogLevel.Info, "NativeManager OnLoginCallback  msg:{\"uid\":\"u1\",\"token\":\"***\""));
        Assert.True(log.Has(LogLevel.Info, "OnPayCallback:{\"orderId\":\"o1\""));
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the WaitForAlert routine a component to run on.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
    }
}
