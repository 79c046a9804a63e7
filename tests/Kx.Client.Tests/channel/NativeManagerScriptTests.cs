/*
 * Drives NativeManager from Lua and checks that answers raised in C# reach the script's callbacks.
 * The constructor registers the channel types before any chunk runs, the script then stores
 * callbacks and fills globals, and the test plays the SDK by calling the answer methods itself.
 * Each callback appends to the got table, so its order is the order of the answers.
 */
using Kx.Channel;
using Kx.Engine;
using Kx.Lua;
using Kx.Tests;

namespace Kx.Client.Tests.channel;

[Collection(UtilSerialCollection.Name)]
public sealed class NativeManagerScriptTests : IDisposable
{
    private readonly string mPlatChannel = Logger.PlatChannel;
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly LuaState mLua = new();

    public NativeManagerScriptTests()
    {
        ChannelScriptTypes.Register();
        AndroidPlayer.currentActivity = new RecordingActivity();
    }

    public void Dispose()
    {
        mLua.Dispose();
        mEngine.Dispose();
        Logger.PlatChannel = mPlatChannel;
    }

    [Fact]
    public void Scripts_drive_the_native_manager_and_receive_its_answers()
    {
        NativeManager.Instance.InitChannel(ChannelType.KxRiZiGw);
        mLua.DoString("""
            local nm = Kx.Channel.NativeManager.Instance
            got = {}
            nm.logoutCallback = function(msg) got[#got + 1] = "standing " .. msg end
            nm:CommonInvoke(7, "{}", function(r) got[#got + 1] = "invoke " .. r end)
            nm:Logout(function(msg) got[#got + 1] = "once " .. msg end)
            flag = nm:GetCenterFlag()
            title = nm:GetString(Kx.Channel.NativeManager.STRING_KEY.UPDATE_TITLE)
            """, "native.lua");

        NativeManager.Instance.OnCommonInvokCallback("7_{ok:1}");
        // One logout answer reaches two callbacks: the one passed to Logout first, then the
        // standing logoutCallback.
        NativeManager.Instance.OnLogoutCallback("bye");

        Assert.Equal("corvanta", mLua.GetGlobal("flag"));
        Assert.Equal("更新提示", mLua.GetGlobal("title"));
        // The integer indexes become string keys so that the list can be read as a string map
        // without losing its order.
        mLua.DoString("got_map = {} for i, v in ipairs(got) do got_map[tostring(i)] = v end", "map.lua");
        Assert.Equal(
            new Dictionary<string, string> { ["1"] = "invoke {ok:1}", ["2"] = "once bye", ["3"] = "standing bye" },
            mLua.GetStringMap("got_map"));
    }
}
