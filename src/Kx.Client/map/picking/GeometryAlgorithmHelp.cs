using System.Numerics;
using Kx.Engine.Maths;
using Kx.Lua;

namespace Kx;

[LuaCallable]
public static class GeometryAlgorithmHelp
{
    /// <summary>The point (px, py, pz) turned by the Euler angles (rx, ry, rz) in degrees, as a unit vector.</summary>
    public static Vector3 PointToEquallyAngle(float rx, float ry, float rz, float px, float py, float pz) =>
        Vector3.Normalize(Vector3.Transform(new Vector3(px, py, pz), Rotations.Euler(rx, ry, rz)));
}
