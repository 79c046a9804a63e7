using Kx.Client.Tests.Assets;
using Kx.Lua;

namespace Kx.Client.Tests.Lua;

/// <summary>The sample game's script modules as the content project holds them.</summary>
internal static class GameScripts
{
    public static readonly string Folder = Path.Combine(BuiltContent.RepositoryRoot(), "content", "Assets", "Game", "ScriptLua");

    /// <summary>Lets <c>require</c> find the game's modules ("game.Tasks") in the script folder.</summary>
    public static void AddLoader(LuaState lua) => lua.AddLoader((ref string module) =>
    {
        module = module.Replace('.', '/') + ".lua";
        var file = Path.Combine(Folder, module);
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    });
}
