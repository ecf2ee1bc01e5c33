namespace Engine.Assets;

/// <summary>
/// A load that finishes in the background and is polled once a frame through <see cref="IsDone"/>. Its work runs
/// when it finishes: at once when the world's <see cref="AsyncLoading.FramesPerLoad"/> is 0, else at the start of
/// the frame's tasks that many frames later. When the world loads in the background, the part of the work that
/// needs nothing of the world (<see cref="Prepare"/>: reading files, unpacking) runs on a pool thread and the load
/// finishes on the main thread once that is done: when polled, or at the start of a frame.
/// </summary>
public abstract class AsyncOperation
{
    private Task? preparing;
    private bool finishesWhenPrepared;
    private bool done;

    /// <summary>Whether the load has finished; a background one that needs no more frames finishes when this is asked.</summary>
    public bool IsDone
    {
        get
        {
            if (!done && finishesWhenPrepared && IsPrepared) Complete();
            return done;
        }
    }

    /// <summary>Why the operation failed, or none.</summary>
    public string? Error { get; protected set; }

    /// <summary>Call at the end of the derived constructor, once the operation's inputs are set.</summary>
    protected void Begin() => World.Current.Loading.Schedule(this);

    /// <summary>Work that touches nothing of the world (files and bytes only); runs once, before <see cref="Finish"/>.</summary>
    protected virtual void Prepare() { }

    /// <summary>Whether <see cref="Prepare"/> does anything worth a pool thread.</summary>
    protected virtual bool HasBackgroundWork => false;

    /// <summary>Does the rest of the work; runs once, on the main thread.</summary>
    protected abstract void Finish();

    /// <summary>Starts the background part when there is one; false when the operation has none.</summary>
    internal bool StartPreparing(bool finishWhenPrepared)
    {
        if (!HasBackgroundWork) return false;
        finishesWhenPrepared = finishWhenPrepared;
        preparing = Task.Run(Prepare);
        return true;
    }

    internal bool IsPrepared => preparing is null || preparing.IsCompleted;

    internal bool HasFinished => done;

    internal void Complete()
    {
        if (done) return;
        try
        {
            if (preparing is null) Prepare();
            else preparing.GetAwaiter().GetResult();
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
        done = true;
    }
}

/// <summary>The background loads of one world, stepped once a frame before its tasks run.</summary>
public sealed class AsyncLoading
{
    private readonly List<(AsyncOperation Operation, int FramesLeft)> pending = [];

    /// <summary>Frames a load takes; 0 finishes loads in the call that starts them.</summary>
    public int FramesPerLoad { get; set; }

    /// <summary>
    /// Whether loads read and unpack on pool threads, each finishing in the first frame after that is done and
    /// <see cref="FramesPerLoad"/> frames have passed (the running game's way; tests step loads frame by frame).
    /// </summary>
    public bool InBackground { get; set; }

    /// <summary>The asset bundles open in this world, newest last.</summary>
    internal List<AssetBundle> OpenBundles { get; } = [];

    internal void Schedule(AsyncOperation operation)
    {
        var inBackground = InBackground && operation.StartPreparing(finishWhenPrepared: FramesPerLoad <= 0);
        if (FramesPerLoad <= 0 && !inBackground) operation.Complete();
        else pending.Add((operation, FramesPerLoad));
    }

    internal void Step()
    {
        // Finishing a load may start another; that one waits for the next step.
        var count = pending.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var (operation, left) = pending[i];
            if (operation.HasFinished) continue;
            if (left <= 1 && operation.IsPrepared) operation.Complete();
            else pending[kept++] = (operation, left - 1);
        }
        pending.RemoveRange(kept, count - kept);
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

    private BuiltInPackage.PackageFile? file;

    /// <summary>The loaded asset, or none while loading or when there is none.</summary>
    public Asset? Asset { get; private set; }

    protected override bool HasBackgroundWork => true;

    protected override void Prepare() => file = package.ReadFile(key, kind);

    protected override void Finish() => Asset = package.Load(key, kind, file);
}
