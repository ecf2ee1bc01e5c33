namespace Engine.Assets;

/// <summary>
/// A load that finishes in the background and is polled once a frame through <see cref="IsDone"/>. Its work runs
/// when it finishes: at once when the world's <see cref="AsyncLoading.FramesPerLoad"/> is 0, else at the start of
/// the frame's tasks that many frames later.
/// </summary>
public abstract class AsyncOperation
{
    public bool IsDone { get; private set; }

    /// <summary>Why the operation failed, or none.</summary>
    public string? Error { get; protected set; }

    /// <summary>Call at the end of the derived constructor, once the operation's inputs are set.</summary>
    protected void Begin() => World.Current.Loading.Schedule(this);

    /// <summary>Does the work; runs once, on the main thread.</summary>
    protected abstract void Finish();

    internal void Complete()
    {
        if (IsDone) return;
        try
        {
            Finish();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or TemplateFormatException)
        {
            Error ??= e.Message;
        }
        catch (Exception e)
        {
            // A fault in one reader must neither stop the frame nor strand the other loads finishing in it.
            EngineLog.Exception(e);
            Error ??= e.Message;
        }
        IsDone = true;
    }
}

/// <summary>The background loads of one world, stepped once a frame before its tasks run.</summary>
public sealed class AsyncLoading
{
    private readonly List<(AsyncOperation Operation, int FramesLeft)> pending = [];

    /// <summary>Frames a load takes; 0 finishes loads in the call that starts them.</summary>
    public int FramesPerLoad { get; set; }

    /// <summary>The asset bundles open in this world, newest last.</summary>
    internal List<AssetBundle> OpenBundles { get; } = [];

    internal void Schedule(AsyncOperation operation)
    {
        if (FramesPerLoad <= 0) operation.Complete();
        else pending.Add((operation, FramesPerLoad));
    }

    internal void Step()
    {
        if (pending.Count == 0) return;
        var due = new List<AsyncOperation>();
        var waiting = new List<(AsyncOperation, int)>();
        foreach (var (operation, left) in pending)
        {
            if (left <= 1) due.Add(operation);
            else waiting.Add((operation, left - 1));
        }
        pending.Clear();
        pending.AddRange(waiting);
        foreach (var operation in due) operation.Complete();
    }
}

/// <summary>A background load from the built-in package.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly BuiltInPackage package;
    private readonly string key;
    private readonly Type? kind;

    internal ResourceRequest(BuiltInPackage package, string key, Type? kind)
    {
        this.package = package;
        this.key = key;
        this.kind = kind;
        Begin();
    }

    /// <summary>The loaded asset, or none while loading or when there is none.</summary>
    public Asset? Asset { get; private set; }

    protected override void Finish() => Asset = package.Load(key, kind);
}
