namespace Kx.Engine.Scene;

/// <summary>Supplies scenes by name that were not registered in the scene list (scenes read from content).</summary>
public interface ISceneSource
{
    SceneDefinition? FindScene(string name);
}
