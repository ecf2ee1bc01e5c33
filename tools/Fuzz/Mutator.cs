namespace Fuzz;

/// <summary>Turns a valid input into a damaged one: flipped bits, odd values, cut, repeated or removed ranges, splices.</summary>
public sealed class Mutator(int seed)
{
    private static readonly byte[] OddBytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'{', (byte)'[', (byte)'\\'];

    private readonly Random random = new(seed);

    public int Next(int below) => random.Next(below);

    /// <summary>One to four mutations of <paramref name="input"/>, sometimes spliced with <paramref name="other"/>.</summary>
    public byte[] Mutate(byte[] input, byte[] other)
    {
        var bytes = new List<byte>(input);
        int rounds = 1 + random.Next(4);
        for (int i = 0; i < rounds; i++)
            MutateOnce(bytes, other);
        return [.. bytes];
    }

    private void MutateOnce(List<byte> bytes, byte[] other)
    {
        if (bytes.Count == 0)
        {
            bytes.Add(OddBytes[random.Next(OddBytes.Length)]);
            return;
        }
        int at = random.Next(bytes.Count);
        int length = Math.Min(bytes.Count - at, 1 + random.Next(16));
        switch (random.Next(8))
        {
            case 0:
                bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                bytes[at] = OddBytes[random.Next(OddBytes.Length)];
                break;
            case 2:
                bytes[at] = (byte)random.Next(256);
                break;
            case 3:
                bytes.RemoveRange(at, length);
                break;
            case 4:
                bytes.InsertRange(at, bytes.GetRange(at, length));
                break;
            case 5:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 6:
                // A little-endian number set to an edge value: sizes, counts and lengths live in such fields.
                int[] edges = [0, -1, int.MaxValue, int.MinValue, 0x7FFF, 0xFFFF, 64 * 1024 * 1024];
                byte[] edge = BitConverter.GetBytes(edges[random.Next(edges.Length)]);
                for (int i = 0; i < 4 && at + i < bytes.Count; i++)
                    bytes[at + i] = edge[i];
                break;
            default:
                int from = random.Next(Math.Max(1, other.Length));
                bytes.InsertRange(at, other.Skip(from).Take(1 + random.Next(32)));
                break;
        }
    }
}
