using System.Globalization;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Logs the world position of every direct child each time it is enabled.</summary>
[LuaCallable]
public sealed class PrintChildPosition : Behaviour
{
    protected override void OnEnable()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            Log.Info("PrintChildPosition=" + child.Name + " " + child.Position.ToString(null, CultureInfo.InvariantCulture));
        }
    }
}
