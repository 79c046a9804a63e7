/*
 * Gives each distinct name, compared ordinally, an int id counting up from 1, and maps ids back to
 * names. Known names resolve without the lock; a miss takes it and looks again, so two racing
 * threads get the same id.
 */
using System.Collections.Concurrent;

namespace Kx.Engine.Rendering;

/// <summary>Property names interned as ids, shared by every material and shader of the process.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> sIds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> sNames = new();
    private static int sNext;

    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sIds.TryGetValue(name, out var id))
        {
            return id;
        }

        lock (sIds)
        {
            if (!sIds.TryGetValue(name, out id))
            {
                id = ++sNext;
                // Stored before the id is published, so a thread that finds the id outside the
                // lock can already resolve its name.
                sNames[id] = name;
                sIds[name] = id;
            }
        }

        return id;
    }

    public static string NameOf(int id) => sNames.TryGetValue(id, out var name) ? name : $"#{id}";
}
