using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Skeinwork.Lua.Binding;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using U = Skeinwork.Util.Util;

namespace Skeinwork.Net;

/// <summary>
/// One TCP connection to a game server, attached to a scene object by the scripts. Connect, read and send
/// completions run on network threads and only touch the queues and flags; everything that reaches the scripts
/// happens in the per-frame step on the main thread. It never reconnects by itself.
/// </summary>
public class SocketClient : Component
{
    public const string KindName = nameof(SocketClient);
    public const string DefaultScriptName = "Network";
    public const string GameScriptName = "GameNetworkHandler";
    public const uint FirstGameMsgId = 21000;
    public const uint LastGameMsgId = 29999;

    private const int HeadLength = TCP_HeadNew.Size;

    private readonly object _linkGate = new();
    private volatile Socket? _socket;
    private volatile SocketLink? _link;
    private volatile SocketLink? _lastStarted;

    private volatile bool _isConnectCompleted;
    private volatile bool _isDisConnect;
    private volatile bool _notAutoReConnect;

    private readonly ByteArrays buffers = new();
    private readonly Queue<SendMsgQueue> sendMsgQueue = new();

    private string _luaScriptName = DefaultScriptName;
    private string _dataHandlerName = DefaultScriptName + ".DataHandler";
    private const string GameDataHandlerName = GameScriptName + ".DataHandler";
    private EventListenerDelegate? _completeListener;

    /// <summary>Guards the receive queue of the current connection.</summary>
    public readonly object ReceiveMsgLocker = new();

    /// <summary>Guards the send queue.</summary>
    public readonly object SendMsgLocker = new();

    /// <summary>Message IDs after whose delivery further delivery pauses; only grows.</summary>
    public readonly List<int> NeedHanderMsgIDList = new();

    /// <summary>Delivery is paused until "LUA_MESSAGE_COMPLETE" is posted.</summary>
    public bool IsMsgQueueBlocking;

    /// <summary>Size of one read.</summary>
    public int MAX_SIZE = StateObject.MAX_SIZE;

    /// <summary>Largest body a header may announce; a larger one drops the connection. Applies from the next connect.</summary>
    public uint MaxBodyLength = DefaultMaxBodyLength();

    /// <summary>
    /// Time the per-frame step may spend handing received frames to the scripts; the rest waits for the next frame,
    /// in order.
    /// </summary>
    public double DeliveryBudgetMilliseconds = 8;

    /// <summary>
    /// Bytes of received frames (with a small overhead per frame) that may wait for delivery; reading pauses while
    /// the queue holds more and starts again once delivery has taken it below half.
    /// </summary>
    public long MaxReceiveQueueBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Bytes of messages queued or on their way that the peer has not taken yet; a send beyond it is refused and the
    /// connection closes as a broken one ("OnDisConnect").
    /// </summary>
    public long MaxSendQueueBytes = 8L * 1024 * 1024;

    private long _queuedSendBytes;

    /// <summary>Raised on the network thread after every connect attempt that reaches completion.</summary>
    public event EventHandler<SocketEventArgs>? ConnectCompleted;

    public bool IsConnectCompleted => _isConnectCompleted;

    public bool IsDisConnect => _isDisConnect;

    /// <summary>The argument of the last close, passed on to the scripts.</summary>
    public bool NotAutoReConnect => _notAutoReConnect;

    /// <summary>The Lua module that receives this client's calls.</summary>
    public string LuaScriptName
    {
        get => _luaScriptName;
        set
        {
            _luaScriptName = value ?? "";
            _dataHandlerName = _luaScriptName + ".DataHandler";
        }
    }

    /// <summary>Bytes of an unfinished frame held for the next read of the current connection.</summary>
    public int PendingReceiveBytes => _link?.Receiver.CarryOverLength ?? 0;

    /// <summary>Frames received and not yet delivered.</summary>
    public int QueuedReceiveCount
    {
        get
        {
            var link = _link;
            if (link == null) return 0;
            lock (ReceiveMsgLocker) return link.Queue.Count + link.Taken.Count;
        }
    }

    /// <summary>What the received, undelivered frames count against <see cref="MaxReceiveQueueBytes"/>.</summary>
    public long QueuedReceiveBytes => _link?.Receiver.QueuedBytes ?? 0;

    /// <summary>Bytes queued to send or on their way, counted against <see cref="MaxSendQueueBytes"/>.</summary>
    public long PendingSendBytes => Interlocked.Read(ref _queuedSendBytes) + (_link?.SendingBytes ?? 0);

    public int QueuedSendCount
    {
        get
        {
            lock (SendMsgLocker) return sendMsgQueue.Count;
        }
    }

    protected override void OnCreate()
    {
        // Subscribed at attach time, so a connect started before the first frame is still reported.
        ConnectCompleted += OnConnectCompletedHandler;
        _completeListener = NotifacitionCenter.getInstance().registerObserver(NotiConst.LUA_MESSAGE_COMPLETE, _ => IsMsgQueueBlocking = false);
    }

    private void OnConnectCompletedHandler(object? sender, SocketEventArgs e) => _isConnectCompleted = true;

    // Whether the last reported attempt connected: a peer may close before the frame reports it, and the scripts
    // then hear of a connect followed by a close, not of a failure.
    private volatile bool _lastConnectSucceeded;

    // ---------------------------------------------------------------- connecting

    public bool Connected => _socket is { Connected: true };

    public void ConnectSocket(string Address, int Port)
    {
        if (Port <= 0 || string.IsNullOrEmpty(Address))
        {
            Log.Error("ip和端口配置异常！");
            CallScript(LuaScriptName, "ConnectFail");
            return;
        }

        // A connection still open is dropped first; its reads can only reach its own queue from now on.
        DropCurrentLink();

        Socket? socket = null;
        try
        {
            var addresses = Dns.GetHostAddresses(Address);
            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            var address = addresses[0];
            var isV6 = address.ToString().Contains(':');
            if (isV6) Log.Info("ipv6 " + "True");
            socket = new Socket(isV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            Log.Info("ConnnectScoket! Address=>" + Address + " Port=>" + Port.ToString(CultureInfo.InvariantCulture));
            var link = new SocketLink(socket, ReceiveMsgLocker, MaxBodyLength);
            lock (_linkGate)
            {
                _socket = socket;
                _link = link;
                _lastStarted = link;
            }
            socket.BeginConnect(address, Port, ConnectCallback, link);
        }
        catch (Exception e)
        {
            if (socket != null)
            {
                lock (_linkGate)
                {
                    if (_socket == socket)
                    {
                        _socket = null;
                        _link = null;
                    }
                }
                socket.Dispose();
            }
            Log.Error("SocketClient Connect Exception ; " + e.Message);
            CallScript(LuaScriptName, "ConnectFail");
        }
    }

    private void ConnectCallback(IAsyncResult ar)
    {
        var link = (SocketLink)ar.AsyncState!;
        var socket = link.Socket;
        bool connectedNow;
        try
        {
            connectedNow = socket.Connected;
        }
        catch (ObjectDisposedException)
        {
            connectedNow = false;
        }
        Log.Info(LuaScriptName + "OnConnectCallBack Connect=>" + (connectedNow ? "True" : "False"));
        bool succeeded = false;
        try
        {
            socket.EndConnect(ar);
            succeeded = true;
            StartReceive(link);
        }
        catch (Exception e)
        {
            Log.Error("SocketClient OnConnectCallBack ; " + e.Message);
            Log.Info("SocketClient:" + e);
        }
        // An attempt overtaken by a newer ConnectSocket is not reported: the newer one will be.
        if (link != _lastStarted) return;
        _lastConnectSucceeded = succeeded;
        try
        {
            ConnectCompleted?.Invoke(this, new SocketEventArgs());
        }
        catch (Exception e)
        {
            // A failing handler must not take the network thread (and the process) down.
            Log.Error("SocketClient: a ConnectCompleted handler failed: " + e);
        }
    }

    // ---------------------------------------------------------------- reading

    private void StartReceive(SocketLink link)
    {
        var socket = link.Socket;
        if (link.IsClosed || !socket.Connected) return;
        if (link.Receiver.QueuedBytes >= MaxReceiveQueueBytes)
        {
            // The scripts are behind: the peer waits on its window until delivery catches up.
            link.PauseReading();
            return;
        }
        var state = new StateObject(socket, MAX_SIZE);
        socket.BeginReceive(state.sBuffer, 0, state.sBuffer.Length, SocketFlags.None, ar => ReceiveCallback(ar, link), state);
    }

    private void ReceiveCallback(IAsyncResult ar, SocketLink link)
    {
        var state = (StateObject)ar.AsyncState!;
        var socket = state.sSocket;
        if (socket == null)
        {
            Log.Error("套接字为空，获得消息失败");
            return;
        }
        if (link.IsClosed)
        {
            Log.Error(LuaScriptName + " socket已断开!");
            return;
        }
        // A live link whose socket already reports itself unconnected (a reset) still goes on to finish the read:
        // its failure is what closes the connection and tells the scripts.
        try
        {
            var n = socket.EndReceive(ar);
            if (n == 0)
            {
                // The server closed its side: the scripts hear of it as a close they may answer with a reconnect.
                Log.Info(LuaScriptName + " SocketClient: the server closed the connection");
                CloseLink(link);
                return;
            }
            FeedFirstRead(link, socket, state.sBuffer, n);
            // Bytes already waiting are taken at once, read by read: left for the next completion, a loopback peer
            // stalls on its window for milliseconds per read.
            while (!link.IsClosed && socket.Available > 0 && link.Receiver.QueuedBytes < MaxReceiveQueueBytes)
            {
                var missing = link.Receiver.MissingBytes;
                var target = state.sBuffer;
                var total = 0;
                if (missing > target.Length)
                {
                    // The rest of a large frame is gathered, read by read, and cut once it is whole.
                    target = link.GatherBuffer(missing);
                    while (total < missing && socket.Available > 0)
                    {
                        n = socket.Receive(target, total, Math.Min(state.sBuffer.Length, missing - total), SocketFlags.None);
                        if (n == 0) break;
                        total += n;
                    }
                }
                else
                {
                    total = socket.Receive(target, 0, target.Length, SocketFlags.None);
                }
                if (total == 0) break;
                if (target == state.sBuffer) FeedFirstRead(link, socket, target, total);
                else link.Receiver.Feed(target, total);
            }
            StartReceive(link);
        }
        catch (Exception e)
        {
            if (link.IsClosed) return;
            Log.Error("SocketClient   ReceiveCallback:" + e);
            CloseLink(link);
        }
    }

    /// <summary>
    /// A read that starts a frame whose rest is already waiting is completed first, so the frame is cut whole
    /// instead of being carried over read after read.
    /// </summary>
    private void FeedFirstRead(SocketLink link, Socket socket, byte[] read, int n)
    {
        var receiver = link.Receiver;
        if (receiver.CarryOverLength == 0 && n >= HeadLength && socket.Available > 0)
        {
            var head = DataParse.ReadHead(read.AsSpan(0, HeadLength));
            var whole = HeadLength + (long)head.DataLen;
            if (head.DataLen <= receiver.MaxBodyLength && whole > n)
            {
                var gathered = link.GatherBuffer((int)whole);
                Buffer.BlockCopy(read, 0, gathered, 0, n);
                var total = n;
                while (total < whole && socket.Available > 0)
                {
                    var got = socket.Receive(gathered, total, (int)Math.Min(read.Length, whole - total), SocketFlags.None);
                    if (got == 0) break;
                    total += got;
                }
                receiver.Feed(gathered, total);
                return;
            }
        }
        receiver.Feed(read, n);
    }

    // ---------------------------------------------------------------- closing

    /// <summary>Closes the connection; the next per-frame step reports "OnDisConnect" with the argument. Any thread.</summary>
    public void CloseServerSocket(bool notReConnect) => Close(notReConnect, null);

    /// <summary>Closes with reconnection allowed, but only if the link is still the current connection.</summary>
    private void CloseLink(SocketLink link) => Close(false, link);

    private void Close(bool notReConnect, SocketLink? onlyIf)
    {
        SocketLink? link;
        lock (_linkGate)
        {
            if (onlyIf != null && _link != onlyIf) return;
            link = _link;
            _link = null;
            _socket = null;
        }
        Log.Info("CloseServerSocket......");
        if (link != null)
        {
            link.MarkClosed();
            CloseSocket(link.Socket);
            lock (ReceiveMsgLocker) link.Queue.Clear();
            link.Receiver.Reset();
        }
        ClearSendQueue();
        _notAutoReConnect = notReConnect;
        _isDisConnect = true;
    }

    /// <summary>Drops the current connection without a report (a new connect replaces it).</summary>
    private void DropCurrentLink()
    {
        SocketLink? link;
        lock (_linkGate)
        {
            link = _link;
            _link = null;
            _socket = null;
        }
        if (link == null) return;
        Log.Info("SocketClient: closing the previous connection before connecting again");
        link.MarkClosed();
        CloseSocket(link.Socket);
        lock (ReceiveMsgLocker) link.Queue.Clear();
        link.Receiver.Reset();
        ClearSendQueue();
    }

    private void ClearSendQueue()
    {
        lock (SendMsgLocker)
        {
            sendMsgQueue.Clear();
            Interlocked.Exchange(ref _queuedSendBytes, 0);
        }
    }

    private static void CloseSocket(Socket socket)
    {
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Log.Info("SocketClient:" + e);
        }
        finally
        {
            // Released even while a connect is still pending, so the attempt cannot come back to life.
            socket.Close();
        }
    }

    // ---------------------------------------------------------------- sending

    public void SendCMDNotEncrypt(int msgID, ByteBuffer buffer)
    {
        var entry = FrameBuilder.Unscrambled(msgID, buffer);
        buffer.Close();
        QueueSend(entry);
    }

    /// <summary>Queues a message unless the peer is too far behind; then the link is given up as a broken one.</summary>
    private void QueueSend(SendMsgQueue entry)
    {
        long size = entry.msgByte.Length + HeadLength;
        var link = _link;
        long waiting = Interlocked.Read(ref _queuedSendBytes) + (link?.SendingBytes ?? 0);
        if (waiting + size > MaxSendQueueBytes)
        {
            Log.Error(LuaScriptName + " SocketClient: the peer is not taking what is sent (" + waiting.ToString(CultureInfo.InvariantCulture)
                + " bytes waiting, bound " + MaxSendQueueBytes.ToString(CultureInfo.InvariantCulture) + "); message "
                + entry.msgID.ToString(CultureInfo.InvariantCulture) + " is dropped and the connection closed");
            if (link != null) CloseLink(link);
            return;
        }
        lock (SendMsgLocker) sendMsgQueue.Enqueue(entry);
        Interlocked.Add(ref _queuedSendBytes, size);
    }

    public void EncryptAndSendCMD(int msgID, ByteBuffer buffer, byte EncryptType)
    {
        // Type 1 alone marks a queue entry that already is a whole frame; a plain body asked for with it is framed
        // here, or it would go on the wire without its header.
        var entry = EncryptType == (byte)DataEncryptType.Rsa
            ? FramedAsIs(msgID, buffer.ToBytes())
            : FrameBuilder.Scrambled(msgID, buffer, EncryptType);
        buffer.Close();
        QueueSend(entry);
    }

    private static SendMsgQueue FramedAsIs(int msgID, byte[] body)
    {
        var frame = new byte[HeadLength + body.Length];
        DataParse.Write(new TCP_HeadNew(unchecked((uint)msgID), (byte)DataEncryptType.Rsa, 0, (uint)body.Length), frame);
        body.CopyTo(frame, HeadLength);
        return new SendMsgQueue(msgID, frame, (byte)DataEncryptType.Rsa);
    }

    /// <summary>Draws a new key pair (for every client) and returns it encrypted for the server.</summary>
    public string GetRasValidateKeyStr() => DataAnalyzer.GetRasValidateKeyStr();

    public byte[]? EncryptMsgBuffer(SendMsgQueue entry) => DataAnalyzer.EncryptMsgBuffer(entry);

    /// <summary>Takes everything out of the staging list and undoes the header's transformations.</summary>
    public byte[]? DataAnalysisNew(TCP_HeadNew header) => DataAnalyzer.DataAnalysisNew(header, buffers);

    private void SendCallback(IAsyncResult ar)
    {
        var (link, size) = ((SocketLink, int))ar.AsyncState!;
        link.AddSending(-size);
        try
        {
            link.Socket.EndSend(ar, out var code);
            if (code == SocketError.Success) return;
            if (link.IsClosed) return;
            Log.Error(LuaScriptName + " SocketClient send failed, socket error " + code + " (" + ((int)code).ToString(CultureInfo.InvariantCulture) + ")");
        }
        catch (Exception e)
        {
            if (link.IsClosed) return;
            Log.Error(LuaScriptName + " SocketClient send failed: " + e.Message);
        }
        CloseLink(link);
    }

    // ---------------------------------------------------------------- pausing delivery and script calls

    /// <summary>Adds the IDs of a text in which every ID is followed by a comma (the piece after the last comma is ignored).</summary>
    public void AddNeedHanderMsg(string msgIDs)
    {
        var pieces = (msgIDs ?? "").Split(',');
        for (var i = 0; i < pieces.Length - 1; i++)
            NeedHanderMsgIDList.Add(int.Parse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture));
    }

    public void SetLuaScriptName(string scriptName) => LuaScriptName = scriptName;

    public object?[]? CallMethod(string func, params object?[] args) => U.CallMethod(LuaScriptName, func, args);

    public object?[]? CallGameMethod(string func, params object?[] args) => U.CallMethod(GameScriptName, func, args);

    // ---------------------------------------------------------------- per frame

    protected override void OnUpdate()
    {
        DeliverReceived();
        SendQueued();
        if (_isConnectCompleted)
        {
            _isConnectCompleted = false;
            CallScript(LuaScriptName, _lastConnectSucceeded ? "IsConnected" : "ConnectFail");
        }
        if (_isDisConnect)
        {
            _isDisConnect = false;
            CallScript(LuaScriptName, "OnDisConnect", _notAutoReConnect);
        }
    }

    private void DeliverReceived()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        long budget = (long)(DeliveryBudgetMilliseconds * System.Diagnostics.Stopwatch.Frequency / 1000);
        while (!IsMsgQueueBlocking)
        {
            // Read each time: a script may close or reconnect while it handles a frame.
            var link = _link;
            if (link == null) return;
            ResumeReadingIfRoom(link);
            if (System.Diagnostics.Stopwatch.GetTimestamp() - started > budget) return;
            var taken = link.Taken;
            if (taken.Count == 0)
            {
                // One lock hold takes everything that arrived; the network thread then rarely meets the main one.
                lock (ReceiveMsgLocker)
                {
                    if (link.Queue.Count == 0) return;
                    while (link.Queue.TryDequeue(out var e)) taken.Enqueue(e);
                }
            }
            var entry = taken.Dequeue();
            link.Receiver.Dequeued(entry);
            try
            {
                Deliver(entry);
            }
            catch (Exception e)
            {
                Log.Error("SocketClient 消息解析错误 " + e.Message);
            }
        }
    }

    private void ResumeReadingIfRoom(SocketLink link)
    {
        if (link.ReadPaused && link.Receiver.QueuedBytes < MaxReceiveQueueBytes / 2 && link.ResumeReading())
        {
            try
            {
                StartReceive(link);
            }
            catch (Exception e)
            {
                if (link.IsClosed) return;
                Log.Error("SocketClient   ReceiveCallback:" + e);
                CloseLink(link);
            }
        }
    }

    private void Deliver(ReceiveMsgQueue entry)
    {
        var head = DataParse.ReadHead(entry.msgBuffer);
        IsMsgQueueBlocking = NeedHanderMsgIDList.Contains(unchecked((int)head.MsgId));
        var body = PlainBody(head, entry.bodyMsgBuffer);
        var isGame = head.MsgId >= FirstGameMsgId && head.MsgId <= LastGameMsgId;
        var state = AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua)?.LuaState;
        if (state == null) return;
        // Looked up by name each time: a module the scripts replace is the one that hears the next frame.
        var name = isGame ? GameDataHandlerName : _dataHandlerName;
        if (body == null) state.CallFunction(name, head.MsgId, true);
        else state.CallFunction(name, head.MsgId, false, body);
    }

    /// <summary>
    /// The body the scripts get: none for an empty one, the received bytes for a plain one, the decoded bytes
    /// otherwise, and zeros of the announced length when decoding fails. Handed over as is: nothing else keeps it.
    /// </summary>
    private byte[]? PlainBody(TCP_HeadNew head, byte[]? received)
    {
        if (received == null) return null;
        if (head.EncryptType == 0) return received;
        buffers.Write(received);
        return DataAnalysisNew(head) ?? new byte[received.Length];
    }

    private void SendQueued()
    {
        while (true)
        {
            byte[]? frame;
            lock (SendMsgLocker)
            {
                if (!sendMsgQueue.TryDequeue(out var entry)) return;
                Interlocked.Add(ref _queuedSendBytes, -(entry.msgByte.Length + HeadLength));
                frame = DataAnalyzer.EncryptMsgBuffer(entry);
            }
            var link = _link;
            if (frame == null || link == null || !link.Socket.Connected) continue;
            try
            {
                link.AddSending(frame.Length);
                link.Socket.BeginSend(frame, 0, frame.Length, SocketFlags.None, SendCallback, (link, frame.Length));
            }
            catch (Exception e)
            {
                link.AddSending(-frame.Length);
                Log.Error("sendmsgQueue 消息解析错误 " + e.Message);
            }
        }
    }

    private static void CallScript(string module, string func, params object?[] args)
    {
        try
        {
            U.CallMethod(module, func, args);
        }
        catch (Exception e)
        {
            ScriptHandlers.Uncaught("SocketClient: " + module + "." + func, e);
        }
    }

    // ---------------------------------------------------------------- life cycle

    protected override void OnPause(bool paused) => CallScript(GameScriptName, "OnApplicationPause", paused);

    protected override void OnQuit() => CloseServerSocket(false);

    protected override void OnDestroyed()
    {
        ConnectCompleted -= OnConnectCompletedHandler;
        if (_completeListener != null) NotifacitionCenter.getInstance().removeObserver(NotiConst.LUA_MESSAGE_COMPLETE, _completeListener);
        _completeListener = null;
        DropCurrentLink();
    }

    private static uint DefaultMaxBodyLength()
    {
        try
        {
            return FrameReceiver.MaxBodyLengthFromSettings();
        }
        catch (FormatException e)
        {
            Log.Error("SocketClient: " + e.Message + "; using " + FrameReceiver.DefaultMaxBodyLength.ToString(CultureInfo.InvariantCulture));
            return FrameReceiver.DefaultMaxBodyLength;
        }
    }
}
