using Kx.Channel;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;

namespace Kx.AssetBundles;

public static partial class AssetBundleUtility
{
    /// <summary>Whether scripts must open the local database with its key: on phones, except in the local channels.</summary>
    public static bool DataBaseNeedPwd() => DataBaseNeedPwd(Application.Platform, NativeManager.Instance.GetChannelType());

    internal static bool DataBaseNeedPwd(RuntimePlatform platform, string channelType)
    {
        switch (platform)
        {
            // The Linux desktop build is a desktop player like the other two.
            case RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer:
            case RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor:
                return false;
            case RuntimePlatform.Android or RuntimePlatform.IPhonePlayer:
                return channelType is not ("NativeLocal" or "NativeLocalV2");
            default:
                Log.Error("DataBaseNeedPwd UnSupport RuntimePlatform");
                return true;
        }
    }
}
