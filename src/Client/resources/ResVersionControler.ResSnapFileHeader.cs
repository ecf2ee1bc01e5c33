using System.Buffers.Binary;

public sealed partial class ResVersionControler
{
    /// <summary>The 64-byte header of a file list; all words little-endian.</summary>
    public sealed class ResSnapFileHeader
    {
        public const int RESERVE_SIZE = 40;
        public const int SIZE = 6 * 4 + RESERVE_SIZE;
        /// <summary>"FTS" and 0: the payload is a password-protected zip archive.</summary>
        public const uint IDENT = 0x00535446;
        /// <summary>"FTC" and 0: the payload is stored plain.</summary>
        public const uint IDENT_NOT = 0x00435446;
        public const uint VCURRENT = 0x01110D1A;

        public uint ident = IDENT;
        public uint version = VCURRENT;
        public uint numFiles;
        public uint numStrings;
        public uint unzipSize;
        public uint zipSize;
        public byte[] reserve = new byte[RESERVE_SIZE];

        public static bool IsKnownIdent(uint ident) => ident == IDENT || ident == IDENT_NOT;

        /// <summary>The header at the start of <paramref name="bytes"/>, which holds at least <see cref="SIZE"/> bytes.</summary>
        public static ResSnapFileHeader Read(ReadOnlySpan<byte> bytes) => new()
        {
            ident = BinaryPrimitives.ReadUInt32LittleEndian(bytes),
            version = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]),
            numFiles = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]),
            numStrings = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]),
            unzipSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]),
            zipSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]),
        };

        public void Write(BinaryWriter writer)
        {
            writer.Write(ident);
            writer.Write(version);
            writer.Write(numFiles);
            writer.Write(numStrings);
            writer.Write(unzipSize);
            writer.Write(zipSize);
            writer.Write(reserve, 0, RESERVE_SIZE);
        }
    }
}
