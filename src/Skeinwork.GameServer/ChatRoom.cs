using Skeinwork.Protocol;

namespace Skeinwork.GameServer;

/// <summary>The lobby chat: members join under a name, say lines everyone in the room hears, and leave.</summary>
public sealed class ChatRoom
{
    private readonly object _gate = new();
    private readonly Dictionary<GameConnection, string> _members = new();
    private readonly int _maxMembers;

    public ChatRoom(int maxMembers) => _maxMembers = maxMembers;

    public int Count
    {
        get
        {
            lock (_gate) return _members.Count;
        }
    }

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate) return _members.Values.ToList();
        }
    }

    public void Join(GameConnection c, string name)
    {
        name = (name ?? "").Trim();
        lock (_gate)
        {
            if (_members.ContainsKey(c)) { Refuse(c, RoomProtocol.RefusedAlreadyJoined, "already in the room"); return; }
            if (name.Length == 0 || name.Length > RoomProtocol.MaxNameLength) { Refuse(c, RoomProtocol.RefusedBadName, "a name has 1 to 32 characters"); return; }
            if (_members.Count >= _maxMembers) { Refuse(c, RoomProtocol.RefusedRoomFull, "the room is full"); return; }
            _members[c] = name;

            var welcome = new ByteBuffer();
            welcome.WriteUInt32(c.Id);
            welcome.WriteUInt16((ushort)_members.Count);
            foreach (var (m, n) in _members)
            {
                welcome.WriteUInt32(m.Id);
                welcome.WriteString(n);
            }
            c.Send(RoomProtocol.Welcome, welcome.ToBytes());
            Broadcast(RoomProtocol.MemberJoined, Member(c.Id, name), except: c);
        }
    }

    public void Say(GameConnection c, string text)
    {
        lock (_gate)
        {
            if (!_members.TryGetValue(c, out var name)) { Refuse(c, RoomProtocol.RefusedNotJoined, "join the room first"); return; }
            if ((text ?? "").Length > RoomProtocol.MaxTextLength) { Refuse(c, RoomProtocol.RefusedTextTooLong, "a line has at most 512 characters"); return; }
            var said = new ByteBuffer();
            said.WriteUInt32(c.Id);
            said.WriteString(name);
            said.WriteString(text ?? "");
            Broadcast(RoomProtocol.Said, said.ToBytes(), except: null);
        }
    }

    public void Leave(GameConnection c, bool connectionGone)
    {
        lock (_gate)
        {
            if (!_members.Remove(c, out var name))
            {
                if (!connectionGone) Refuse(c, RoomProtocol.RefusedNotJoined, "not in the room");
                return;
            }
            if (!connectionGone) c.Send(RoomProtocol.Left, []);
            Broadcast(RoomProtocol.MemberLeft, Member(c.Id, name), except: null);
        }
    }

    public static void Refuse(GameConnection c, ushort code, string reason)
    {
        var b = new ByteBuffer();
        b.WriteUInt16(code);
        b.WriteString(reason);
        c.Send(RoomProtocol.Refused, b.ToBytes());
    }

    private static byte[] Member(uint id, string name)
    {
        var b = new ByteBuffer();
        b.WriteUInt32(id);
        b.WriteString(name);
        return b.ToBytes();
    }

    private void Broadcast(uint msgId, byte[] body, GameConnection? except)
    {
        // A member dropped for a full backlog leaves the room through its close, after this loop.
        foreach (var m in _members.Keys.ToList())
            if (m != except) m.Send(msgId, body);
    }
}
