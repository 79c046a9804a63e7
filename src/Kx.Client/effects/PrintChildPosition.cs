using System.Globalization;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx;

/// <summary>Logs the world position of every direct child each time it is enabled.</summary>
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
