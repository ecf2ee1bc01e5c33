using System.Buffers.Binary;

namespace Net;

/// <summary>
/// The one connection to the game gateway: its frame format, the key handshake, deciphering, dispatch on the event
/// bus and the pending connect event. Created on first use from the main thread.
/// </summary>
public class GameConnect : NetClient
{
    public const int NET_EVENT_CONNECTED = 1001;
    public const int NET_EVENT_DISCONNECTED = 1002;
    public const int NET_EVENT_CONNECT_TIMEOUT = 1003;
    public const int NET_EVENT_KEY_RECEIVED = 1004;
    public const int NET_EVENT_GAME_PACKET = 1005;
    public const int NET_EVENT_RECONNECT = 1006;

    /// <summary>Largest system id written in the id byte alone; 255 in a received id byte announces an extended id.</summary>
    public static readonly byte m_MaxNormalSysId = 255;

    private const int KeyBlockLength = 128;
    private const int KeyMessageLength = KeyBlockLength + 1 + 4;
    private const int LargestSelector = KeyBlockLength - 3;

    private static readonly SendDataPacket gSendDataPacket = new();
    private static GameConnect? s_Instance;

    public ushort m_wPacketKey;
    public volatile bool m_boPacketKeyGotted;
    public uint m_PacketIndex;
    public bool m_boServerUseEncrypt;
    public uint m_dwClientEncryptIndex;

    private volatile int m_ConnectEventId;
    private int m_ConnectEventParam;
    private readonly object m_PacketIndexLock = new();

    /// <summary>Game frames sent before the key message; they are completed with the new key once it arrives.</summary>
    private readonly List<SendDataPacket> m_HeldPackets = [];

    internal GameConnect()
    {
    }

    public static GameConnect Instance => s_Instance ??= new GameConnect();

    /// <summary>Clears the shared frame writer and writes the ids of a game frame.</summary>
    public static SendDataPacket allocGamePacket(int sysId, int cmdId)
    {
        gSendDataPacket.Clear();
        if (sysId <= m_MaxNormalSysId)
        {
            gSendDataPacket.SetMessage((byte)sysId, (byte)cmdId);
        }
        else
        {
            // The receiver reads an id byte of 255 as 0xFF00 OR the byte after the command id.
            gSendDataPacket.SetMessage(255, (byte)cmdId);
            gSendDataPacket.WriteByte((byte)sysId);
        }
        return gSendDataPacket;
    }

    /// <summary>Queues a new send index and forgets the old session: queues cleared, key flag off.</summary>
    public override void Start()
    {
        Clear();
        m_boPacketKeyGotted = false;
        uint r = (uint)Random.Shared.Next(0, (1 << 28) - 1);
        lock (m_PacketIndexLock)
        {
            m_PacketIndex = (((r >> 4) & 0xFFF) << 16) | (((r >> 16) & 0xF) << 4);
        }
    }

    public override void Destroy()
    {
        lock (m_PacketIndexLock)
        {
            m_PacketIndex = 0;
        }
        m_boPacketKeyGotted = false;
        Stop(false);
        Clear();
        ForgetSessionHistory();
        TakeConnectEvent(out _, out _);
    }

    /// <summary>Stops the connection without raising an event.</summary>
    public bool Disconnect()
    {
        Stop(false);
        m_boPacketKeyGotted = false;
        TakeConnectEvent(out _, out _);
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        m_boPacketKeyGotted = false;
        lock (m_HeldPackets)
        {
            m_HeldPackets.Clear();
        }
    }

    /// <summary>The socket is connected and the key message has arrived.</summary>
    public override bool IsConnected() => base.IsConnected() && m_boPacketKeyGotted;

    /// <summary>Advances the send index by 1, 2 or 3 (from the clock's lowest bits) and returns it.</summary>
    public uint getPacketIndex()
    {
        uint step = (uint)(DateTime.UtcNow.Ticks & 3);
        lock (m_PacketIndexLock)
        {
            m_PacketIndex += step == 0 ? 1 : step;
            return m_PacketIndex;
        }
    }

    /// <summary>
    /// Completes the frame with the packet key and the next send index and queues a copy. Before the key message the
    /// frame is held instead, and completed with the new key when it arrives.
    /// </summary>
    public void flushPacket(SendDataPacket data)
    {
        int sizeField = data.m_Length - C2SNetPacketHeaderBase.HeaderSize;
        if (sizeField > ushort.MaxValue)
        {
            NetLogger.LogError("Send Data Failure : " + sizeField + " bytes of ids and body exceed the frame limit of " + ushort.MaxValue);
            return;
        }
        lock (m_HeldPackets)
        {
            if (!m_boPacketKeyGotted)
            {
                NetLogger.LogWarning("Send Data When Socket Disconnected!!");
                m_HeldPackets.Add(Copy(data));
                return;
            }
        }
        data.completePacket(m_wPacketKey, getPacketIndex());
        SendData(data.m_PackData, 0, data.m_Length);
    }

    public override void Tick()
    {
        base.Tick();
        if (TakeConnectEvent(out int eventId, out int param))
        {
            EventDispatcher.TriggerGameEvent(eventId, [param]);
        }
    }

    public override bool IsHeaderIdent(uint ident) =>
        ident == NetProtocol.NetPacketHeaderIdent || ident == NetProtocol.NetLPacketHeaderIdent;

    public override int HeaderSize() => S2CNetPacketHeader.HeaderSize;

    public override long GetProtoSize(uint ident, byte[] buffer, int bufIdx) => ident switch
    {
        NetProtocol.NetPacketHeaderIdent => S2CNetPacketHeader.HeaderSize + (long)BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(bufIdx + 4)),
        NetProtocol.NetLPacketHeaderIdent => S2CNetPacketHeader.HeaderSize + (long)BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(bufIdx + 4)),
        _ => -1,
    };

    /// <summary>On a pool thread: the pending 1001, then the key request straight to the socket.</summary>
    public override void OnConnect(bool isAutoReconnect)
    {
        base.OnConnect(isAutoReconnect);
        m_RecvPacketList.Clear();
        SetConnectEvent(NET_EVENT_CONNECTED, isAutoReconnect ? 1 : 0);
        var request = new SendDataPacket();
        request.SetMessage(0, 0);
        request.WriteCharArray("ENCR", 5);
        request.completePacket(0, getPacketIndex());
        SendDirect(request.m_PackData, request.m_Length);
    }

    public override void OnDisconnect(string e)
    {
        base.OnDisconnect(e);
        lock (m_StateLock)
        {
            m_ConnectEventId = NET_EVENT_DISCONNECTED;
        }
    }

    public override void OnConnectTimeUp(bool isAutoReconnect)
    {
        base.OnConnectTimeUp(isAutoReconnect);
        SetConnectEvent(NET_EVENT_CONNECT_TIMEOUT, isAutoReconnect ? 1 : 0);
    }

    public override void OnReconnect()
    {
        EventDispatcher.TriggerGameEvent(NET_EVENT_RECONNECT, []);
    }

    /// <summary>The key message (first frame of a connection) or one game payload; main thread.</summary>
    public override bool OnDispatchProtocol(S2CDataPacket protocol)
    {
        byte[] frame = protocol.buffers;
        int payloadLength = frame.Length - S2CNetPacketHeader.HeaderSize;
        if (!m_boPacketKeyGotted)
        {
            return ReadKeyMessage(new RecvDataPacket(frame, S2CNetPacketHeader.HeaderSize, payloadLength));
        }
        if (m_boServerUseEncrypt)
        {
            uint k = m_dwClientEncryptIndex ^ m_wPacketKey;
            m_dwClientEncryptIndex++;
            NetProtocol.easyDecryptClientPacket(ref frame, S2CNetPacketHeader.HeaderSize, (uint)payloadLength, k | (k << 16));
        }
        var payload = new RecvDataPacket(frame, S2CNetPacketHeader.HeaderSize, payloadLength);
        int sysId = payload.ReadByte();
        int cmdId = payload.ReadByte();
        if (sysId == 255)
        {
            sysId = 0xFF00 | payload.ReadByte();
        }
        var body = new RecvDataPacket(payload.m_PackData, payload.m_Position, payload.m_Length - payload.m_Position);
        EventDispatcher.TriggerGameEvent(NET_EVENT_GAME_PACKET, [sysId, cmdId, body]);
        return true;
    }

    private bool ReadKeyMessage(RecvDataPacket message)
    {
        if (message.m_Length != KeyMessageLength || message.m_PackData[0] > LargestSelector || message.m_PackData[1] > LargestSelector)
        {
            FailConnection("Bad key message from the gateway: " + message.m_Length + " bytes, selectors "
                + (message.m_Length > 1 ? message.m_PackData[0] + " and " + message.m_PackData[1] : "missing"));
            return false;
        }
        byte[] block = message.ReadArray<byte>(KeyBlockLength);
        m_boServerUseEncrypt = message.ReadBool();
        m_dwClientEncryptIndex = message.ReadUInt();
        m_wPacketKey = (ushort)((block[block[1] + 2] << 8) | block[block[0] + 2]);
        SendDataPacket[] held;
        lock (m_HeldPackets)
        {
            m_boPacketKeyGotted = true;
            held = [.. m_HeldPackets];
            m_HeldPackets.Clear();
        }
        mSessionEstablished = true;
        foreach (SendDataPacket packet in held)
        {
            flushPacket(packet);
        }
        EventDispatcher.TriggerGameEvent(NET_EVENT_KEY_RECEIVED, []);
        return true;
    }

    private void SetConnectEvent(int eventId, int param)
    {
        lock (m_StateLock)
        {
            m_ConnectEventId = eventId;
            m_ConnectEventParam = param;
        }
    }

    private bool TakeConnectEvent(out int eventId, out int param)
    {
        if (m_ConnectEventId == 0)
        {
            eventId = 0;
            param = 0;
            return false;
        }
        lock (m_StateLock)
        {
            eventId = m_ConnectEventId;
            param = m_ConnectEventParam;
            m_ConnectEventId = 0;
            m_ConnectEventParam = 0;
        }
        return eventId != 0;
    }

    private static SendDataPacket Copy(SendDataPacket data)
    {
        var copy = new SendDataPacket();
        copy.Reverse(data.m_Length);
        Array.Copy(data.m_PackData, copy.m_PackData, data.m_Length);
        copy.m_Length = data.m_Length;
        copy.m_Position = data.m_Position;
        return copy;
    }
}
