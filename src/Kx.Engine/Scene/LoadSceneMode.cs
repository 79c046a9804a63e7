namespace Kx.Engine.Scene;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (except kept-alive objects) before loading.</summary>
    Single = 0,

    /// <summary>Loads beside the scenes already loaded.</summary>
    Additive = 1,
}
