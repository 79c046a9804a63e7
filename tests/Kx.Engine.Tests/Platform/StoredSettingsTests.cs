/*
 * Checks that stored settings survive restarts, damaged files and interrupted saves. A restart is
 * played by disposing one engine and starting another on the same folder, so the first must be
 * gone before the second reads the file. The static settings calls act on the engine started last.
 */
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// A new name per test instance keeps tests from reading one another's settings.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "kx-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mFolder))
        {
            Directory.Delete(mFolder, true);
        }
    }

    [Fact]
    public void Values_survive_an_engine_restart_with_their_kinds()
    {
        // No Save is called here; leaving the block disposes the engine, and that must write the
        // values.
        using (var first = Start())
        {
            StoredSettings.SetInt("volume", 7);
            StoredSettings.SetFloat("speed", 1.25f);
            StoredSettings.SetString("name", "ünïcode \"quoted\"");
            StoredSettings.SetInt("gone", 1);
            StoredSettings.DeleteKey("gone");
        }

        using var second = Start();
        Assert.Equal(7, StoredSettings.GetInt("volume"));
        Assert.Equal(1.25f, StoredSettings.GetFloat("speed"));
        Assert.Equal("ünïcode \"quoted\"", StoredSettings.GetString("name"));
        Assert.False(StoredSettings.HasKey("gone"));
        // The key exists but holds a float, so reading it as an integer yields the given default.
        Assert.Equal(3, StoredSettings.GetInt("speed", 3));
        Assert.Equal("fallback", StoredSettings.GetString("missing", "fallback"));
    }

    /// <summary>
    /// The cases include broken JSON, valid JSON with an array at the root, and a well-formed entry
    /// whose type is unknown.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\":1,\"values\":{\"k\":{\"type\":\"blob\",\"value\":\"1\"}}}")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_kept_aside_and_replaced_on_save(string content)
    {
        Directory.CreateDirectory(mFolder);
        var path = Path.Combine(mFolder, SettingsStore.FILE_NAME);
        File.WriteAllText(path, content);
        // Listening has to begin before the engine starts, because the damaged file is reported
        // while it is being loaded.
        using var log = new LogCapture();

        using (var engine = Start())
        {
            Assert.Equal(0, engine.Settings.Count);
            StoredSettings.SetInt("fresh", 1);
            Assert.True(StoredSettings.Save());
        }

        Assert.Contains(log.Errors, e => e.Contains("unreadable", StringComparison.Ordinal) && e.Contains(SettingsStore.FILE_NAME, StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        using var again = Start();
        Assert.Equal(1, StoredSettings.GetInt("fresh"));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_last_saved_values()
    {
        using (var engine = Start())
        {
            StoredSettings.SetInt("level", 3);
        }

        var path = Path.Combine(mFolder, SettingsStore.FILE_NAME);
        // Leaves a half-written temporary file next to the good one, the state after a save that
        // stopped before renaming. The next start must read the good file.
        File.WriteAllText(path + ".tmp", "{ half writ");

        using var next = Start();
        Assert.Equal(3, StoredSettings.GetInt("level"));
    }

    private EngineHost Start() => new(new EngineOptions { PackageFolder = Path.Combine(mFolder, "package"), PersistentFolder = mFolder });
}
