using System.Runtime.InteropServices;
using Kx.Engine.Rendering;

namespace Kx.Engine.Raylib;

/// <summary>One linked GLSL program (a pass with one keyword set) and its cached uniform locations.</summary>
internal sealed class GpuProgram
{
    private readonly Dictionary<int, int> mLocations = [];

    public GpuProgram(uint id, RenderState state)
    {
        Id = id;
        State = state;
        Mvp = Location(ShaderProperty.ToId("mvp"));
        Model = Location(ShaderProperty.ToId("matModel"));
        Bones = Location(ShaderProperty.ToId("kxBones"));
        SkinQuality = Location(ShaderProperty.ToId("kxSkinQuality"));
    }

    public uint Id { get; }

    public RenderState State { get; }

    public int Mvp { get; }

    public int Model { get; }

    /// <summary>Locations of the bone rows and influence count of a skinned variant (-1 otherwise).</summary>
    public int Bones { get; }

    public int SkinQuality { get; }

    /// <summary>The uniform's location, -1 when the program has none of that name.</summary>
    public unsafe int Location(int propertyId)
    {
        if (mLocations.TryGetValue(propertyId, out var location))
        {
            return location;
        }

        var name = Marshal.StringToHGlobalAnsi(ShaderProperty.NameOf(propertyId));
        try
        {
            location = Raylib_cs.Rlgl.GetLocationUniform(Id, (sbyte*)name);
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }

        mLocations[propertyId] = location;
        return location;
    }
}
