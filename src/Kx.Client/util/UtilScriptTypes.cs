/*
 * Hands the utility types to LuaTypes one by one, which is how scripts come to reach them.
 * Register is the only entry point and keeps no state of its own, so a new utility type needs its
 * own line there. The pooled call types go through Expose instead, where the member to offer is
 * named explicitly.
 */
using CRYPTO;
using Kx.AssetBundles;
using Kx.DataStruct;
using Kx.Group;
using Kx.Lua;

namespace Kx;

/// <summary>The settings, build names, logging, file, crypto, pooled-data, zip and scalar-operation types scripts may reach.</summary>
public static class UtilScriptTypes
{
    public static void Register()
    {
        // C# does not accept a static class as a type argument, so static classes such as Logger
        // and Helper must use the typeof form; the generic form serves enums, interfaces and
        // ordinary classes.
        LuaTypes.Register(typeof(Setting));
        LuaTypes.Register(typeof(BuildUtil));
        LuaTypes.Register<GroupType>();
        LuaTypes.Register(typeof(FileUtil));
        LuaTypes.Register(typeof(Crypto));
        LuaTypes.Register(typeof(XXTEA.XXTEA));
        LuaTypes.Register(typeof(AssetBundleUtility));
        LuaTypes.Register(typeof(Logger));
        LuaTypes.Register<LoggerHelper>();
        LuaTypes.Register<BetterStringBuilder>();
        LuaTypes.Register<BetterStringBuilderBufferType>();
        LuaTypes.Register<ValueObject>();
        LuaTypes.Register<ObjPoolBase>();
        LuaTypes.Register(typeof(BetterDelegate));
        // nameof yields just "Invoke", the name shared by all four overloads, from no arguments to
        // three.
        LuaTypes.Expose<IDelegateAction>().Members(nameof(IDelegateAction.Invoke)).Register();
        // Call objects reach scripts as their common base, which no script needs to name.
        LuaTypes.Expose<DelegateActionBase>("Kx.DataStruct.DelegateAction").Members(nameof(DelegateActionBase.Invoke)).Register();
        LuaTypes.Register(typeof(Helper));
        LuaTypes.Register<DataStructHelper>();
        LuaTypes.Register(typeof(ZipUtil));
        // The callbacks are nested in ZipUtil but are types of their own, registered separately
        // from it.
        LuaTypes.Register<ZipUtil.ZipCallback>();
        LuaTypes.Register<ZipUtil.UnzipCallback>();
        LuaTypes.Register(typeof(EditorUtils));
        LuaTypes.Register(typeof(TimeUtil));
        LuaTypes.Register(typeof(DataUtil));
        LuaTypes.Register(typeof(TransformExtension));
        LuaTypes.Register(typeof(SceneObjectExtension));
        LuaTypes.Register(typeof(BehaviourExtension));
        LuaTypes.Register(typeof(ComponentExtension));
        LuaTypes.Register(typeof(UIRectExtension));
        LuaTypes.Register(typeof(SpriteRendererExtension));
        LuaTypes.Register(typeof(ImageExtension));
        LuaTypes.Register(typeof(BoxColliderExtension));
        LuaTypes.Register(typeof(CameraExtension));
        // Offers IsNull, which is also true for an engine object that was destroyed while a
        // reference to it remains.
        LuaTypes.Register(typeof(ObjectExtension));
    }
}
