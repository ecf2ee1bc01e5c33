/// <summary>One resource file of a file list, keyed by its logical path.</summary>
public sealed class ResFileTimesnap
{
    public string path = "";
    public uint versionValue;
    public uint fileSize;
    public bool isAsync;
    public uint crc;
}
