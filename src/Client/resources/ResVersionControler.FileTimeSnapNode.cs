public sealed partial class ResVersionControler
{
    /// <summary>One node record: a file named by two indexes into the string table.</summary>
    public sealed class FileTimeSnapNode
    {
        public int fileIndex;
        public int directoryIndex;
        public uint versionValue;
        public uint fileSize;
        public bool isAsync;
        public uint crc;
    }
}
