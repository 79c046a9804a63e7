/*
 * Keeps each setting in memory as a kind and its text, with typed setters and getters converting
 * on the way in and out. The constructor loads the file, and later changes stay in memory until
 * Save writes them. One lock guards the dictionary and the dirty flag, and it is released before
 * the disk is touched in Save. Load and Serialize must agree on the file layout and on the kind
 * names.
 */
using System.Globalization;
using System.Text.Json;
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Platform;

/// <summary>
/// Key-value settings (int, float, string) kept in one file in the persistent folder. Loaded
/// when the engine starts, written by <see cref="Save"/> and at shutdown. A save writes a
/// temporary file beside the real one and renames it over, so a crash mid-save leaves the last
/// saved file intact. An unreadable file is reported, kept aside as "*.corrupt", and the
/// settings start empty.
/// </summary>
public sealed class SettingsStore
{
    public const string FILE_NAME = "stored-settings.json";

    private readonly object mGate = new();
    private readonly Dictionary<string, (SettingKind Kind, string Value)> mValues = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds changes that no successful or running save has picked up.
    /// </summary>
    private bool mDirty;

    internal SettingsStore(string path)
    {
        FilePath = path;
        // Runs without the lock, as no other code can hold this instance yet.
        Load();
    }

    private enum SettingKind
    {
        Int,
        Float,
        String,
    }

    public string FilePath { get; }

    public int Count
    {
        get
        {
            lock (mGate)
            {
                return mValues.Count;
            }
        }
    }

    /// <summary>
    /// True for a key of any kind, so GetInt can still return its default for a key that exists.
    /// </summary>
    public bool HasKey(string key)
    {
        lock (mGate)
        {
            return mValues.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (mGate)
        {
            // Removing an absent key leaves the flag as it was, so it causes no needless write.
            mDirty |= mValues.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (mGate)
        {
            mDirty |= mValues.Count > 0;
            mValues.Clear();
        }
    }

    public void SetInt(string key, int value) => Set(key, SettingKind.Int, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Round-trip format with the invariant culture: the same float comes back, and a file written
    /// under a decimal-comma culture still loads under another.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, SettingKind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public void SetString(string key, string value) => Set(key, SettingKind.String, value ?? string.Empty);

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingKind.Int, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingKind.Float, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingKind.String, out var text) ? text : defaultValue;

    /// <summary>Writes the settings when they changed; false (and an error logged) when the write failed.</summary>
    public bool Save()
    {
        byte[] bytes;
        lock (mGate)
        {
            if (!mDirty)
            {
                return true;
            }

            bytes = Serialize();
            // Cleared together with the snapshot, under the same lock. A Set that arrives during
            // the disk write raises the flag again, so its change is kept for the next Save;
            // clearing after the write would lose it.
            mDirty = false;
        }

        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Forces the data to disk before the rename, so the real name does not come to
                // point at a half-written file after a crash.
                stream.Flush(true);
            }

            File.Move(temporary, FilePath, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving stored settings to \"{FilePath}\" failed: {e.Message}");
            lock (mGate)
            {
                // The snapshot never reached the file, so the flag goes back up and the next Save
                // tries again even if nothing else changes.
                mDirty = true;
            }

            return false;
        }
    }

    private void Set(string key, SettingKind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mGate)
        {
            // Replaces the kind as well as the value: SetString on a key that held an int makes
            // GetInt return its default from then on.
            mValues[key] = (kind, value);
            mDirty = true;
        }
    }

    private bool TryGet(string key, SettingKind kind, out string value)
    {
        lock (mGate)
        {
            if (mValues.TryGetValue(key, out var entry) && entry.Kind == kind)
            {
                value = entry.Value;
                return true;
            }
        }

        value = string.Empty;
        return false;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before ToArray, because it holds output back until it is
        // flushed.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", 1);
            writer.WriteStartObject("values");
            foreach (var (key, (kind, value)) in mValues)
            {
                writer.WriteStartObject(key);
                // Load accepts exactly these three names; a new kind needs an entry in both
                // switches, or its settings would be saved as strings.
                writer.WriteString("type", kind switch { SettingKind.Int => "int", SettingKind.Float => "float", _ => "string" });
                writer.WriteString("value", value);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            // ReadAllBytes closes the file before parsing starts, so the handler below can rename
            // it.
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var values = document.RootElement.GetProperty("values");
            foreach (var property in values.EnumerateObject())
            {
                var kind = property.Value.GetProperty("type").GetString() switch
                {
                    "int" => SettingKind.Int,
                    "float" => SettingKind.Float,
                    "string" => SettingKind.String,
                    var other => throw new InvalidDataException($"unknown value type \"{other}\" for key \"{property.Name}\""),
                };
                var value = property.Value.GetProperty("value").GetString() ?? string.Empty;
                mValues[property.Name] = (kind, value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            // Entries read before the bad one are dropped too, so a damaged file gives no settings
            // rather than some of them.
            mValues.Clear();
            var aside = FilePath + ".corrupt";
            Log.Error($"Stored settings file \"{FilePath}\" is unreadable ({e.Message}); it is kept as \"{aside}\" and settings start empty.");
            try
            {
                // Overwrites an earlier ".corrupt" file, so only the latest unreadable one is
                // kept.
                File.Move(FilePath, aside, true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not move the unreadable settings file aside: {moveError.Message}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read failure says nothing about the content, so the file stays under its own name.
            Log.Error($"Stored settings file \"{FilePath}\" could not be read: {e.Message}; settings start empty.");
        }
    }
}
