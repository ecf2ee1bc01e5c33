namespace DevServer.Gateway;

/// <summary>How the gateway behaves towards each new connection.</summary>
public sealed class GatewayOptions
{
    /// <summary>Whether the key message asks the client to decipher every later payload.</summary>
    public bool Encipher { get; set; } = true;

    /// <summary>First value of the receive index; drawn at random per connection when not set.</summary>
    public uint? ReceiveIndexStart { get; set; }

    /// <summary>A fixed key block (128 bytes); drawn at random per connection, with selectors inside it, when not set.</summary>
    public byte[]? KeyBlock { get; set; }

    /// <summary>Replaces the key message with these exact payload bytes (for tests of malformed messages).</summary>
    public byte[]? KeyMessageOverride { get; set; }

    /// <summary>What a new connection meets.</summary>
    public AcceptBehaviour OnAccept { get; set; } = AcceptBehaviour.Serve;

    /// <summary>Largest client frame the gateway reads; a larger size closes the connection.</summary>
    public int MaxClientFrameLength { get; set; } = ushort.MaxValue + 12;

    /// <summary>
    /// Frames a connection may have waiting to be sent; while that many wait, the gateway reads nothing more from
    /// that client, so a client that sends faster than it reads cannot make the gateway hold more.
    /// </summary>
    public int MaxQueuedFrames { get; set; } = 256;

    /// <summary>
    /// Client frames a connection keeps in its record (<see cref="GatewaySession.Received"/>), the first ones; later
    /// frames are only counted, so a client sending for hours cannot make the gateway hold all it sent. Its list of
    /// problems keeps as many.
    /// </summary>
    public int MaxRecordedFrames { get; set; } = 512;

    /// <summary>Closes each connection this long after its key message was sent; never when not set.</summary>
    public TimeSpan? DropAfterKey { get; set; }
}

public enum AcceptBehaviour
{
    /// <summary>Answer the key request and echo game packets.</summary>
    Serve,

    /// <summary>Close the connection right after accepting it.</summary>
    CloseAtOnce,

    /// <summary>Accept and read, but never send the key message.</summary>
    NeverSendKey,
}
