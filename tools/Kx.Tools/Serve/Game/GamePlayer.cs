using Kx.Tools.Serve.Game.Wire;

namespace Kx.Tools.Serve.Game;

/// <summary>A logged-in player; guarded by the world's lock.</summary>
internal sealed class GamePlayer(uint id, string name, GameSession session)
{
    public uint Id { get; } = id;

    public string Name { get; } = name;

    public GameSession Session { get; } = session;

    public GameMap? Map { get; set; }

    public Vec2 Pos { get; set; } = new();

    /// <summary>Drops of the monsters this player killed, not yet picked up, by loot id.</summary>
    public Dictionary<uint, Loot> Loot { get; } = [];

    public Wire.Player ToWire() => new() { PlayerId = Id, Name = Name, Pos = Pos.Clone() };
}
