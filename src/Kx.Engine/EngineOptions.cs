using Kx.Engine.Platform;

namespace Kx.Engine;

/// <summary>How an <see cref="EngineHost"/> is set up. Folders are created when missing.</summary>
public sealed class EngineOptions
{
    /// <summary>The read-only application package (content shipped with the build).</summary>
    public required string PackageFolder { get; init; }

    /// <summary>The writable folder that survives restarts (downloads, settings, reports).</summary>
    public required string PersistentFolder { get; init; }

    /// <summary>The program's own data folder; defaults to the package folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Scratch folder; defaults to "cache" inside the persistent folder.</summary>
    public string? TemporaryCacheFolder { get; init; }

    /// <summary>No window and no drawing; the host ticks at <see cref="FixedStep"/>.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Seconds per frame for fixed-step runs (<see cref="EngineHost.Tick()"/>).</summary>
    public float FixedStep { get; init; } = 1f / 60f;

    public RuntimePlatform Platform { get; init; } = RuntimePlatformInfo.Detect();

    public bool IsEditor { get; init; }

    /// <summary>Overrides the device language (otherwise taken from the current UI culture).</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>Overrides network reachability (otherwise asked of the operating system).</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>A folder deleted on shutdown (the temporary root of <see cref="InTemporaryFolders"/>).</summary>
    public string? DeleteOnShutdown { get; init; }

    /// <summary>
    /// Options over a fresh temporary folder (package/ and persistent/ inside it) that is deleted
    /// when the engine shuts down. Meant for tests and throw-away runs.
    /// </summary>
    public static EngineOptions InTemporaryFolders(string? persistentFolder = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "kx-engine-" + Guid.NewGuid().ToString("N"));
        return new EngineOptions
        {
            PackageFolder = Path.Combine(root, "package"),
            PersistentFolder = persistentFolder ?? Path.Combine(root, "persistent"),
            DeleteOnShutdown = root,
        };
    }
}
