namespace Net;

/// <summary>One whole gateway frame, header included: the unit the receive side queues.</summary>
public class S2CDataPacket
{
    public byte[] buffers;

    /// <summary>Generation of the socket the frame came from.</summary>
    internal int generation;

    public S2CDataPacket(byte[] buffers)
    {
        this.buffers = buffers;
    }
}
