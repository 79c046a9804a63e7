/*
 * Forwards host and script requests to one ChannelBase, and hands the platform's replies back to
 * whoever asked. InitChannel has to run first; until then queries return false, zero or empty
 * text, and requests fail or are dropped. A request stores its callback and then calls the
 * channel, and the matching On...Callback method later looks it up and invokes it. Script
 * overloads wrap their function as an Action and share the host's path. Alerts share the alertOn
 * flag, which OnAlertOff clears and WaitForAlert polls. ProcessException builds on that flag to
 * clean up, show a message and quit.
 */
using System.Collections;
using System.Globalization;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Lua;

namespace Kx.Channel;

/// <summary>
/// The one road between the host, the scripts and the channel's platform SDK: forwards requests to
/// the channel, keeps the callbacks waiting for the platform's answers, owns the blocking alerts of
/// start-up and the fatal storage-error path.
/// </summary>
[LuaCallable]
public sealed class NativeManager : SingletonMono<NativeManager>
{
    public enum STRING_KEY
    {
        UPDATE_TITLE = 0,
        UPDATE_FIAL = 1,
        UPDATE_DOWNLOAD_TIPS_DATA = 2,
        UPDATE_DOWNLOAD_TIPS_WIFI = 3,
        UPDATE_BTN_RETRY = 4,
        UPDATE_BTN_UPDATE = 5,
    }

    /// <summary>Opens the script-drawn alert window; the Lua manager sets it when it starts.</summary>
    [LuaHidden]
    public static Action<string, string, string>? scriptAlertOpener;

    /// <summary>Where the persistent content lives; the asset layer may point it elsewhere.</summary>
    [LuaHidden]
    public static Func<string> persistentContentFolder = () => Path.Combine(Application.PersistentDataPath, "AssetBundles");

    public ChannelType channelType;
    /// <summary>
    /// Null until InitChannel runs. The forwarding methods test for that themselves, so they can be
    /// called earlier without throwing.
    /// </summary>
    public ChannelBase? channel;
    /// <summary>
    /// The gate shared by both kinds of alert. While it is true, further alerts are logged instead
    /// of shown, ProcessException does nothing and WaitForAlert keeps waiting.
    /// </summary>
    public bool alertOn;

    /// <summary>
    /// The two download texts carry a {0} for the size, and GetString returns it unfilled, so the
    /// caller must format it.
    /// </summary>
    private readonly Dictionary<STRING_KEY, string> stringDict = new()
    {
        [STRING_KEY.UPDATE_TITLE] = "更新提示",
        [STRING_KEY.UPDATE_FIAL] = "检测更新失败，请确认网络已经连接",
        [STRING_KEY.UPDATE_DOWNLOAD_TIPS_DATA] = "系统检测到您正在使用移动流量,本次更新需要消耗{0}流量!",
        [STRING_KEY.UPDATE_DOWNLOAD_TIPS_WIFI] = "本次更新需要消耗{0}流量!",
        [STRING_KEY.UPDATE_BTN_RETRY] = "重试",
        [STRING_KEY.UPDATE_BTN_UPDATE] = "更新",
    };

    /// <summary>
    /// Callbacks keyed by request id, each removed when its answer arrives. The handlers in
    /// commonNotifyDict instead stay until they are unregistered.
    /// </summary>
    private readonly Dictionary<int, Action<string>> commonInvokeCallbacks = [];
    private readonly Dictionary<int, Action<string>> commonNotifyDict = [];
    /// <summary>
    /// This and the three slots below hold one pending callback per operation, so a second request
    /// replaces the callback of an unanswered first one.
    /// </summary>
    private Action<string>? initDelFun;
    private Action<string>? onLogin;
    private Action<string>? logoutDelFun;
    private Action<string>? onPaySuccess;
    private Routine? alterExceptionRoutine;

    /// <summary>
    /// A standing listener: unlike logoutDelFun it is kept after a call, so it also hears logouts
    /// that no one requested through Logout.
    /// </summary>
    public ScriptFunction? logoutCallback { get; set; }

    public ScriptFunction? customCallback { get; set; }

    public ScriptFunction? onNewChatMessageCallback { get; set; }

    public string? starterVersion { get; set; }

    public string? gameVersion { get; set; }

    /// <summary>
    /// Creates the channel object but does not start its SDK; that is left to Init with a callback.
    /// </summary>
    public void InitChannel(ChannelType type)
    {
        channelType = type;
        channel = CreateChannel(type);
        Logger.PlatChannel = ChannelTypeText.NameOf(type);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "channelType = {0}", ChannelTypeText.NameOf(type)));
    }

    public string GetChannelType() => ChannelTypeText.NameOf(channelType);

    public bool IsInternalChannel() => channel?.IsInternalChannel() ?? false;

    public bool IsDebug() => channel?.IsDebug() ?? false;

    public bool IsOversea() => channel?.IsOversea() ?? false;

    public bool IsChannelNeedUpdate() => channel?.IsChannelNeedUpdate() ?? false;

    public bool SupportPay() => channel?.SupportPay() ?? false;

    /// <summary>
    /// Both conditions must hold: the channel asks for updates and SERVER_CP_STATE is not 1.
    /// Without a channel the answer is false whatever the state.
    /// </summary>
    public bool IsNeedUpdate() => IsChannelNeedUpdate() && Setting.SERVER_CP_STATE != 1;

    public int GetSdkId() => channel?.GetSdkId() ?? 0;

    public string GetCenterUrl() => channel?.GetCenterUrl() ?? string.Empty;

    /// <summary>A development run's own version service address, in place of the channel's (null: the channel's).</summary>
    [LuaHidden]
    public static string? ServerUrlOverride { get; set; }

    /// <summary>A development run's own content server address, in place of the channel's (null: the channel's).</summary>
    [LuaHidden]
    public static string? CdnUrlOverride { get; set; }

    /// <summary>
    /// The override wins whenever it is not null, so an empty override yields an empty address and
    /// does not fall back to the channel.
    /// </summary>
    public string GetServerUrl() => ServerUrlOverride ?? channel?.GetServerUrl() ?? string.Empty;

    public string GetCenterFlag() => channel?.GetCenterFlag() ?? string.Empty;

    public string GetCdnUrl() => CdnUrlOverride ?? channel?.GetCdnUrl() ?? string.Empty;

    public string GetSdkLanguageSet() => channel?.GetLanguage() ?? string.Empty;

    public int GetChannelId() => channel?.GetChannelId() ?? 0;

    public int GetCpState() => Setting.SERVER_CP_STATE;

    public string GetAppPackageVersion() => ChannelText(c => c.GetAppPackageVersion(), "GetPackageVersion Error");

    public string GetAppPackageBuild() => ChannelText(c => c.GetAppPackageBuild(), "GetPackageBuild Error");

    public string GetAppPackageName() => ChannelText(c => c.GetAppPackageName(), "GetPackageName Error");

    public int GetWifiSignalStrength() => AndroidHelper.FuncCallInt("GetWifiSignalStrength", []);

    public void Init(ScriptFunction? delFun) => Init(Wrap(delFun));

    [LuaHidden]
    public void Init(Action<string>? delFun)
    {
        // Stored before channel.Init so that an answer arriving during that call already finds its
        // callback.
        initDelFun = delFun;
        if (channel is null)
        {
            delFun?.Invoke("{code=1}");
            return;
        }

        channel.Init();
    }

    public bool Login(ScriptFunction? func) => Login(Wrap(func));

    /// <summary>
    /// The result is the channel's immediate reply to the request. The login's outcome reaches func
    /// later, through OnLoginCallback.
    /// </summary>
    [LuaHidden]
    public bool Login(Action<string>? func)
    {
        onLogin = func;
        return channel?.Login() ?? false;
    }

    public void Logout(ScriptFunction? delFun) => Logout(Wrap(delFun));

    [LuaHidden]
    public void Logout(Action<string>? delFun)
    {
        logoutDelFun = delFun;
        if (channel is null)
        {
            // Goes through the normal callback path so that both the one-time callback and the
            // standing logoutCallback hear of the logout, even with no channel to perform it.
            OnLogoutCallback("{code=1}");
            return;
        }

        channel.Logout();
    }

    public bool Pay(string paramsJson, ScriptFunction? func) => Pay(paramsJson, Wrap(func));

    /// <summary>
    /// Without a channel func is not called; the false result is the caller's sole signal. The slot
    /// is emptied too, so no callback from an earlier payment stays behind.
    /// </summary>
    [LuaHidden]
    public bool Pay(string paramsJson, Action<string>? func)
    {
        if (channel is null)
        {
            onPaySuccess = null;
            return false;
        }

        onPaySuccess = func;
        return channel.Pay(paramsJson);
    }

    public void CommonInvoke(int id, string json, ScriptFunction? delegateFunc) => CommonInvoke(id, json, Wrap(delegateFunc));

    /// <summary>
    /// Without a channel the request is dropped and delegateFunc is not called, so a caller must
    /// not count on an answer.
    /// </summary>
    [LuaHidden]
    public void CommonInvoke(int id, string json, Action<string>? delegateFunc)
    {
        if (channel is null)
        {
            return;
        }

        if (delegateFunc is null)
        {
            // Forgets a callback left by an earlier request with the same id; otherwise this
            // request's answer would be delivered to it.
            commonInvokeCallbacks.Remove(id);
        }
        else
        {
            commonInvokeCallbacks[id] = delegateFunc;
        }

        channel.CommonInvoke(id, json);
    }

    public void RegisterNotify(int id, ScriptFunction? delegateFunc) => RegisterNotify(id, Wrap(delegateFunc));

    /// <summary>
    /// A second handler for an id replaces the first. Passing null does not unregister; use
    /// UnRegisterNotify for that. Registrations made before InitChannel are ignored.
    /// </summary>
    [LuaHidden]
    public void RegisterNotify(int id, Action<string>? delegateFunc)
    {
        if (channel is null || delegateFunc is null)
        {
            return;
        }

        commonNotifyDict[id] = delegateFunc;
    }

    public void UnRegisterNotify(int id) => commonNotifyDict.Remove(id);

    public void UnRegisterAllNotifyDict() => commonNotifyDict.Clear();

    public void ReportCreateRole(string paramsJson) => channel?.ReportCreateRole(paramsJson);

    public void ReportLogin(string paramsJson) => channel?.ReportLogin(paramsJson);

    public void ReportLevelup(string paramsJson) => channel?.ReportLevelup(paramsJson);

    public void ReportCustom(string key, string paramsJson) => channel?.ReportCustom(key, paramsJson);

    public void GameStage(int stage) => channel?.GameStage(stage);

    public bool IsBind() => channel?.IsBind() ?? false;

    public void SwitchOrBindAccount() => channel?.SwitchOrBindAccount();

    public bool HasNewMessage() => channel?.HasNewMessage() ?? false;

    public void ReadNewMessage() => channel?.ReadNewMessage();

    public void ShowContact(string paramsJson) => channel?.ShowContact(paramsJson);

    public void ShowUserCenter(string paramsJson) => channel?.ShowUserCenter(paramsJson);

    public void TapTapOpenReview() => channel?.TapTapOpenReview();

    public void OnInitCallback(string msg) => TakeOnce(ref initDelFun)?.Invoke(msg);

    public void OnLoginCallback(string msg)
    {
        // Login answers may hold tokens, so the log gets the redacted text while the callback gets
        // the full message.
        Log.Info("NativeManager OnLoginCallback  msg:" + SecretText.Redact(msg));
        TakeOnce(ref onLogin)?.Invoke(msg);
    }

    public void OnLogoutCallback(string msg)
    {
        Log.Info("OnLogoutCallback:" + SecretText.Redact(msg));
        // The requester's callback runs first and is used up; the standing script callback follows
        // with the same message.
        TakeOnce(ref logoutDelFun)?.Invoke(msg);
        CallScript(logoutCallback, msg);
    }

    public void OnPaySuccessCallback(string msg)
    {
        Log.Info("OnPayCallback:" + SecretText.Redact(msg));
        TakeOnce(ref onPaySuccess)?.Invoke(msg);
    }

    public void OnBindSuccess(string msg)
    {
        Log.Info("OnBindSuccess:" + SecretText.Redact(msg));
        // One script function serves several events, so the event name is passed first to tell
        // them apart.
        CallScript(customCallback, "OnBindSuccess", msg);
    }

    public void OnSwitchOrBindFail(string msg)
    {
        Log.Info("OnSwitchOrBindFail:" + SecretText.Redact(msg));
        CallScript(customCallback, "OnSwitchOrBindFail", msg);
    }

    public void OnNewChatMessageCallback(string msg)
    {
        Log.Info("OnNewChatMessageCallback:" + msg);
        CallScript(onNewChatMessageCallback, msg);
    }

    public void OnCommonInvokCallback(string json)
    {
        if (!TrySplitAnswer(json, "OnCommonInvokCallback", out var id, out var result))
        {
            return;
        }

        // Removed before it is called, so the callback may send a new request under the same id
        // without losing that registration. An answer whose id has no callback is dropped.
        if (commonInvokeCallbacks.Remove(id, out var callback))
        {
            callback(result);
        }
    }

    public void OnCommonNotify(string json)
    {
        if (!TrySplitAnswer(json, "OnCommonNotify", out var id, out var result))
        {
            return;
        }

        // The handler stays registered, since a notification can arrive any number of times for
        // one id.
        if (commonNotifyDict.TryGetValue(id, out var handler))
        {
            handler(result);
        }
    }

    /// <summary>
    /// The platform's signal that the alert was closed. The text is ignored; clearing the flag lets
    /// WaitForAlert finish the next time it is resumed.
    /// </summary>
    public void OnAlertOff(string msg) => alertOn = false;

    /// <summary>
    /// Returns true whether the alert is shown or just logged because another one is open, so the
    /// result does not tell the two apart.
    /// </summary>
    public bool AlertMessage(string title, string message, string btnStr)
    {
        if (alertOn)
        {
            Log.Info("AlertMessage title:" + title + " message:" + message + ", btnStr=" + btnStr);
            return true;
        }

        // Set before the platform call, so that an OnAlertOff arriving during it is not
        // overwritten.
        alertOn = true;
        AndroidHelper.FuncCall("alertMessage", [title, message, btnStr]);
        return true;
    }

    public bool AlertMessage(STRING_KEY titleKey, STRING_KEY messageKey, STRING_KEY btnStr) =>
        AlertMessage(GetString(titleKey), GetString(messageKey), GetString(btnStr));

    public bool AlertGameMessage(string title, string message, string btnStr)
    {
        Log.Info("AlertGameMessage title:" + title + " message:" + message + " btnStr:" + btnStr);
        if (alertOn)
        {
            Log.Info("AlertGameMessage title:" + title + " message:" + message + ", btnStr=" + btnStr);
            return true;
        }

        alertOn = true;
        var opener = scriptAlertOpener;
        if (opener is null)
        {
            // Without a script world nobody could ever close the window: keep the gate open.
            Log.Error("AlertGameMessage: no script alert window to open");
            alertOn = false;
            return true;
        }

        try
        {
            opener(title, message, btnStr);
        }
        catch (Exception e)
        {
            // A window that failed to open can never be closed: keep the gate open instead.
            Log.Error("AlertGameMessage: the script alert window failed to open: " + e.Message);
            alertOn = false;
            return true;
        }

        Log.Info("AlertGameMessage title:" + title + " message:" + message);
        return true;
    }

    /// <summary>
    /// Being an iterator, it checks the flag when first advanced, not when called. With no alert
    /// open it ends without yielding a frame.
    /// </summary>
    public IEnumerator WaitForAlert()
    {
        // Waiting on the player: a boot running its frames back to back goes back to the frame rate.
        if (alertOn)
        {
            Kx.Engine.EngineHost.Current.Clock.EndUnpaced();
        }

        while (alertOn)
        {
            yield return null;
        }
    }

    public string GetString(STRING_KEY stringKey) => stringDict.TryGetValue(stringKey, out var text) ? text : string.Empty;

    /// <summary>
    /// Ignored as a whole while an alert is open: no cleaning, no message and no quit. Otherwise a
    /// newer error replaces a routine still running for an older one.
    /// </summary>
    public void ProcessException(int processType, string msg)
    {
        if (alertOn)
        {
            return;
        }

        if (alterExceptionRoutine is not null)
        {
            StopRoutine(alterExceptionRoutine);
            alterExceptionRoutine = null;
        }

        alterExceptionRoutine = StartRoutine(ExceptionRoutine(processType, msg));
    }

    public void CleanCacheData() =>
        FileUtil.SafeDeleteFile(Path.Combine(persistentContentFolder(), BuildUtil.PersistentAssetsFileName));

    /// <summary>
    /// The singleton's own start hook, distinct from the Init overloads that start the channel.
    /// </summary>
    protected override void Init()
    {
        // Safe writes and copies that fail report a full disk here.
        StorageFullReport.Handler = (type, message) => ProcessException(type, message);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The handler is static and shared, so it is cleared only once no instance remains;
        // destroying a surplus instance must not unhook the living one. The base call comes first
        // because HasInstance is read after it.
        if (!HasInstance)
        {
            StorageFullReport.Handler = null;
        }
    }

    private static ChannelBase CreateChannel(ChannelType type)
    {
        switch (type)
        {
            case ChannelType.NativeLocal: return new ChannelNativeLocal();
            case ChannelType.NativeLocalV2: return new ChannelNativeLocalV2();
            case ChannelType.NativeHLV: return new ChannelNativeHLV();
            case ChannelType.NativeTest: return new ChannelNativeTest();
            case ChannelType.NativeTAP: return new ChannelNativeTAP();
            case ChannelType.KxRiZiDisplayLocal: return new ChannelKxRiZiDisplayLocal();
            case ChannelType.KxRiZiDisplay: return new ChannelKxRiZiDisplay();
            case ChannelType.KxRiZiGw: return new ChannelKxRiZiGw();
            case ChannelType.KxRiZiTAP: return new ChannelKxRiZiTAP();
            default:
                // An unlisted type still yields a usable local channel, so channel is not null
                // after InitChannel, though channelType keeps the requested value.
                Log.Error("please add NativeManager.CreateChannel for channelType:" + ChannelTypeText.NameOf(type));
                return new ChannelNativeLocal();
        }
    }

    /// <summary>
    /// Null stays null instead of becoming an empty action, because CommonInvoke and RegisterNotify
    /// treat a null callback as a case of its own.
    /// </summary>
    private static Action<string>? Wrap(ScriptFunction? function) =>
        function is null ? null : text => function.Call(text);

    /// <summary>
    /// Empties the slot before the callback runs, so a callback that starts the same operation
    /// again can store its successor without it being wiped. A repeated answer finds null and does
    /// nothing.
    /// </summary>
    private static Action<string>? TakeOnce(ref Action<string>? slot)
    {
        var callback = slot;
        slot = null;
        return callback;
    }

    private static void CallScript(ScriptFunction? function, string text)
    {
        if (function is { IsAlive: true })
        {
            function.Call(text);
        }
    }

    private static void CallScript(ScriptFunction? function, string eventName, string text)
    {
        if (function is { IsAlive: true })
        {
            function.Call(eventName, text);
        }
    }

    /// <summary>
    /// Splits "id_payload" at the first underscore, so later ones stay in the payload: "7_a_b"
    /// gives id 7 and "a_b", and "7_" gives an empty result. Null, a missing or leading underscore,
    /// a non-decimal id and one too large for an int are logged and rejected.
    /// </summary>
    private static bool TrySplitAnswer(string? json, string entry, out int id, out string result)
    {
        id = 0;
        result = string.Empty;
        var separator = json?.IndexOf('_', StringComparison.Ordinal) ?? -1;
        if (json is null || separator <= 0 || !IsDecimal(json.AsSpan(0, separator))
            || !int.TryParse(json.AsSpan(0, separator), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id))
        {
            Log.Error(entry + " rejected an answer without a numeric id: " + json);
            return false;
        }

        result = json[(separator + 1)..];
        Log.Info(entry + " json=" + json + ", id=" + id.ToString(CultureInfo.InvariantCulture) + ", jsonParams=" + result);
        return true;
    }

    /// <summary>
    /// Stricter than int.TryParse, which would accept "+5": just ASCII digits after an optional
    /// minus pass. Empty text and a lone "-" fail.
    /// </summary>
    private static bool IsDecimal(ReadOnlySpan<char> text)
    {
        var start = text.Length > 0 && text[0] == '-' ? 1 : 0;
        if (start == text.Length)
        {
            return false;
        }

        for (var i = start; i < text.Length; i++)
        {
            if (text[i] is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    private string ChannelText(Func<ChannelBase, string> read, string error)
    {
        if (channel is null)
        {
            Log.Error(error);
            return string.Empty;
        }

        return read(channel);
    }

    private IEnumerator ExceptionRoutine(int processType, string msg)
    {
        // Content is deleted only when DataUtil.IsGame() is false. Type 1 removes the persistent
        // assets file, type 2 that file and then the whole content folder; other types delete
        // nothing.
        if (!DataUtil.IsGame())
        {
            if (processType is 1 or 2)
            {
                CleanCacheData();
            }

            if (processType == 2)
            {
                FileUtil.SafeDeleteDir(persistentContentFolder());
            }
        }

        // Shown after the deletion, so the cleaning is done even if the player kills the
        // application at this window. Quitting waits until the alert is closed.
        AlertMessage("异常", msg, "确定");
        yield return WaitForAlert();
        alterExceptionRoutine = null;
        Application.Quit();
    }
}
