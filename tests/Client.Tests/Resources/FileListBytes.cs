/*
 * Assembles a file list as a 64-byte header followed by a payload of nodes and strings. Payload
 * makes the body, List puts any header in front of it, and PlainList joins the two with matching
 * counts and sizes.
 */
using System.Text;

namespace Client.Tests.Resources;

/// <summary>Builds file lists byte by byte, for lists the writer would never produce.</summary>
public static class FileListBytes
{
    public const uint Plain = 0x00435446;
    public const uint Zipped = 0x00535446;

    /// <summary>
    /// Directory and File are indexes into the string table, and nothing checks them here. A node
    /// takes 4 x 4 + 1 + 4 = 21 bytes.
    /// </summary>
    public record Node(int Directory, int File, uint Version = 1, uint Size = 10, bool IsAsync = false, uint Crc = 7);

    public static byte[] Payload(IEnumerable<Node> nodes, IEnumerable<string> strings)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.UTF8);
        foreach (Node node in nodes)
        {
            writer.Write(node.Directory);
            writer.Write(node.File);
            writer.Write(node.Version);
            writer.Write(node.Size);
            writer.Write((byte)(node.IsAsync ? 1 : 0));
            writer.Write(node.Crc);
        }
        // BinaryWriter puts a length prefix before each string, so "Dev" takes four bytes.
        foreach (string text in strings)
            writer.Write(text);
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Counts and sizes are written as given, so a test can make them contradict the payload.
    /// </summary>
    public static byte[] List(uint ident, int numFiles, int numStrings, byte[] stored, uint unzipSize, uint? zipSize = null)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write(ident);
        writer.Write(0x01110D1Au);
        writer.Write(numFiles);
        writer.Write(numStrings);
        writer.Write(unzipSize);
        writer.Write(zipSize ?? (uint)stored.Length);
        // Six words of four bytes and these 40 zeros make up the 64-byte header.
        writer.Write(new byte[40]);
        writer.Write(stored);
        writer.Flush();
        return stream.ToArray();
    }

    public static byte[] PlainList(Node[] nodes, string[] strings)
    {
        byte[] payload = Payload(nodes, strings);
        return List(Plain, nodes.Length, strings.Length, payload, (uint)payload.Length);
    }
}
