namespace Kx.Engine.Rendering;

/// <summary>Named sorting layers; renderers of a lower layer draw first.</summary>
public static class SortingLayer
{
    private static readonly List<string> sNames = ["Default", "World", "Effect", "UI"];

    public static int NameToID(string name)
    {
        lock (sNames)
        {
            var index = sNames.IndexOf(name);
            return index < 0 ? 0 : index;
        }
    }

    public static string IDToName(int id)
    {
        lock (sNames)
        {
            return id >= 0 && id < sNames.Count ? sNames[id] : string.Empty;
        }
    }

    /// <summary>Adds a layer after the existing ones and returns its id (or the existing id).</summary>
    public static int Define(string name)
    {
        lock (sNames)
        {
            var index = sNames.IndexOf(name);
            if (index >= 0)
            {
                return index;
            }

            sNames.Add(name);
            return sNames.Count - 1;
        }
    }
}
