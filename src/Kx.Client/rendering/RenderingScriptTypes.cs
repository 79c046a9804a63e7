using Kx.Art.PostProcessing;
using Kx.Lua;

namespace Kx;

/// <summary>The camera effects, ground shapes and character combining that scripts drive.</summary>
public static class RenderingScriptTypes
{
    public static void Register()
    {
        // Render textures and images reach scripts (effect callbacks, loaded assets) with their size.
        LuaTypes.Expose<Kx.Engine.Rendering.Texture>().Members(nameof(Kx.Engine.Rendering.Texture.Width), nameof(Kx.Engine.Rendering.Texture.Height)).Register();
        LuaTypes.Expose<Kx.Engine.Rendering.Mesh>().Members(nameof(Kx.Engine.Rendering.Mesh.Clear), nameof(Kx.Engine.Rendering.Mesh.VertexCount)).Register();
        LuaTypes.Register<KxPostProcessing>();
        LuaTypes.Register<LotteryBlur>();
        LuaTypes.Register<ShineWars>();
        LuaTypes.Register<WorldBlurRender>();
        LuaTypes.Register<PostScreenDissolve>();
        LuaTypes.Register<GraphicMesh>();
        LuaTypes.Register<BloomQuality>();
        LuaTypes.Register<HDRBloomMode>();
        LuaTypes.Register<BloomScreenBlendMode>();
        LuaTypes.Register<FBXCombineManager>();
        LuaTypes.Register<FBXCombineManager.TextureType>();
        LuaTypes.Register<FBXCombine>();
        LuaTypes.Register<FBXData>();
        LuaTypes.Register<AnimationClipOverrides>();
        LuaTypes.Register(typeof(Texture2DCombine));
        LuaTypes.Register(typeof(CharacterDresser));

        // What the combining calls take: scripts hand over part objects, textures and materials they loaded.
        LuaTypes.Register<Kx.Engine.Scene.SceneObject>();
        LuaTypes.Register<Kx.Engine.Rendering.Texture2D>();
        LuaTypes.Register<Kx.Engine.Rendering.SkinnedMeshRenderer>();
        LuaTypes.Register<Kx.Engine.Rendering.Models.ModelAsset>();
    }
}
