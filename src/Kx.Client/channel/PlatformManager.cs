using Kx.Engine.Platform;
using Kx.Lua;

namespace Kx;

/// <summary>Answers the host's and the scripts' questions about the running platform.</summary>
[LuaCallable]
public sealed class PlatformManager : Singleton<PlatformManager>
{
    public const string CORE_VERSION = "1.0.6";

    public string getCoreVersion() => CORE_VERSION;

    public RuntimePlatform getRuntimePlatform() => Application.Platform;

    public SystemLanguage getVeloLanguage() => Application.SystemLanguage;

    /// <summary>The SDK's language wins over the device's: "zh-CN" is Simplified Chinese, any other code Traditional.</summary>
    public SystemLanguage getSystemLanguage()
    {
        var code = Channel.NativeManager.Instance.GetSdkLanguageSet();
        if (string.IsNullOrEmpty(code))
        {
            return getVeloLanguage();
        }

        return code == "zh-CN" ? SystemLanguage.ChineseSimplified : SystemLanguage.ChineseTraditional;
    }
}
