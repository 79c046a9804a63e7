/*
 * Holds one map's fixed layout, set at construction, beside the changing lists of monsters and
 * players on it.
 */
using Kx.Tools.Serve.Game.Wire;

namespace Kx.Tools.Serve.Game;

/// <summary>A map of the development world: its size, entry point, monsters and players.</summary>
internal sealed class GameMap(uint id, uint width, uint height, Vec2 entry, uint monsterKind, int monsterHp, Vec2[] monsterSpots)
{
    public uint Id { get; } = id;

    public uint Width { get; } = width;

    public uint Height { get; } = height;

    public Vec2 Entry { get; } = entry;

    public uint MonsterKind { get; } = monsterKind;

    public int MonsterHp { get; } = monsterHp;

    public Vec2[] MonsterSpots { get; } = monsterSpots;

    public List<Monster> Monsters { get; } = [];

    public List<GamePlayer> Players { get; } = [];

    /// <summary>
    /// Zero is inside and the size itself is outside: with Width 10, X = 0 passes and X = 10 does
    /// not.
    /// </summary>
    public bool Contains(Vec2 pos) => pos.X >= 0 && pos.Y >= 0 && pos.X < Width && pos.Y < Height;
}
