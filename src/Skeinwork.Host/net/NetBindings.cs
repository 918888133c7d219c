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
            .Raw("CallMethod", (s, L) => CallFromScript(s, L, game: false))
            .Raw("CallGameMethod", (s, L) => CallFromScript(s, L, game: true))
            .Event<EventHandler<SocketEventArgs>>("ConnectCompleted", (c, h) => c.ConnectCompleted += h, (c, h) => c.ConnectCompleted -= h)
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
            .Register();
    }
}
