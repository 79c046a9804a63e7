/*
 * Runs Lua scripts that call the utility classes by their full names and checks the values and log
 * lines that come out. Register runs before a LuaState is created, and LogCapture collects what
 * the scripts cause to be logged.
 */
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.Tests;

public sealed class UtilScriptTypesTests
{
    [Fact]
    public void Scripts_reach_the_utilities_by_their_full_names_with_indices_from_one()
    {
        using var log = new LogCapture();
        UtilScriptTypes.Register();
        using var lua = new LuaState();
        // The folder has a fresh name and does not exist yet, so SafeWriteAllText has to create
        // it.
        var file = Path.Combine(Path.GetTempPath(), "kx-script-" + Guid.NewGuid().ToString("N"), "x.txt");
        lua.SetGlobal("file", file);

        // Indices count from one: in "hp 42 abcde" positions 7 to 11 hold abcde, and a shift by 1
        // brings the e to the front, giving eabcd. Version 1.0.10 must rank above 1.0.9, which a
        // plain text comparison would get wrong.
        var results = lua.DoString("""
            local sb = Kx.DataStruct.BetterStringBuilder.New(16, 0, Kx.DataStruct.BetterStringBuilderBufferType.LocalOnly)
            sb:Append("hp "):Append(42):Append(" abcde")
            sb:LoopShift(7, 11, 1)
            local written = Kx.FileUtil.SafeWriteAllText(file, "from a script")
            return Kx.BuildUtil.CheckIsNewVersion("1.0.9", "1.0.10"),
                CRYPTO.Crypto.md5(""),
                XXTEA.XXTEA.DecryptToString(XXTEA.XXTEA.Encrypt("hi", "key"), "key"),
                Kx.BuildUtil.getStreamingAssetsFileName(Kx.Group.GroupType.Game),
                sb:ToString(),
                sb:ToString(1, 2),
                Kx.AssetBundles.AssetBundleUtility.GetBufferMd5("abc"),
                written and Kx.FileUtil.SafeReadAllText(file),
                Kx.Setting.SERVER_CP_STATE
            """);

        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        Assert.Equal<object?>(
            [true, "d41d8cd98f00b204e9800998ecf8427e", "hi", "game_streaming_assets.bytes", "hp 42 eabcd", "hp",
             "900150983cd24fb0d6963f7d28e17f72", "from a script", 0L],
            results);
        // Catches failures that a utility only logs instead of returning them.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Scripts_log_with_up_to_three_format_arguments()
    {
        UtilScriptTypes.Register();
        using var lua = new LuaState();
        using var log = new LogCapture();

        lua.DoString("""
            Kx.Logger.Log("a{0}")
            Kx.Logger.Log("a{0}{1}", 1, "b")
            Kx.Logger.LogWarning("w{0}{1}{2}", 1, 2, 3)
            Kx.Logger.Info(5)
            """);

        Assert.Equal(4, log.Lines.Count);
        // Without arguments the text is not formatted, so the placeholder stays. Log lines are
        // matched by their end because other text precedes the " -- ", whereas the warning and
        // Info lines are compared whole.
        Assert.EndsWith(" -- a{0}", log.Lines[0].Message, StringComparison.Ordinal);
        Assert.EndsWith(" -- a1b", log.Lines[1].Message, StringComparison.Ordinal);
        Assert.Equal((LogLevel.Warning, "w123"), (log.Lines[2].Level, log.Lines[2].Message));
        Assert.Equal("5", log.Lines[3].Message);
    }
}
