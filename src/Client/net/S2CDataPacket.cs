namespace Net;

/// <summary>One whole gateway frame, header included: the unit the receive side queues.</summary>
public class S2CDataPacket
{
    public byte[] buffers;

    public S2CDataPacket(byte[] buffers)
    {
        this.buffers = buffers;
    }
}
