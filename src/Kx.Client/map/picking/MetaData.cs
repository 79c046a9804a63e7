using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.World;

/// <summary>Marks a world object as pickable: the agent it shows and its picking priority.</summary>
[LuaCallable]
public class MetaData : Behaviour
{
    /// <summary>The agent shown by this object; 0 = none, never picked.</summary>
    public long agentId;
    public int agentType;

    /// <summary>Higher wins when several pickable objects lie under the pointer; below 0 is never picked.</summary>
    public double order;
}
