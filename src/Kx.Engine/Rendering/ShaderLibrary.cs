using System.Collections.Concurrent;

namespace Kx.Engine.Rendering;

/// <summary>Shaders by name: content registers them as it loads, <see cref="Shader.Find"/> looks them up.</summary>
public static class ShaderLibrary
{
    private static readonly ConcurrentDictionary<string, Shader> sShaders = new(StringComparer.Ordinal);

    public static Shader? Find(string name) => sShaders.TryGetValue(name, out var shader) ? shader : null;

    /// <summary>Adds or replaces the shader of that name (a reloaded bundle brings a new copy).</summary>
    public static void Register(Shader shader) => sShaders[shader.Name] = shader;

    public static bool Unregister(Shader shader) =>
        sShaders.TryRemove(new KeyValuePair<string, Shader>(shader.Name, shader));

    public static IReadOnlyCollection<string> Names => [.. sShaders.Keys];
}
