namespace Kx.Tools.Map;

/// <summary>A map source that cannot become a map, with what is wrong with it.</summary>
public sealed class MapGridException(string message) : Exception(message);
