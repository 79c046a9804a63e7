/*
 * Holds one channel's settings and turns SDK requests into calls on the platform activity, found
 * by method name through AndroidHelper. A subclass constructor fills the settings through
 * Configure, and NativeManager reads them and forwards requests here. Return values are immediate;
 * later answers come in through NativeManager's callback methods.
 */
using Kx.Lua;

namespace Kx.Channel;

/// <summary>
/// One publishing channel: its servers, its features, and the platform method that carries each
/// SDK request. Subclasses only set the fields; the SDK calls are the same for every channel.
/// </summary>
[LuaCallable]
public class ChannelBase
{
    public bool _isDebug;
    public bool _isInternalChannel;
    public bool _isChannelNeedUpdate = true;
    public string _centerUrl = string.Empty;
    public string _serverUrl = string.Empty;
    public string _centerFlag = string.Empty;
    public string _cdnUrl = string.Empty;
    public bool _isOversea;
    public int _sdkId;
    public bool _supportPay = true;

    public bool IsDebug() => _isDebug;

    public bool IsInternalChannel() => _isInternalChannel;

    public bool IsChannelNeedUpdate() => _isChannelNeedUpdate;

    public string GetCenterUrl() => _centerUrl;

    public string GetServerUrl() => _serverUrl;

    public string GetCenterFlag() => _centerFlag;

    public string GetCdnUrl() => _cdnUrl;

    public bool IsOversea() => _isOversea;

    public int GetSdkId() => _sdkId;

    public bool SupportPay() => _supportPay;

    /// <summary>
    /// The name must match the platform method exactly, letter case included. The compiler cannot
    /// check it: a wrong name is logged at run time and gives the fallback, here 0.
    /// </summary>
    public int GetChannelId() => AndroidHelper.FuncCallInt("getChannelId", []);

    public string GetAppPackageVersion() => AndroidHelper.FuncCallString("getAppPackageVersion", []);

    public string GetAppPackageBuild() => AndroidHelper.FuncCallString("getAppPackageBuild", []);

    public string GetAppPackageName() => AndroidHelper.FuncCallString("getAppPackageName", []);

    /// <summary>
    /// Asks the platform, whereas NativeManager.GetCpState reads the value held in Setting.
    /// </summary>
    public virtual int GetCpState() => AndroidHelper.FuncCallInt("getCpState", []);

    /// <summary>
    /// Makes no platform call but answers at once, so the callback must already be stored in
    /// NativeManager when this runs.
    /// </summary>
    public virtual void Init() => NativeManager.Instance.OnInitCallback(string.Empty);

    /// <summary>
    /// Returns what the platform method returns, or false when the call fails. The login answer
    /// itself arrives through NativeManager.OnLoginCallback.
    /// </summary>
    public virtual bool Login() => AndroidHelper.FuncCallBool("login", []);

    public virtual void Logout() => AndroidHelper.FuncCall("logout", []);

    public virtual bool Pay(string paramsJson) => AndroidHelper.FuncCallBool("pay", [paramsJson]);

    public virtual void ReportCreateRole(string paramsJson) => AndroidHelper.FuncCall("reportCreateRole", [paramsJson]);

    public virtual void ReportLogin(string paramsJson) => AndroidHelper.FuncCall("reportLogin", [paramsJson]);

    public virtual void ReportLevelup(string paramsJson) => AndroidHelper.FuncCall("reportLevelup", [paramsJson]);

    /// <summary>
    /// The stage travels as a boxed int, so the platform method has to take an int or an object.
    /// </summary>
    public virtual void GameStage(int stage) => AndroidHelper.FuncCall("reportGameStage", [stage]);

    public virtual void ReportCustom(string key, string paramsJson) => AndroidHelper.FuncCall("reportCustom", [key, paramsJson]);

    public virtual bool IsBind() => AndroidHelper.FuncCallBool("isBind", []);

    public virtual void SwitchOrBindAccount() => AndroidHelper.FuncCall("switchAccount", []);

    public virtual string GetLanguage() => AndroidHelper.FuncCallString("getLanguage", []);

    public virtual bool HasNewMessage() => AndroidHelper.FuncCallBool("hasNewMessage", []);

    public virtual void ReadNewMessage() => AndroidHelper.FuncCall("readNewMessage", []);

    public virtual void ShowContact(string paramsJson) => AndroidHelper.FuncCall("showContact", [paramsJson]);

    public virtual void ShowUserCenter(string paramsJson) => AndroidHelper.FuncCall("showUserCenter", [paramsJson]);

    /// <summary>
    /// The id lets NativeManager.OnCommonInvokCallback match the answer to its request.
    /// </summary>
    public virtual void CommonInvoke(int id, string json) => AndroidHelper.FuncCall("sdkCommonInvoke", [id, json]);

    /// <summary>
    /// Does nothing unless a channel overrides it.
    /// </summary>
    public virtual void TapTapOpenReview()
    {
    }

    /// <summary>Sets the ten fields in one place so the channel table reads as a table.</summary>
    protected void Configure(
        bool debug, bool internalChannel, string centerUrl, string serverUrl, string centerFlag,
        string cdnUrl, int sdkId, bool supportPay)
    {
        _isDebug = debug;
        _isInternalChannel = internalChannel;
        _centerUrl = centerUrl;
        _serverUrl = serverUrl;
        _centerFlag = centerFlag;
        _cdnUrl = cdnUrl;
        _sdkId = sdkId;
        _supportPay = supportPay;
        // These two are not parameters: a subclass that needs other values must set them after
        // calling Configure.
        _isOversea = false;
        _isChannelNeedUpdate = true;
    }
}
