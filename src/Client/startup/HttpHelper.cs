using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;

/// <summary>
/// The HTTP request queue, advanced once a frame: a parallel lane of up to five requests at a time and a
/// sequential lane in which each request starts only after the previous one has finished.
/// </summary>
public sealed class HttpHelper : Behaviour
{
    private static HttpHelper? m_Inst;
    public static int MAX_POST_COUNT = 5;

    private readonly Queue<HttpSession> m_Waitting = new();
    private readonly Queue<HttpSession> m_SortWaitting = new();
    private readonly HttpSession?[] m_Postting = new HttpSession?[MAX_POST_COUNT];
    private HttpSession? m_SortPostting;

    public static void Init()
    {
        if (m_Inst != null && m_Inst.IsAlive && m_Inst.SceneObject.World == World.Current)
            return;
        var holder = new SceneObject("HttpHelper");
        KeepAcrossSceneLoads(holder);
        m_Inst = holder.AddComponent<HttpHelper>();
    }

    public static void Request(HttpSession session)
    {
        Init();
        m_Inst!.m_Waitting.Enqueue(session);
    }

    public static void RequestOrderly(HttpSession session)
    {
        Init();
        m_Inst!.m_SortWaitting.Enqueue(session);
    }

    /// <summary>The first IPv4 address of a working network interface other than loopback, else the loopback address.</summary>
    public static string GetLocalIP()
    {
        foreach (NetworkInterface adapter in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (adapter.OperationalStatus != OperationalStatus.Up || adapter.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                continue;
            foreach (UnicastIPAddressInformation address in adapter.GetIPProperties().UnicastAddresses)
                if (address.Address.AddressFamily == AddressFamily.InterNetwork)
                    return address.Address.ToString();
        }
        return IPAddress.Loopback.ToString();
    }

    protected override void OnUpdate()
    {
        if (m_SortPostting != null)
        {
            if (m_SortPostting.IsDone)
                m_SortPostting = m_SortWaitting.Count > 0 ? m_SortWaitting.Dequeue() : null;
        }
        else if (m_SortWaitting.Count > 0)
            m_SortPostting = m_SortWaitting.Dequeue();

        for (int i = 0; i < m_Postting.Length; i++)
        {
            if (m_Postting[i] is { } session)
            {
                if (session.IsDone)
                    m_Postting[i] = m_Waitting.Count > 0 ? m_Waitting.Dequeue() : null;
            }
            else if (m_Waitting.Count > 0)
                m_Postting[i] = m_Waitting.Dequeue();
        }
    }
}
