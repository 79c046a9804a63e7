namespace Kx.Engine.Scene;

/// <summary>Named object layers (0 to 31), which camera culling masks select.</summary>
public static class Layers
{
    private const int MaxLayers = 32;
    private static readonly List<string> sNames = ["Default"];

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        lock (sNames)
        {
            return sNames.IndexOf(name);
        }
    }

    public static string LayerToName(int layer)
    {
        lock (sNames)
        {
            return layer >= 0 && layer < sNames.Count ? sNames[layer] : string.Empty;
        }
    }

    /// <summary>Adds a layer after the existing ones and returns it (or the existing one).</summary>
    public static int Define(string name)
    {
        lock (sNames)
        {
            var index = sNames.IndexOf(name);
            if (index >= 0)
            {
                return index;
            }

            if (sNames.Count == MaxLayers)
            {
                throw new InvalidOperationException($"no room for layer {name}: all {MaxLayers} layers are named");
            }

            sNames.Add(name);
            return sNames.Count - 1;
        }
    }
}
