using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine;

namespace Net;

/// <summary>
/// The transport under the gateway connection: one asynchronous TCP socket, the frame cutter, the two locked queues
/// and the per-frame state machine with timeouts, retries and reconnection.
/// </summary>
/// <remarks>
/// Socket completions run on pool threads. Each socket carries a generation number: a completion whose generation is
/// no longer current belongs to a closed or earlier socket and changes nothing. No exception leaves a completion.
/// Lock order: <c>m_ar_Recv_Lock</c> or <c>m_ar_Send_Lock</c> before the state lock, never the reverse.
/// The state and the generations change only under their locks; the tick reads them without a lock, so that a
/// main thread ticking often does not contend with the socket threads for nothing.
/// </remarks>
public abstract class NetClient
{
    public enum ENetState
    {
        ES_UnInit = 0,
        ES_Connecting = 1,
        ES_Connected = 2,
        ES_Disconnect = 3,
        ES_ReConnect = 4,
    }

    /// <summary>One finished client frame waiting to be sent.</summary>
    public sealed class SendPacketData
    {
        public byte[] buffer;

        public SendPacketData(byte[] buffer)
        {
            this.buffer = buffer;
        }
    }

    /// <summary>Seconds allowed for one attempt, from the start of the connect to the end of the handshake.</summary>
    public static float ConnectTimeoutTime = 5f;

    public static int ConnectRetryMaxCount = 3;

    /// <summary>Seconds between a failed attempt and the next.</summary>
    public static int RetryConnWaitTime = 1;

    /// <summary>Seconds a session must stay up before the reconnect count starts again from 0.</summary>
    public static float StableSessionTime = 10f;

    /// <summary>
    /// Longest wait, in seconds, before reconnecting after a run of short-lived sessions; the wait doubles with each
    /// short session after the first, with a random part so that many clients do not come back at the same instant.
    /// </summary>
    public static float ReconnectWaitMaxTime = 30f;

    /// <summary>Largest gateway frame, header included, that the client accepts; a larger one ends the connection.</summary>
    public static int MaxFrameLength = 4 * 1024 * 1024;

    /// <summary>Received frames that may wait for the main thread; at this count the client stops reading.</summary>
    public static int RecvQueueLimit = 1024;

    private const int ReceiveBufferSize = 65535;
    private const int MaxReceiveSize = 32767;
    private const int FramesPerCut = 128;
    private const int FramesPerTick = 128;
    /// <summary>The most bytes of queued frames that one send carries.</summary>
    private const int SendBatchSize = 16 * 1024;
    private const int RecvQueueWarnCount = 256;

    protected internal string mServerIP = "";
    protected internal int mServerPort;
    protected float mConnectWaitTimeout;
    protected float mRetryConnNextTime;
    protected int mRetryConnNum;
    protected bool mIsAutoReconnectFlag;
    protected readonly NetQueue<SendPacketData> m_SendPacketQueue = new();
    protected volatile ENetState mNetState = ENetState.ES_UnInit;
    protected byte[] m_RecvBuffers = new byte[65535];
    protected int m_RecvPacketLength;
    protected int m_RecvDispatchIndex;
    protected internal readonly NetQueue<S2CDataPacket> m_RecvPacketList = new();
    protected Socket? m_cSocket;
    protected readonly object m_ar_Recv_Lock = new();
    protected readonly object m_ar_Send_Lock = new();
    protected bool mAutoReconnect = true;
    protected byte[] m_Tmp_RevertRecvBuffer = new byte[4096];

    /// <summary>Guards the state, the socket and its generation, and what subclasses share with the completions.</summary>
    protected readonly object m_StateLock = new();

    private volatile int m_SocketGeneration;
    private int m_DropReportedGeneration;
    /// <summary>Generation of the socket whose receive loop runs (0: none), changed under <c>m_ar_Recv_Lock</c>.</summary>
    private volatile int m_RecvGeneration;
    /// <summary>Generation of the socket with a send under way (0: none), changed under <c>m_ar_Send_Lock</c>.</summary>
    private volatile int m_SendGeneration;
    private string? m_ProtocolError;

    /// <summary>Generation of the socket whose bytes are being cut, guarded by <c>m_ar_Recv_Lock</c>.</summary>
    private int m_CutGeneration;

    /// <summary>The current attempt reached a usable session; a drop after that reconnects without waiting.</summary>
    protected volatile bool mSessionEstablished;

    /// <summary>Game time at which the main thread first saw the current session usable; negative before.</summary>
    private float m_SessionUpSince = -1;

    /// <summary>Sessions in a row that dropped before they were stable (main thread).</summary>
    private int m_ShortSessions;

    public ENetState NetState => mNetState;

    public bool AutoReconnect
    {
        get => mAutoReconnect;
        set => mAutoReconnect = value;
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
        Stop(false);
        Clear();
        ForgetSessionHistory();
    }

    /// <summary>Forgets the run of short-lived sessions: the next drop reconnects without waiting.</summary>
    protected void ForgetSessionHistory() => m_ShortSessions = 0;

    /// <summary>Begins one connect attempt; only from <c>ES_UnInit</c> or <c>ES_Disconnect</c>.</summary>
    public virtual void StartConnect(string ip, int port, bool isRecount)
    {
        ENetState state = NetState;
        if (state == ENetState.ES_UnInit)
        {
            mRetryConnNum = 0;
            mIsAutoReconnectFlag = false;
        }
        else if (state != ENetState.ES_Disconnect)
        {
            NetLogger.LogError("Can not start connection status = " + state);
            return;
        }
        Stop(isRecount);
        mServerIP = ip;
        mServerPort = port;
        mSessionEstablished = false;
        m_SessionUpSince = -1;
        SetState(ENetState.ES_Connecting);
        mConnectWaitTimeout = Time.GameTime + ConnectTimeoutTime;
        Connect();
    }

    /// <summary>Closes the connection; with <paramref name="isRecount"/> false it also ends every retry and reconnect.</summary>
    public void Stop(bool isRecount)
    {
        EngineLog.Info("NetClient Stop " + (isRecount ? "True" : "False"));
        if (!isRecount)
        {
            lock (m_StateLock)
            {
                mNetState = ENetState.ES_UnInit;
                mIsAutoReconnectFlag = false;
                mAutoReconnect = false;
            }
        }
        Clear();
        AbandonSocket();
    }

    /// <summary>Empties the reassembly buffer and the send queue. The receive queue is emptied on connect instead.</summary>
    public virtual void Clear()
    {
        lock (m_ar_Recv_Lock)
        {
            m_RecvPacketLength = 0;
            m_RecvDispatchIndex = 0;
        }
        m_SendPacketQueue.Clear();
    }

    /// <summary>A socket exists and reports connected.</summary>
    public virtual bool IsConnected()
    {
        Socket? socket = m_cSocket;
        return socket != null && socket.Connected;
    }

    /// <summary>Called on a pool thread when the socket connected.</summary>
    public virtual void OnConnect(bool isAutoReconnect)
    {
        SetState(ENetState.ES_Connected);
    }

    public virtual void OnConnectTimeUp(bool isAutoReconnect)
    {
        NetLogger.LogWarning((isAutoReconnect ? "断线自动重连" : "连接服务器") + " - 网络连接超时");
    }

    public virtual void OnDisconnect(string e)
    {
        lock (m_StateLock)
        {
            if (mNetState != ENetState.ES_UnInit)
            {
                mNetState = ENetState.ES_Disconnect;
            }
        }
        NetLogger.LogWarning("OnDisconnect:" + e);
    }

    public virtual void OnReconnect()
    {
    }

    public abstract bool IsHeaderIdent(uint ident);

    public abstract int HeaderSize();

    /// <summary>The whole frame's length from its header at <paramref name="bufIdx"/>, or -1 for an unknown ident.</summary>
    public abstract long GetProtoSize(uint ident, byte[] buffer, int bufIdx);

    /// <summary>Handles one whole frame on the main thread.</summary>
    public abstract bool OnDispatchProtocol(S2CDataPacket protocol);

    /// <summary>Queues a copy of <paramref name="count"/> bytes from <paramref name="index"/> as one frame.</summary>
    public void SendData(byte[]? oriData, int index, int count)
    {
        if (!IsConnected())
        {
            NetLogger.LogWarning("Send Data When Socket Disconnected!!");
        }
        if (oriData == null || count <= 0 || index < 0 || oriData.Length < index + count)
        {
            NetLogger.LogError("Send Data Failure : oriData is null");
            return;
        }
        m_SendPacketQueue.Enqueue(new SendPacketData(oriData.AsSpan(index, count).ToArray()));
    }

    /// <summary>The per-frame step of the state machine; main thread.</summary>
    public virtual void Tick()
    {
        float now = Time.GameTime;
        switch (NetState)
        {
            case ENetState.ES_Connecting:
                if (now >= mConnectWaitTimeout)
                {
                    AttemptTimedOut(now);
                }
                break;
            case ENetState.ES_Connected:
                TickConnected(now);
                break;
            case ENetState.ES_Disconnect:
                handleRecvPacket();
                Clear();
                if (mAutoReconnect)
                {
                    // A live session that dropped is tried again at once, unless sessions keep dropping early;
                    // a failed attempt waits first.
                    mRetryConnNextTime = now + (mSessionEstablished ? WaitAfterSession(now) : RetryConnWaitTime);
                    mIsAutoReconnectFlag = true;
                    SetState(ENetState.ES_ReConnect);
                }
                break;
            case ENetState.ES_ReConnect:
                if (now >= mRetryConnNextTime)
                {
                    ReconnectStep(now);
                }
                break;
        }
    }

    private void TickConnected(float now)
    {
        Socket? socket = m_cSocket;
        if (socket == null || !socket.Connected)
        {
            ReportDrop(CurrentGeneration(), "Tick() found socket disconnected!");
            return;
        }
        Receive();
        handleRecvPacket();
        if (!IsConnected() && now >= mConnectWaitTimeout)
        {
            // Connected, but the session never became usable in the time of one attempt.
            AttemptTimedOut(now);
            return;
        }
        bool began = BeginSendIfIdle();
        if (!IsConnected())
            return;
        if (m_SessionUpSince < 0)
            m_SessionUpSince = now;
        if (now - m_SessionUpSince >= StableSessionTime && (m_SendPacketQueue.Count == 0 || began))
        {
            mRetryConnNum = 0;
            m_ShortSessions = 0;
        }
    }

    /// <summary>
    /// The wait before reconnecting after a session dropped: none after a stable session or the first short one;
    /// after each further short session in a row, twice the one before (from the retry wait), up to the cap, of
    /// which a random part of up to a half is taken off.
    /// </summary>
    private float WaitAfterSession(float now)
    {
        bool stable = m_SessionUpSince >= 0 && now - m_SessionUpSince >= StableSessionTime;
        m_ShortSessions = stable ? 0 : m_ShortSessions + 1;
        if (m_ShortSessions <= 1)
            return 0;
        double wait = Math.Min(ReconnectWaitMaxTime, RetryConnWaitTime * Math.Pow(2, Math.Min(m_ShortSessions - 2, 30)));
        return (float)(wait * (1 - Random.Shared.NextDouble() / 2));
    }

    private void AttemptTimedOut(float now)
    {
        NetLogger.LogError("连接服务器超时...");
        SetState(ENetState.ES_Disconnect);
        if (mRetryConnNum >= ConnectRetryMaxCount || !mAutoReconnect)
        {
            bool wasAutoReconnect = mIsAutoReconnectFlag;
            Stop(false);
            OnConnectTimeUp(wasAutoReconnect);
            return;
        }
        AbandonSocket();
        mRetryConnNextTime = now + RetryConnWaitTime;
        SetState(ENetState.ES_ReConnect);
    }

    private void ReconnectStep(float now)
    {
        OnReconnect();
        NetLogger.LogWarning("尝试重新连接网关(" + mRetryConnNum + ")");
        mRetryConnNum++;
        if (mRetryConnNum < ConnectRetryMaxCount && mAutoReconnect)
        {
            SetState(ENetState.ES_Disconnect);
            mRetryConnNextTime = now + RetryConnWaitTime;
            StartConnect(mServerIP, mServerPort, true);
            return;
        }
        bool wasAutoReconnect = mIsAutoReconnectFlag;
        Stop(false);
        OnConnectTimeUp(wasAutoReconnect);
    }

    protected void SetState(ENetState state)
    {
        lock (m_StateLock)
        {
            mNetState = state;
        }
    }

    protected bool IsCurrent(int generation) => generation == CurrentGeneration();

    protected internal int CurrentGeneration() => m_SocketGeneration;

    /// <summary>Reports the drop of the socket of <paramref name="generation"/>: once, and only while it is current.</summary>
    protected void ReportDrop(int generation, string e)
    {
        lock (m_StateLock)
        {
            if (generation != m_SocketGeneration || generation == m_DropReportedGeneration)
            {
                return;
            }
            m_DropReportedGeneration = generation;
        }
        OnDisconnect(e);
    }

    /// <summary>Closes and forgets the socket; completions still under way for it change nothing.</summary>
    protected void AbandonSocket()
    {
        Socket? socket;
        lock (m_StateLock)
        {
            m_SocketGeneration++;
            socket = m_cSocket;
            m_cSocket = null;
        }
        if (socket == null)
        {
            return;
        }
        if (socket.Connected)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The peer may have gone already; closing is all that is left to do.
            }
        }
        socket.Close();
    }

    /// <summary>Ends the connection for a fault of the peer: the socket is closed and the drop reported.</summary>
    protected void FailConnection(string reason)
    {
        NetLogger.LogError(reason);
        ReportDrop(CurrentGeneration(), reason);
        AbandonSocket();
    }

    private void Connect()
    {
        int generation;
        lock (m_StateLock)
        {
            generation = ++m_SocketGeneration;
        }
        string host = mServerIP;
        int port = mServerPort;
        Task.Run(() => ConnectAsync(host, port, generation));
    }

    private async Task ConnectAsync(string host, int port, int generation)
    {
        try
        {
            IPAddress address = await ResolveAsync(host).ConfigureAwait(false);
            EngineLog.Info("Connect HOST : " + address);
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { Blocking = true, NoDelay = true };
            lock (m_StateLock)
            {
                if (generation != m_SocketGeneration)
                {
                    socket.Close();
                    return;
                }
                m_cSocket = socket;
            }
            await socket.ConnectAsync(new IPEndPoint(address, port)).ConfigureAwait(false);
            lock (m_StateLock)
            {
                if (generation != m_SocketGeneration)
                {
                    return;
                }
                if (!socket.Connected)
                {
                    NetLogger.LogError("Socket Connect failure... socket is null : False ... ");
                    mConnectWaitTimeout = 0;
                    return;
                }
                OnConnect(mIsAutoReconnectFlag);
            }
            Receive();
        }
        catch (Exception e)
        {
            ReportDrop(generation, e.ToString());
        }
    }

    private static async Task<IPAddress> ResolveAsync(string host)
    {
        IPAddress[] addresses = IPAddress.TryParse(host, out IPAddress? literal)
            ? [literal]
            : await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
        return PickAddress(addresses)
            ?? throw new SocketException((int)SocketError.HostNotFound, "no IPv4 or IPv6 address for host " + host);
    }

    /// <summary>The last IPv6 address when there is any, else the last IPv4 address; other families are ignored.</summary>
    internal static IPAddress? PickAddress(IReadOnlyList<IPAddress> addresses) =>
        addresses.LastOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6)
        ?? addresses.LastOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);

    /// <summary>
    /// Begins the receive loop of the current socket unless one is under way or the receive queue is full
    /// (then the tick begins it again once the main thread has drained the queue).
    /// </summary>
    protected void Receive()
    {
        if (m_RecvGeneration == m_SocketGeneration)
        {
            return;
        }
        lock (m_ar_Recv_Lock)
        {
            Socket? socket;
            int generation;
            lock (m_StateLock)
            {
                socket = m_cSocket;
                generation = m_SocketGeneration;
            }
            if (socket == null || m_RecvGeneration == generation || m_RecvPacketList.Count >= RecvQueueLimit)
            {
                return;
            }
            m_RecvGeneration = generation;
            Task.Run(() => ReceiveLoopAsync(socket, generation));
        }
    }

    private async Task ReceiveLoopAsync(Socket socket, int generation)
    {
        // A buffer of this loop's own: a late completion of an earlier socket can never write into it.
        byte[] buffer = new byte[ReceiveBufferSize];
        try
        {
            // Frames left in the buffer while the queue was full are cut before reading more.
            if (!CutReceived(buffer, 0, generation))
            {
                return;
            }
            while (true)
            {
                int received = await socket.ReceiveAsync(buffer.AsMemory(0, MaxReceiveSize), SocketFlags.None).ConfigureAwait(false);
                if (!IsCurrent(generation))
                {
                    return;
                }
                if (received <= 0)
                {
                    ReportDrop(generation, "EndReceive = 0");
                    return;
                }
                if (!CutReceived(buffer, received, generation))
                {
                    return;
                }
            }
        }
        catch (SocketException e)
        {
            ReportDrop(generation, "_scb_recv SocketException: ErrCode = " + e.SocketErrorCode + " Msg : " + e.Message + "\n" + e.StackTrace);
        }
        catch (Exception e)
        {
            ReportDrop(generation, "_scb_recv Exception:" + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>
    /// Appends <paramref name="count"/> received bytes and cuts whole frames into the receive queue.
    /// False when the loop must end: an earlier socket, a full queue, or a protocol error (then the drop is reported).
    /// </summary>
    internal bool CutReceived(byte[] received, int count, int generation)
    {
        string? protocolError;
        lock (m_ar_Recv_Lock)
        {
            if (!IsCurrent(generation))
            {
                return false;
            }
            AppendReceived(received, count);
            m_CutGeneration = generation;
            int cut;
            do
            {
                cut = DispatchPackets();
            }
            while (cut == FramesPerCut && m_ProtocolError == null && m_RecvPacketList.Count < RecvQueueLimit);
            protocolError = m_ProtocolError;
            m_ProtocolError = null;
            if (protocolError == null && m_RecvPacketList.Count < RecvQueueLimit)
            {
                return true;
            }
            m_RecvGeneration = 0;
        }
        if (protocolError != null)
        {
            FailConnection(protocolError);
        }
        return false;
    }

    private void AppendReceived(byte[] received, int count)
    {
        int needed = m_RecvPacketLength + count;
        if (needed >= m_RecvBuffers.Length)
        {
            Array.Resize(ref m_RecvBuffers, (int)BitOperations.RoundUpToPowerOf2((uint)needed + 1));
        }
        Array.Copy(received, 0, m_RecvBuffers, m_RecvPacketLength, count);
        m_RecvPacketLength = needed;
    }

    /// <summary>Cuts at most 128 whole frames from the reassembly buffer; returns how many. Receive path only.</summary>
    public virtual int DispatchPackets()
    {
        int headerSize = HeaderSize();
        for (int cut = 0; cut < FramesPerCut; cut++)
        {
            if (m_RecvPacketLength - m_RecvDispatchIndex < headerSize)
            {
                RevertRecvBuffers();
                return cut;
            }
            int skipped = 0;
            uint ident = ReadIdent(m_RecvDispatchIndex);
            while (!IsHeaderIdent(ident))
            {
                m_RecvDispatchIndex++;
                skipped++;
                if (m_RecvDispatchIndex + headerSize > m_RecvPacketLength)
                {
                    NetLogger.LogWarning("来自服务器的数据包中没有包含有效的数据包头..数据包跳过了" + skipped);
                    RevertRecvBuffers();
                    return cut;
                }
                ident = ReadIdent(m_RecvDispatchIndex);
            }
            if (skipped > 0)
            {
                NetLogger.LogWarning("来自服务器的数据包中找到有效数据包头..数据包跳过了" + skipped);
            }
            long frameLength = GetProtoSize(ident, m_RecvBuffers, m_RecvDispatchIndex);
            if (frameLength < 0 || frameLength > MaxFrameLength)
            {
                m_ProtocolError = frameLength > int.MaxValue || frameLength < 0
                    ? "来自服务器的数据包中包含了未知的协议..=>" + ident
                    : "Gateway frame of " + frameLength + " bytes is larger than the limit of " + MaxFrameLength + " bytes";
                m_RecvPacketLength = 0;
                m_RecvDispatchIndex = 0;
                return cut;
            }
            if (m_RecvPacketLength - m_RecvDispatchIndex < frameLength)
            {
                RevertRecvBuffers();
                return cut;
            }
            byte[] frame = m_RecvBuffers.AsSpan(m_RecvDispatchIndex, (int)frameLength).ToArray();
            m_RecvDispatchIndex += (int)frameLength;
            m_RecvPacketList.Enqueue(new S2CDataPacket(frame) { generation = m_CutGeneration });
        }
        return FramesPerCut;
    }

    private uint ReadIdent(int index) => BinaryPrimitives.ReadUInt32LittleEndian(m_RecvBuffers.AsSpan(index, 4));

    /// <summary>Moves the bytes after the dispatch index to the front of the reassembly buffer.</summary>
    protected void RevertRecvBuffers()
    {
        if (m_RecvDispatchIndex <= 0)
        {
            return;
        }
        int remaining = m_RecvPacketLength - m_RecvDispatchIndex;
        if (m_Tmp_RevertRecvBuffer.Length < remaining)
        {
            m_Tmp_RevertRecvBuffer = new byte[(int)BitOperations.RoundUpToPowerOf2((uint)remaining + 1)];
        }
        Array.Copy(m_RecvBuffers, m_RecvDispatchIndex, m_Tmp_RevertRecvBuffer, 0, remaining);
        Array.Copy(m_Tmp_RevertRecvBuffer, 0, m_RecvBuffers, 0, remaining);
        m_RecvPacketLength = remaining;
        m_RecvDispatchIndex = 0;
    }

    /// <summary>
    /// Hands at most 128 received frames to <see cref="OnDispatchProtocol"/>; main thread. Frames of a socket that
    /// was abandoned since they were cut are dropped.
    /// </summary>
    protected void handleRecvPacket()
    {
        int waiting = m_RecvPacketList.Count;
        if (waiting >= RecvQueueWarnCount)
        {
            NetLogger.LogError("m_RecvPacketList.Count == " + waiting);
        }
        for (int i = 0; i < FramesPerTick && m_RecvPacketList.Count > 0 && m_RecvPacketList.Dequeue(out S2CDataPacket? frame); i++)
        {
            if (frame.generation == CurrentGeneration())
            {
                OnDispatchProtocol(frame);
            }
        }
    }

    /// <summary>
    /// Begins sending the queued frames when no send of this socket is under way; true when one was begun. The send
    /// begins on the calling thread: what the socket takes at once leaves in this tick, the rest on a pool thread.
    /// </summary>
    private bool BeginSendIfIdle()
    {
        if (m_SendPacketQueue.Count == 0 || m_SendGeneration == m_SocketGeneration)
        {
            return false;
        }
        Socket? socket;
        int generation;
        SendPacketData? first;
        lock (m_ar_Send_Lock)
        {
            lock (m_StateLock)
            {
                socket = m_cSocket;
                generation = m_SocketGeneration;
            }
            if (m_SendGeneration == generation || !IsConnected() || !m_SendPacketQueue.Dequeue(out first))
            {
                return false;
            }
            if (socket == null || !socket.Connected)
            {
                ReportDrop(generation, "The socket is null.");
                return false;
            }
            m_SendGeneration = generation;
        }
        _ = SendLoopAsync(socket, generation, first.buffer);
        return true;
    }

    /// <summary>
    /// Sends the queued frames in queue order until the queue is empty: each send carries the frames queued by then,
    /// packed back to back, up to <see cref="SendBatchSize"/> bytes (a larger frame goes alone).
    /// </summary>
    private async Task SendLoopAsync(Socket socket, int generation, byte[] frame)
    {
        // A buffer of this loop's own: a late completion of an earlier socket can never read from a reused one.
        byte[] batch = System.Buffers.ArrayPool<byte>.Shared.Rent(SendBatchSize);
        try
        {
            while (true)
            {
                ReadOnlyMemory<byte> bytes = frame;
                if (frame.Length > batch.Length)
                {
                    frame = [];
                }
                else
                {
                    bytes = PackQueued(batch, frame, generation, out frame);
                }
                while (bytes.Length > 0)
                {
                    int count = await socket.SendAsync(bytes, SocketFlags.DontRoute).ConfigureAwait(false);
                    if (count <= 0)
                    {
                        throw new IOException("The packet is not be send.");
                    }
                    bytes = bytes[count..];
                }
                if (frame.Length > 0)
                {
                    continue;
                }
                lock (m_ar_Send_Lock)
                {
                    if (!IsCurrent(generation) || !IsConnected() || !m_SendPacketQueue.Dequeue(out SendPacketData? next))
                    {
                        EndSend(generation);
                        return;
                    }
                    frame = next.buffer;
                }
            }
        }
        catch (Exception e)
        {
            // Reported before the sender is freed, so that the tick does not begin another send on this socket.
            ReportDrop(generation, e.ToString());
            lock (m_ar_Send_Lock)
            {
                EndSend(generation);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(batch);
        }
    }

    /// <summary>
    /// Copies <paramref name="first"/> and the frames queued behind it into <paramref name="batch"/> while they fit;
    /// <paramref name="left"/> is the taken frame that did not fit, or empty. Frames are taken only for the current
    /// connection of <paramref name="generation"/>.
    /// </summary>
    private ReadOnlyMemory<byte> PackQueued(byte[] batch, byte[] first, int generation, out byte[] left)
    {
        first.CopyTo(batch, 0);
        int length = first.Length;
        left = [];
        if (m_SendPacketQueue.Count == 0)
        {
            return batch.AsMemory(0, length);
        }
        lock (m_ar_Send_Lock)
        {
            if (!IsCurrent(generation) || !IsConnected())
            {
                return batch.AsMemory(0, length);
            }
            while (m_SendPacketQueue.Dequeue(out SendPacketData? next))
            {
                if (length + next.buffer.Length > batch.Length)
                {
                    left = next.buffer;
                    break;
                }
                next.buffer.CopyTo(batch, length);
                length += next.buffer.Length;
            }
        }
        return batch.AsMemory(0, length);
    }

    private void EndSend(int generation)
    {
        if (m_SendGeneration == generation)
        {
            m_SendGeneration = 0;
        }
    }

    /// <summary>Sends bytes at once, outside the send queue, on the current socket.</summary>
    protected void SendDirect(byte[] bytes, int count)
    {
        Socket? socket = m_cSocket;
        if (socket == null)
        {
            throw new SocketException((int)SocketError.NotConnected, "The socket is null.");
        }
        for (int sent = 0; sent < count;)
        {
            sent += socket.Send(bytes, sent, count - sent, SocketFlags.DontRoute);
        }
    }
}
