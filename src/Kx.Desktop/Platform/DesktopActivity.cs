using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Kx.Channel;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx.Desktop.Platform;

/// <summary>
/// The desktop stand-in for the channel SDK's activity: it offers every method the channel classes
/// call by name. Asynchronous requests are answered with one string sent to the object
/// "NativeManager" through the engine's message facility, so the answer arrives on a later frame,
/// as a phone platform's would.
/// </summary>
public sealed class DesktopActivity
{
    private const string TARGET = "NativeManager";

    private readonly string mAccount;
    private int mOrderNumber;

    public DesktopActivity(string? account = null)
    {
        mAccount = string.IsNullOrWhiteSpace(account) ? Environment.UserName : account.Trim();
    }

    /// <summary>The alert on screen, if any; the window draws it and its button dismisses it.</summary>
    public DesktopAlert? CurrentAlert { get; private set; }

    /// <summary>Dismiss every alert on the frame after it was shown (headless runs, tests).</summary>
    public bool AutoDismissAlerts { get; set; }

    public string Language { get; set; } = string.Empty;

    public bool login()
    {
        var answer = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["code"] = 0,
            ["uid"] = "local-" + mAccount,
            ["name"] = mAccount,
            ["token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        });
        Answer("OnLoginCallback", answer);
        return true;
    }

    public void logout() => Answer("OnLogoutCallback", "{\"code\":0}");

    public bool pay(string paramsJson)
    {
        var order = Interlocked.Increment(ref mOrderNumber);
        var answer = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["code"] = 0,
            ["orderId"] = "local-" + order.ToString(CultureInfo.InvariantCulture),
            ["params"] = paramsJson,
            ["receipt"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)),
        });
        Answer("OnPaySuccessCallback", answer);
        return true;
    }

    public void reportCreateRole(string paramsJson) => Report("reportCreateRole", paramsJson);

    public void reportLogin(string paramsJson) => Report("reportLogin", paramsJson);

    public void reportLevelup(string paramsJson) => Report("reportLevelup", paramsJson);

    public void reportGameStage(int stage) => Report("reportGameStage", stage.ToString(CultureInfo.InvariantCulture));

    public void reportCustom(string key, string paramsJson) => Report("reportCustom " + key, paramsJson);

    public bool isBind() => true;

    public void switchAccount() => Answer("OnBindSuccess", "{\"code\":0,\"uid\":\"local-" + mAccount + "\"}");

    public string getLanguage() => Language;

    public bool hasNewMessage() => false;

    public void readNewMessage()
    {
    }

    public void showContact(string paramsJson) => Report("showContact", paramsJson);

    public void showUserCenter(string paramsJson) => Report("showUserCenter", paramsJson);

    public void sdkCommonInvoke(int id, string json) =>
        Answer("OnCommonInvokCallback", id.ToString(CultureInfo.InvariantCulture) + "_" + json);

    public void tapTapOpenReview() => Report("tapTapOpenReview", string.Empty);

    public int getChannelId() => 0;

    public string getAppPackageVersion() => "1.0.6";

    public string getAppPackageBuild() => "1";

    public string getAppPackageName() => "kx-client";

    public int getCpState() => 0;

    public int GetWifiSignalStrength() => 4;

    public void alertMessage(string title, string message, string btnStr)
    {
        CurrentAlert = new DesktopAlert(title, message, btnStr);
        Log.Info("alert shown: " + title + " / " + message + " [" + btnStr + "]");
        if (AutoDismissAlerts)
        {
            DismissAlert();
        }
    }

    /// <summary>The alert's one button: closes it and tells the native manager.</summary>
    public void DismissAlert()
    {
        if (CurrentAlert is null)
        {
            return;
        }

        CurrentAlert = null;
        Answer("OnAlertOff", string.Empty);
    }

    private static void Answer(string method, string text) => Messages.SendMessage(TARGET, method, text);

    private static void Report(string what, string paramsJson) =>
        Log.Info("sdk " + what + ": " + SecretText.Redact(paramsJson));
}
