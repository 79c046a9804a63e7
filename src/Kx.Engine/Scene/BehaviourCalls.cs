/*
 * Finds by reflection, once per type and then from a cache, whether a behaviour type overrides
 * Update or LateUpdate.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kx.Engine.Scene;

/// <summary>Which per-frame calls a behaviour type overrides, so the frame skips empty ones.</summary>
internal static class BehaviourCalls
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> sCache = new();

    public static (bool Update, bool LateUpdate) Of(Type type) => sCache.GetOrAdd(type, Inspect);

    private static (bool, bool) Inspect(Type type) => (Overrides(type, "Update"), Overrides(type, "LateUpdate"));

    private static bool Overrides(Type type, string name)
    {
        // An override inherited from an intermediate class counts. A method that merely hides the
        // base one does not, because its base definition is not declared in Behaviour.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
