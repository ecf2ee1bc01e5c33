namespace Engine;

/// <summary>A local file read in the background; <see cref="Assets.AsyncOperation.Error"/> tells why it failed.</summary>
public sealed class FileReadRequest : Assets.AsyncOperation, IDisposable
{
    private readonly string path;

    public FileReadRequest(string path)
    {
        this.path = path;
        Begin();
    }

    /// <summary>The file's bytes once done, none after a failure or once disposed.</summary>
    public byte[]? Bytes { get; private set; }

    protected override bool HasBackgroundWork => true;

    protected override void Prepare()
    {
        if (!File.Exists(path))
        {
            Error = $"file not found: {path}";
            return;
        }
        Bytes = File.ReadAllBytes(path);
    }

    protected override void Finish() { }

    public void Dispose() => Bytes = null;
}
