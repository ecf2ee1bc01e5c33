namespace Net;

/// <summary>
/// The scripts' way to the gateway connection: connect, send by system and command id, one packet dispatcher, and
/// listeners for the connection events. The game host calls <see cref="Tick"/> every frame. Main thread only.
/// </summary>
public static class LuaConnect
{
    /// <summary>One listener registration.</summary>
    public struct CallbackStruct
    {
        public int indexID;
        public Action<int, int> action;

        public CallbackStruct(int indexID, Action<int, int> action)
        {
            this.indexID = indexID;
            this.action = action;
        }
    }

    private static Action<int, int, byte[]>? m_Dispatcher;
    private static readonly Dictionary<int, int> m_RegisterEventID = new();
    private static readonly Dictionary<int, List<CallbackStruct>> m_RegistActionList = new();
    private static int m_RegisterLastID = 1;

    /// <summary>Starts a fresh session to the gateway; refused (with an error log) while one is connecting or live.</summary>
    public static void Connect(string serverIp, int port)
    {
        GameConnect connection = GameConnect.Instance;
        if (connection.NetState is NetClient.ENetState.ES_UnInit or NetClient.ENetState.ES_Disconnect)
        {
            connection.Start();
        }
        connection.StartConnect(serverIp, port, false);
    }

    /// <summary>Connects again to the last host and port, keeping the send index.</summary>
    public static void Reconnect()
    {
        GameConnect connection = GameConnect.Instance;
        connection.StartConnect(connection.mServerIP, connection.mServerPort, false);
    }

    public static void Disconnect() => GameConnect.Instance.Disconnect();

    public static void Destroy() => GameConnect.Instance.Destroy();

    /// <summary>The connection's per-frame step; events and packets reach the callbacks from inside it.</summary>
    public static void Tick() => GameConnect.Instance.Tick();

    public static void Send(int sysId, int cmdId, byte[]? data)
    {
        SendDataPacket packet = GameConnect.allocGamePacket(sysId, cmdId);
        if (data != null && data.Length > 0)
        {
            packet.WriteBuffer(data, 0, data.Length);
        }
        GameConnect.Instance.flushPacket(packet);
    }

    /// <summary>Sets the one callback that receives every game payload (system id, command id, body); none stops delivery.</summary>
    public static void RegistDispatcher(Action<int, int, byte[]>? call)
    {
        if (m_Dispatcher == null && call != null)
        {
            EventDispatcher.AddEventListener(GameConnect.NET_EVENT_GAME_PACKET, OnRecv);
        }
        else if (m_Dispatcher != null && call == null)
        {
            EventDispatcher.RemoveEventListener(GameConnect.NET_EVENT_GAME_PACKET, OnRecv);
        }
        m_Dispatcher = call;
    }

    /// <summary>Adds a listener (event id, first parameter) and returns its id: 2 for the first, never reused.</summary>
    public static int RegisterEventListener(int eventId, Action<int, int> func)
    {
        if (m_RegisterEventID.TryGetValue(eventId, out int count))
        {
            m_RegisterEventID[eventId] = count + 1;
        }
        else
        {
            EventDispatcher.AddEventListener(eventId, OnEventHandler);
            m_RegisterEventID[eventId] = 1;
        }
        int id = ++m_RegisterLastID;
        if (!m_RegistActionList.TryGetValue(eventId, out List<CallbackStruct>? list))
        {
            list = [];
            m_RegistActionList[eventId] = list;
        }
        list.Add(new CallbackStruct(id, func));
        return id;
    }

    public static void UnregisterEventListener(int id)
    {
        foreach ((int eventId, List<CallbackStruct> list) in m_RegistActionList)
        {
            int at = list.FindIndex(c => c.indexID == id);
            if (at < 0)
            {
                continue;
            }
            list.RemoveAt(at);
            if (list.Count == 0)
            {
                m_RegistActionList.Remove(eventId);
            }
            int remaining = m_RegisterEventID[eventId] - 1;
            if (remaining == 0)
            {
                m_RegisterEventID.Remove(eventId);
                EventDispatcher.RemoveEventListener(eventId, OnEventHandler);
            }
            else
            {
                m_RegisterEventID[eventId] = remaining;
            }
            return;
        }
    }

    /// <summary>Removes every listener registered here; the dispatcher and the id counter stay.</summary>
    public static void RemoveAllEventListener()
    {
        foreach (int eventId in m_RegisterEventID.Keys)
        {
            EventDispatcher.RemoveEventListener(eventId, OnEventHandler);
        }
        m_RegisterEventID.Clear();
        m_RegistActionList.Clear();
    }

    public static bool IsConnect() => GameConnect.Instance.IsConnected();

    public static bool IsConnecting() => GameConnect.Instance.NetState == NetClient.ENetState.ES_Connecting;

    public static bool IsReConnecting() => GameConnect.Instance.NetState == NetClient.ENetState.ES_ReConnect;

    public static bool AutoReconnect
    {
        get => GameConnect.Instance.AutoReconnect;
        set => GameConnect.Instance.AutoReconnect = value;
    }

    /// <summary>Bus listener of game packets: hands them to the dispatcher.</summary>
    public static void OnRecv(GameEvent evt)
    {
        m_Dispatcher?.Invoke(evt.Get<int>(0), evt.Get<int>(1), evt.Get<RecvDataPacket>(2).m_PackData);
    }

    /// <summary>Bus listener of every event id registered here: calls its listeners in registration order.</summary>
    public static void OnEventHandler(GameEvent ev)
    {
        if (!m_RegistActionList.TryGetValue(ev.type, out List<CallbackStruct>? list))
        {
            return;
        }
        int param = ev.Get<int>(0);
        foreach (CallbackStruct callback in list.ToArray())
        {
            callback.action(ev.type, param);
        }
    }
}
