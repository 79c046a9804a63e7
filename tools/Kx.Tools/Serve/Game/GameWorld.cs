/*
 * Runs a small multiplayer world in memory: maps with monsters, the logged-in players and the loot
 * their kills earn. Handle takes one decoded message from a session, checks that a login came
 * first and passes it to the method for its kind, which changes the state and sends the reply
 * itself. Maps, player lists and id counters are shared by all sessions, so the private request
 * methods count on Handle or Leave holding the lock. A session must log in, then enter a map,
 * before moves and attacks succeed; Leave undoes both when the connection ends.
 */
using Kx.Tools.Serve.Game.Wire;

namespace Kx.Tools.Serve.Game;

/// <summary>
/// The rules of the development world. Every request is answered with the reply of its kind,
/// carrying the request's seq and a result code; the state is guarded by one lock, so the
/// outcome does not depend on which connection's thread gets there first.
/// </summary>
internal sealed class GameWorld
{
    /// <summary>
    /// Taken from the target on each hit, so a monster with 30 Hp goes 20, 10, 0 and falls on the
    /// third.
    /// </summary>
    public const int DAMAGE = 10;
    public const int MAX_ACCOUNT_LENGTH = 32;
    public const int MAX_CHAT_LENGTH = 200;

    private readonly object mLock = new();
    private readonly Dictionary<uint, GameMap> mMaps = [];
    private readonly List<GamePlayer> mPlayers = [];
    private readonly TextWriter mLog;
    /// <summary>
    /// The counters are raised before use, so ids start at 1 and 0, the wire default of an unset
    /// number, is not the first one given out.
    /// </summary>
    private uint mNextPlayerId;
    private uint mNextMonsterId;
    private uint mNextLootId;

    /// <summary>
    /// Runs before any session can reach the world, so it fills the maps without the lock. Monster
    /// ids run on across maps: the three spots of map 1 take 1 to 3, the two of map 2 take 4 and 5.
    /// </summary>
    public GameWorld(TextWriter log)
    {
        mLog = log;
        AddMap(new GameMap(1, 64, 64, new Vec2 { X = 8, Y = 8 }, 1, 30,
            [new Vec2 { X = 10, Y = 10 }, new Vec2 { X = 20, Y = 12 }, new Vec2 { X = 30, Y = 14 }]));
        AddMap(new GameMap(2, 128, 96, new Vec2 { X = 4, Y = 90 }, 2, 50,
            [new Vec2 { X = 40, Y = 40 }, new Vec2 { X = 80, Y = 60 }]));
    }

    /// <summary>
    /// Touches no world state, so it needs no lock. This reply is for messages that have no reply
    /// kind of their own.
    /// </summary>
    public static ServerMessage Error(uint seq, ResultCode code, string message) =>
        new() { Seq = seq, Error = new ErrorReply { Code = code, Message = message } };

    public void Handle(GameSession session, ClientMessage message)
    {
        lock (mLock)
        {
            var seq = message.Seq;
            var player = session.Player;
            // Login is let through because it is what creates the player, and an empty message
            // because the switch answers it with BadRequest. Past this check the other cases may
            // rely on player being set, hence the player! below.
            if (message.BodyCase != ClientMessage.BodyOneofCase.Login && message.BodyCase != ClientMessage.BodyOneofCase.None && player is null)
            {
                session.Send(Reply(message, ResultCode.NotLoggedIn));
                return;
            }

            switch (message.BodyCase)
            {
                case ClientMessage.BodyOneofCase.Login: Login(session, seq, message.Login); break;
                case ClientMessage.BodyOneofCase.EnterMap: EnterMap(player!, seq, message.EnterMap); break;
                case ClientMessage.BodyOneofCase.Move: Move(player!, seq, message.Move); break;
                case ClientMessage.BodyOneofCase.Attack: Attack(player!, seq, message.Attack); break;
                case ClientMessage.BodyOneofCase.Loot: PickUp(player!, seq, message.Loot); break;
                case ClientMessage.BodyOneofCase.Chat: Chat(player!, seq, message.Chat); break;
                default: session.Send(Error(seq, ResultCode.BadRequest, "message without a request")); break;
            }
        }
    }

    /// <summary>The connection ended: its player leaves the map and the game.</summary>
    public void Leave(GameSession session)
    {
        lock (mLock)
        {
            // A session that never logged in, or has already left, has nothing to undo, so calling
            // this twice is harmless.
            if (session.Player is not { } player)
            {
                return;
            }

            // Goes first because it needs the player's map to tell those who stay behind.
            LeaveMap(player);
            mPlayers.Remove(player);
            session.Player = null;
            mLog.WriteLine($"game: player {player.Id} \"{player.Name}\" left");
        }
    }

    private void AddMap(GameMap map)
    {
        mMaps.Add(map.Id, map);
        Respawn(map);
    }

    /// <summary>
    /// Adds one monster per spot and does not clear the list, so it is called only when the map has
    /// none. The spot is cloned because wire messages are mutable and the same spots serve the next
    /// respawn.
    /// </summary>
    private void Respawn(GameMap map)
    {
        foreach (var spot in map.MonsterSpots)
        {
            map.Monsters.Add(new Monster { Id = ++mNextMonsterId, Kind = map.MonsterKind, Pos = spot.Clone(), Hp = map.MonsterHp });
        }
    }

    private void Login(GameSession session, uint seq, LoginRequest request)
    {
        // A second login on the same session is refused and leaves the current player as it is.
        if (session.Player is not null)
        {
            session.Send(new ServerMessage { Seq = seq, Login = new LoginReply { Code = ResultCode.AlreadyLoggedIn } });
            return;
        }

        // Trimmed before the checks, so a name of blanks counts as empty and outer spaces do not
        // use up the 32 characters. Control characters are refused, which also keeps line breaks
        // out of the log line below.
        var account = request.Account.Trim();
        if (account.Length == 0 || account.Length > MAX_ACCOUNT_LENGTH || account.Any(char.IsControl))
        {
            session.Send(new ServerMessage { Seq = seq, Login = new LoginReply { Code = ResultCode.BadRequest } });
            return;
        }

        var player = new GamePlayer(++mNextPlayerId, account, session);
        session.Player = player;
        mPlayers.Add(player);
        mLog.WriteLine($"game: connection {session.Id} logged in as player {player.Id} \"{account}\"");
        session.Send(new ServerMessage { Seq = seq, Login = new LoginReply { Code = ResultCode.Ok, PlayerId = player.Id, Name = account } });
    }

    private void EnterMap(GamePlayer player, uint seq, EnterMapRequest request)
    {
        // Checked before leaving, so a wrong map id keeps the player where they are.
        if (!mMaps.TryGetValue(request.MapId, out var map))
        {
            player.Session.Send(new ServerMessage { Seq = seq, EnterMap = new EnterMapReply { Code = ResultCode.NoSuchMap, MapId = request.MapId } });
            return;
        }

        // Also runs when the player enters the map they are already on: the others there get a
        // Left notice, then a Moved notice at the entry point.
        LeaveMap(player);
        player.Map = map;
        player.Pos = map.Entry.Clone();
        var reply = new EnterMapReply { Code = ResultCode.Ok, MapId = map.Id, Pos = player.Pos.Clone(), Width = map.Width, Height = map.Height };
        reply.Monsters.Add(map.Monsters.Select(m => m.Clone()));
        // Filled before the player joins the list, so the reply names only the others. The
        // monsters are cloned because later attacks change their Hp.
        reply.Players.Add(map.Players.Select(p => p.ToWire()));
        map.Players.Add(player);
        player.Session.Send(new ServerMessage { Seq = seq, EnterMap = reply });
        // There is no separate notice for arrivals: the others learn of a newcomer from a first
        // Moved, which is why it carries the name.
        Tell(map, player, new ServerMessage { Moved = new MoveNotice { PlayerId = player.Id, Name = player.Name, Pos = player.Pos.Clone() } });
    }

    private void Move(GamePlayer player, uint seq, MoveRequest request)
    {
        // The order matters: the map is tested for null before Contains is called on it, and a
        // request without To counts as out of bounds.
        var code = player.Map is null ? ResultCode.NotInMap
            : request.To is null || !player.Map.Contains(request.To) ? ResultCode.OutOfBounds
            : ResultCode.Ok;
        if (code == ResultCode.Ok)
        {
            player.Pos = request.To!.Clone();
            Tell(player.Map!, player, new ServerMessage { Moved = new MoveNotice { PlayerId = player.Id, Name = player.Name, Pos = player.Pos.Clone() } });
        }

        // Sent on refusal too, with the unchanged position, so the client can put itself back
        // where the server has it.
        player.Session.Send(new ServerMessage { Seq = seq, Move = new MoveReply { Code = code, Pos = player.Pos.Clone() } });
    }

    private void Attack(GamePlayer player, uint seq, AttackRequest request)
    {
        var reply = new AttackReply { TargetId = request.TargetId };
        // Searches only the player's own map. Without a map the result is null as well, so the map
        // is tested first below to give NotInMap rather than NoSuchTarget.
        var target = player.Map?.Monsters.Find(m => m.Id == request.TargetId);
        if (player.Map is null)
        {
            reply.Code = ResultCode.NotInMap;
        }
        else if (target is null)
        {
            reply.Code = ResultCode.NoSuchTarget;
        }
        else
        {
            // Held at 0, so the equality test below catches the kill even when Hp is not a
            // multiple of the damage.
            target.Hp = Math.Max(0, target.Hp - DAMAGE);
            reply.Code = ResultCode.Ok;
            reply.Damage = DAMAGE;
            reply.TargetHp = target.Hp;
            if (target.Hp == 0)
            {
                var map = player.Map;
                map.Monsters.Remove(target);
                // The item depends on the monster's kind: kind 2 drops item 1002. The drop is
                // stored with the killer, so no other player can pick it up, and leaving the map
                // does not lose it.
                var drop = new Loot { LootId = ++mNextLootId, ItemId = 1000 + target.Kind, Count = 1 };
                player.Loot.Add(drop.LootId, drop);
                reply.Drop = drop.Clone();

                // The map never runs out: the last kill brings every monster back under new ids,
                // seen by whoever enters the map next.
                if (map.Monsters.Count == 0)
                {
                    Respawn(map);
                }
            }
        }

        player.Session.Send(new ServerMessage { Seq = seq, Attack = reply });
    }

    /// <summary>
    /// Remove finds and takes the loot in one step, so asking again for the same id gets
    /// NoSuchLoot.
    /// </summary>
    private static void PickUp(GamePlayer player, uint seq, LootRequest request)
    {
        var reply = new LootReply { Code = ResultCode.NoSuchLoot };
        if (player.Loot.Remove(request.LootId, out var loot))
        {
            reply.Code = ResultCode.Ok;
            reply.Loot = loot;
        }

        player.Session.Send(new ServerMessage { Seq = seq, Loot = reply });
    }

    /// <summary>
    /// Reaches every logged-in player on any map, the sender included, and does not require being
    /// on a map. The sender gets the Ok reply before the notice.
    /// </summary>
    private void Chat(GamePlayer player, uint seq, ChatRequest request)
    {
        var text = request.Text.Trim();
        if (text.Length == 0 || text.Length > MAX_CHAT_LENGTH)
        {
            player.Session.Send(new ServerMessage { Seq = seq, Chat = new ChatReply { Code = ResultCode.BadRequest } });
            return;
        }

        player.Session.Send(new ServerMessage { Seq = seq, Chat = new ChatReply { Code = ResultCode.Ok } });
        var notice = new ServerMessage { Said = new ChatNotice { PlayerId = player.Id, Name = player.Name, Text = text } };
        foreach (var other in mPlayers)
        {
            other.Session.Send(notice);
        }
    }

    /// <summary>
    /// The player is off the list and the map is cleared before the others are told. Does nothing
    /// for a player who is on no map.
    /// </summary>
    private void LeaveMap(GamePlayer player)
    {
        if (player.Map is not { } map)
        {
            return;
        }

        map.Players.Remove(player);
        player.Map = null;
        Tell(map, player, new ServerMessage { Left = new PlayerNotice { PlayerId = player.Id } });
    }

    /// <summary>Sends the notice to every player on the map but the one it is about.</summary>
    private static void Tell(GameMap map, GamePlayer about, ServerMessage notice)
    {
        foreach (var other in map.Players)
        {
            if (other != about)
            {
                other.Session.Send(notice);
            }
        }
    }

    /// <summary>The reply of the request's own kind with only a result code.</summary>
    private static ServerMessage Reply(ClientMessage request, ResultCode code)
    {
        // Used for requests refused before dispatch. A kind not listed here falls back to the
        // general error reply, still under the request's seq.
        var reply = new ServerMessage { Seq = request.Seq };
        switch (request.BodyCase)
        {
            case ClientMessage.BodyOneofCase.EnterMap: reply.EnterMap = new EnterMapReply { Code = code }; break;
            case ClientMessage.BodyOneofCase.Move: reply.Move = new MoveReply { Code = code }; break;
            case ClientMessage.BodyOneofCase.Attack: reply.Attack = new AttackReply { Code = code }; break;
            case ClientMessage.BodyOneofCase.Loot: reply.Loot = new LootReply { Code = code }; break;
            case ClientMessage.BodyOneofCase.Chat: reply.Chat = new ChatReply { Code = code }; break;
            default: reply.Error = new ErrorReply { Code = code }; break;
        }

        return reply;
    }
}
