using System.Collections;
using Kx.Engine.Diagnostics;

namespace Kx.Map;

/// <summary>Ways for the map manager to read map files.</summary>
internal static class MapFileSources
{
    /// <summary>Used until the content loader is wired in: every load fails, with a log line.</summary>
    public static IEnumerator Unavailable(string path, Action<byte[]?> loaded)
    {
        Log.Error("MapManager: no content loader for " + path);
        loaded(null);
        yield break;
    }
}
