using Skeinwork.Engine.Content;
using Skeinwork.Engine.Scene;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using Skeinwork.LuaHost;
using Native = Skeinwork.Lua.Native.LuaNative;

namespace Skeinwork.Net;

/// <summary>What scripts see of the game connection: the socket client, its event and the message body buffer.</summary>
public static class NetBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        // Scripts attach clients with sceneObject:AddComponent("SocketClient").
        ComponentKinds.Register<SocketClient>(nameof(SocketClient));

        RegisterConnectCallback(lua);
        RegisterSocketClient(lua);
        RegisterByteBuffer(lua);
        RegisterSocketList(lua);
    }

    /// <summary>
    /// A script handler of ConnectCompleted is called on the main thread: the event itself is raised on a network
    /// thread, where the script state must never be touched.
    /// </summary>
    private static void RegisterConnectCallback(LuaState lua)
    {
        lua.RegisterCallback<EventHandler<SocketEventArgs>>(fn => (sender, e) =>
        {
            if (sender is not Component { IsDestroyed: false } c) return;
            c.World.MainThread.Post(() =>
            {
                if (fn.IsLive) fn.Call(sender, e);
            });
        });
        lua.RegisterClass<SocketEventArgs>("SocketEventArgs")
            .Property("Data", e => e.Data, (e, v) => e.Data = v)
            .Describe("Data", "The bytes the event carries, nil for none.")
            .Register();
    }

    private static void RegisterSocketClient(LuaState lua)
    {
        lua.RegisterClass<SocketClient>(nameof(SocketClient))
            .Method("ConnectSocket", (SocketClient c, string address, int port) => c.ConnectSocket(address, port))
            .Method("CloseServerSocket", (SocketClient c, bool notReConnect) => c.CloseServerSocket(notReConnect))
            .Method("Connected", (SocketClient c) => c.Connected)
            .Method("SendCMDNotEncrypt", (SocketClient c, int msgID, ByteBuffer buffer) => c.SendCMDNotEncrypt(msgID, buffer))
            .Method("EncryptAndSendCMD", (SocketClient c, int msgID, ByteBuffer buffer, byte type) => c.EncryptAndSendCMD(msgID, buffer, type))
            .Method("GetRasValidateKeyStr", (SocketClient c) => c.GetRasValidateKeyStr())
            .Method("AddNeedHanderMsg", (SocketClient c, string ids) => c.AddNeedHanderMsg(ids))
            .Method("SetLuaScriptName", (SocketClient c, string name) => c.SetLuaScriptName(name))
            .RawMethod("CallMethod", (s, L) => CallFromScript(s, L, game: false), typeof(object), new("func", typeof(string)), new("...", typeof(object), true))
            .RawMethod("CallGameMethod", (s, L) => CallFromScript(s, L, game: true), typeof(object), new("func", typeof(string)), new("...", typeof(object), true))
            .Event<EventHandler<SocketEventArgs>>("ConnectCompleted", (c, h) => c.ConnectCompleted += h, (c, h) => c.ConnectCompleted -= h)
            .Describe("ConnectSocket", "Connects to address (a name or IP) and port in the background; the next frames call IsConnected or ConnectFail of the client's script module.")
            .Describe("CloseServerSocket", "Closes the connection; the next frame calls OnDisConnect(notReConnect) of the client's script module.")
            .Describe("Connected", "True while the connection is open.")
            .Describe("SendCMDNotEncrypt", "Queues the buffer's bytes as message msgID, plain, and closes the buffer; a peer too far behind drops the connection.")
            .Describe("EncryptAndSendCMD", "Queues the buffer's bytes as message msgID, encoded by type, and closes the buffer.")
            .Describe("GetRasValidateKeyStr", "Draws a new key pair and gives it encrypted for the server.")
            .Describe("AddNeedHanderMsg", "Adds message IDs after whose delivery the next waits until LUA_MESSAGE_COMPLETE is posted; each ID is followed by a comma.")
            .Describe("SetLuaScriptName", "Names the script module (\"Network\" by default) whose DataHandler(id, empty, body) and connection functions this client calls.")
            .Describe("CallMethod", "Calls function func of the client's script module with the remaining arguments and gives its results.")
            .Describe("CallGameMethod", "Calls function func of the GameNetworkHandler module with the remaining arguments and gives its results.")
            .Describe("ConnectCompleted", "Called with the client and a SocketEventArgs after each connect attempt completes (on the main thread).")
            .Register();
    }

    /// <summary>client:CallMethod(func, ...): the values after the name are the arguments, the results come back as results.</summary>
    private static int CallFromScript(LuaState state, IntPtr L, bool game)
    {
        var client = state.ToObject(L, 1) as SocketClient ?? throw new ArgumentException("call CallMethod on a SocketClient with ':'");
        var func = state.ToObject(L, 2) as string ?? throw new ArgumentException("CallMethod needs a function name");
        var args = RawCalls.ValuesFrom(state, L, 3);
        var results = game ? client.CallGameMethod(func, args) : client.CallMethod(func, args);
        return RawCalls.PushResults(state, L, results);
    }

    private static void RegisterByteBuffer(LuaState lua)
    {
        lua.RegisterClass<ByteBuffer>(nameof(ByteBuffer), HostBindings.Namespace)
            .Static("New", () => ByteBuffer.New())
            .Static("New", (byte[]? data) => ByteBuffer.New(data))
            .Property("m_nLength", b => b.m_nLength, (b, v) => b.m_nLength = v)
            .Property("m_nCurReadLength", b => b.m_nCurReadLength, (b, v) => b.m_nCurReadLength = v)
            .Method("WriteByte", (ByteBuffer b, double v) => b.WriteByte(WrappedIntegers.Byte(v)))
            .Method("pushbyte", (ByteBuffer b, double v) => b.pushbyte(WrappedIntegers.Byte(v)))
            .Method("WriteBool", (ByteBuffer b, bool v) => b.WriteBool(v))
            .Method("pushbool", (ByteBuffer b, bool v) => b.pushbool(v))
            .Method("WriteUInt16", (ByteBuffer b, double v) => b.WriteUInt16(WrappedIntegers.UInt16(v)))
            .Method("pushword", (ByteBuffer b, double v) => b.pushword(WrappedIntegers.UInt16(v)))
            .Method("WriteShort", (ByteBuffer b, double v) => b.WriteShort(WrappedIntegers.UInt16(v)))
            .Method("pushshort", (ByteBuffer b, double v) => b.pushshort(WrappedIntegers.UInt16(v)))
            .Method("WriteInt16", (ByteBuffer b, double v) => b.WriteInt16(WrappedIntegers.Int16(v)))
            .Method("WriteUInt32", (ByteBuffer b, double v) => b.WriteUInt32(WrappedIntegers.UInt32(v)))
            .Method("pushdword", (ByteBuffer b, double v) => b.pushdword(WrappedIntegers.UInt32(v)))
            .Method("WriteInt32", (ByteBuffer b, double v) => b.WriteInt32(WrappedIntegers.Int32(v)))
            .Method("WriteInt", (ByteBuffer b, double v) => b.WriteInt(WrappedIntegers.Int32(v)))
            .Method("pushint", (ByteBuffer b, double v) => b.pushint(WrappedIntegers.Int32(v)))
            .Method("WriteInt64", (ByteBuffer b, double v) => b.WriteInt64(WrappedIntegers.Int64(v)))
            .Method("pushscore", (ByteBuffer b, double v) => b.pushscore(WrappedIntegers.Int64(v)))
            .Method("WriteLong", (ByteBuffer b, double v) => b.WriteLong(WrappedIntegers.Int64(v)))
            .Method("WriteSingle", (ByteBuffer b, float v) => b.WriteSingle(v))
            .Method("WriteFloat", (ByteBuffer b, float v) => b.WriteFloat(v))
            .Method("pushfloat", (ByteBuffer b, float v) => b.pushfloat(v))
            .Method("WriteDouble", (ByteBuffer b, double v) => b.WriteDouble(v))
            .Method("pushdouble", (ByteBuffer b, double v) => b.pushdouble(v))
            .Method("WriteString", (ByteBuffer b, string v) => b.WriteString(v))
            .Method("WriteString", (ByteBuffer b, string v, int length) => b.WriteString(v, length))
            .Method("pushstring", (ByteBuffer b, string v) => b.pushstring(v))
            .Method("pushstring", (ByteBuffer b, string v, int length) => b.pushstring(v, length))
            .Method("WriteBytes", (ByteBuffer b, byte[] v) => b.WriteBytes(v))
            .Method("WriteBuffer", (ByteBuffer b, byte[] v) => b.WriteBuffer(v))
            .Method("ReadByte", (ByteBuffer b) => b.ReadByte())
            .Method("readbyte", (ByteBuffer b) => b.readbyte())
            .Method("ReadBool", (ByteBuffer b) => b.ReadBool())
            .Method("readbool", (ByteBuffer b) => b.readbool())
            .Method("ReadUInt16", (ByteBuffer b) => b.ReadUInt16())
            .Method("readword", (ByteBuffer b) => b.readword())
            .Method("ReadInt16", (ByteBuffer b) => b.ReadInt16())
            .Method("ReadShort", (ByteBuffer b) => b.ReadShort())
            .Method("readshort", (ByteBuffer b) => b.readshort())
            .Method("ReadUInt32", (ByteBuffer b) => b.ReadUInt32())
            .Method("readdword", (ByteBuffer b) => b.readdword())
            .Method("ReadInt32", (ByteBuffer b) => b.ReadInt32())
            .Method("ReadInt", (ByteBuffer b) => b.ReadInt())
            .Method("readint", (ByteBuffer b) => b.readint())
            .Method("ReadInt64", (ByteBuffer b) => b.ReadInt64())
            .Method("readscore", (ByteBuffer b) => b.readscore())
            .Method("ReadLong", (ByteBuffer b) => b.ReadLong())
            .Method("ReadSingle", (ByteBuffer b) => b.ReadSingle())
            .Method("ReadFloat", (ByteBuffer b) => b.ReadFloat())
            .Method("readfloat", (ByteBuffer b) => b.readfloat())
            .Method("ReadDouble", (ByteBuffer b) => b.ReadDouble())
            .Method("readdouble", (ByteBuffer b) => b.readdouble())
            .Method("ReadString", (ByteBuffer b) => b.ReadString())
            .Method("ReadString", (ByteBuffer b, int length) => b.ReadString(length))
            .Method("readstring", (ByteBuffer b) => b.readstring())
            .Method("readstring", (ByteBuffer b, int length) => b.readstring(length))
            .Method("ReadBytes", (ByteBuffer b) => b.ReadBytes())
            .Method("ReadBytes", (ByteBuffer b, int length) => b.ReadBytes(length))
            .Method("ReadBuffer", (ByteBuffer b) => b.ReadBuffer())
            .Method("getLength", (ByteBuffer b) => b.getLength())
            .Method("getlen", (ByteBuffer b) => b.getlen())
            .Method("setLength", (ByteBuffer b, double v) => b.setLength(WrappedIntegers.Int32(v)))
            .Method("getCurReadLength", (ByteBuffer b) => b.getCurReadLength())
            .Method("getcurlen", (ByteBuffer b) => b.getcurlen())
            .Method("setCurReadLength", (ByteBuffer b, double v) => b.setCurReadLength(WrappedIntegers.Int32(v)))
            .Method("ToBytes", (ByteBuffer b) => b.ToBytes())
            .Method("Flush", (ByteBuffer b) => b.Flush())
            .Method("Close", (ByteBuffer b) => b.Close())
            .Static("CopyValue", (object origin, object target) => ByteBuffer.CopyValue(origin, target))
            .Describe("WriteByte", "Appends one byte; a number outside its range wraps.")
            .Describe("pushbyte", "As WriteByte.")
            .Describe("WriteBool", "Appends one byte, 1 for true and 0 for false.")
            .Describe("pushbool", "As WriteBool.")
            .Describe("WriteUInt16", "Appends an unsigned 16-bit little-endian integer; a number outside its range wraps.")
            .Describe("pushword", "As WriteUInt16.")
            .Describe("WriteShort", "As WriteUInt16.")
            .Describe("pushshort", "As WriteUInt16.")
            .Describe("WriteInt16", "Appends a signed 16-bit little-endian integer; a number outside its range wraps.")
            .Describe("WriteUInt32", "Appends an unsigned 32-bit little-endian integer; a number outside its range wraps.")
            .Describe("pushdword", "As WriteUInt32.")
            .Describe("WriteInt32", "Appends a signed 32-bit little-endian integer; a number outside its range wraps.")
            .Describe("WriteInt", "As WriteInt32.")
            .Describe("pushint", "As WriteInt32.")
            .Describe("WriteInt64", "Appends a signed 64-bit little-endian integer; a number outside its range wraps.")
            .Describe("pushscore", "As WriteInt64.")
            .Describe("WriteLong", "As WriteInt64.")
            .Describe("WriteSingle", "Appends a 32-bit little-endian float.")
            .Describe("WriteFloat", "As WriteSingle.")
            .Describe("pushfloat", "As WriteSingle.")
            .Describe("WriteDouble", "Appends a 64-bit little-endian float.")
            .Describe("pushdouble", "As WriteDouble.")
            .Describe("WriteString", "Without length: a 16-bit byte count, then the UTF-8 bytes; with length: UTF-16LE text of exactly 2 × length bytes, cut or zero-padded.")
            .Describe("pushstring", "As WriteString.")
            .Describe("WriteBytes", "Appends the bytes as they are, with no count.")
            .Describe("WriteBuffer", "As WriteBytes.")
            .Describe("ReadByte", "Takes one byte off the front; reading past the end raises an error.")
            .Describe("readbyte", "As ReadByte.")
            .Describe("ReadBool", "Takes one byte: true unless it is 0.")
            .Describe("readbool", "As ReadBool.")
            .Describe("ReadUInt16", "Takes an unsigned 16-bit little-endian integer.")
            .Describe("readword", "As ReadUInt16.")
            .Describe("ReadInt16", "Takes a signed 16-bit little-endian integer.")
            .Describe("ReadShort", "As ReadInt16.")
            .Describe("readshort", "As ReadInt16.")
            .Describe("ReadUInt32", "Takes an unsigned 32-bit little-endian integer.")
            .Describe("readdword", "As ReadUInt32.")
            .Describe("ReadInt32", "Takes a signed 32-bit little-endian integer.")
            .Describe("ReadInt", "As ReadInt32.")
            .Describe("readint", "As ReadInt32.")
            .Describe("ReadInt64", "Takes a signed 64-bit integer and gives it as decimal text, which keeps every digit.")
            .Describe("readscore", "As ReadInt64.")
            .Describe("ReadLong", "Takes a signed 64-bit integer as a number (exact only up to 2^53).")
            .Describe("ReadSingle", "Takes a 32-bit little-endian float.")
            .Describe("ReadFloat", "As ReadSingle.")
            .Describe("readfloat", "As ReadSingle.")
            .Describe("ReadDouble", "Takes a 64-bit little-endian float.")
            .Describe("readdouble", "As ReadDouble.")
            .Describe("ReadString", "Without length: a 16-bit byte count, then UTF-8 text; with length: that many bytes of UTF-16LE text, NULs and white space trimmed.")
            .Describe("readstring", "As ReadString.")
            .Describe("ReadBytes", "Without length: a signed 32-bit count, then that many bytes; with length: that many bytes.")
            .Describe("ReadBuffer", "As ReadBytes without a length.")
            .Describe("m_nLength", "Bytes written (write mode) or the input's length (read mode).")
            .Describe("m_nCurReadLength", "Bytes taken by reads so far.")
            .Describe("getLength", "As m_nLength.")
            .Describe("getlen", "As m_nLength.")
            .Describe("setLength", "Sets m_nLength.")
            .Describe("getCurReadLength", "As m_nCurReadLength.")
            .Describe("getcurlen", "As m_nCurReadLength.")
            .Describe("setCurReadLength", "Sets m_nCurReadLength.")
            .Describe("ToBytes", "Every byte: all that was written, or the whole input whatever has been read.")
            .Describe("Flush", "Pushes written bytes into the buffer.")
            .Describe("Close", "Releases the buffer; it cannot be used after.")
            .Describe("CopyValue", "Copies each public field of origin into the writable property of the same name on target.")
            .Describe("New", "An empty buffer to write, or one to read over a copy of data.")
            .Register();
    }

    /// <summary>The game manager's registry of clients, as scripts index it.</summary>
    private static void RegisterSocketList(LuaState lua)
    {
        lua.RegisterClass<Dictionary<string, SocketClient>>("")
            .Property("Count", d => d.Count)
            .Method("ContainsKey", (Dictionary<string, SocketClient> d, string k) => d.ContainsKey(k))
            .Method("get_Item", (Dictionary<string, SocketClient> d, string k) => d.TryGetValue(k, out var c) ? c : null)
            .Method("set_Item", (Dictionary<string, SocketClient> d, string k, SocketClient c) => d[k] = c)
            .Method("Remove", (Dictionary<string, SocketClient> d, string k) => d.Remove(k))
            .Method("Clear", (Dictionary<string, SocketClient> d) => d.Clear())
            .Describe("Count", "How many clients are kept.")
            .Describe("ContainsKey", "True when a client is kept under k.")
            .Describe("get_Item", "The client kept under k, nil when none.")
            .Describe("set_Item", "Keeps client c under k, replacing any there.")
            .Describe("Remove", "Forgets the client under k; true when there was one.")
            .Describe("Clear", "Forgets every client.")
            .Register();
    }
}
