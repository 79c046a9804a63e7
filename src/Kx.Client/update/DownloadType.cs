using Kx.Lua;

namespace Kx;

/// <summary>Download class of a bundle in the remote size list. Scripts find it beside the update types.</summary>
[LuaCallable(Name = "Kx.AssetBundles.DownloadType")]
public enum DownloadType
{
    ALL = 0,
    BeforeGame = 1,
    Silent = 2,
    Passive = 3,
}
