using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Engine.Web;

/// <summary>
/// Works out which resource files must come from the content server, builds the downloaded-file list and fetches
/// the files into the persistent data folder, six at a time: the foreground files before the game starts, the
/// background files after it, the ones the game asks for first coming first. A file counts as downloaded only when
/// its size and CRC-32 match its file-list entry. "res.timesnap" is rewritten at checkpoints and at the end of each
/// phase, so an interrupted run fetches only what is missing. The transfers, checks and writes run on lanes of
/// their own between frames; each poll books what was saved, watches for stalls and answers the dialogs.
/// </summary>
public sealed class ResLoading : IDisposable
{
    public sealed class LoadingData
    {
        public ResFileTimesnap timesnap;
        public ResDownLoad downLoad;
        public string LowerPath;
        public int toUseCount;

        public LoadingData(ResFileTimesnap timesnap, string resUrl)
        {
            this.timesnap = timesnap;
            LowerPath = LowerPathOf(timesnap.path);
            downLoad = new ResDownLoad(string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}", resUrl, EscapedPath(LowerPath), timesnap.crc));
        }
    }

    public static int CONCURRENT_COUNT = 6;
    public static int MAX_ERROR_COUNT = 3;
    public static int MAX_SAVE_COUNT = 30;
    public static float MAX_WAIT_TIME = 20.0f;
    private const float SilentRetrySeconds = 1.6f;
    private const float DiskRetrySeconds = 5f;

    private readonly string m_PersistentDataPath;
    private long m_TotalSize;
    private long m_AsyncTotalSize;
    private int m_DownLoadCount;
    private int m_LoadedCount;
    private int m_AsyncDownLoadCount;
    private readonly Queue<LoadingData> m_DownLoadingQueue = new();
    private readonly List<LoadingData> m_AsyncDownLoading = [];
    private readonly Dictionary<string, LoadingData> m_AsyncDownLoadingData = [];
    private bool m_isSetToUse;
    /// <summary>Guards the lines, the phase, the count of files out of line and the order the game asks for.</summary>
    private readonly Lock m_Line = new();
    private bool m_Background;
    /// <summary>Files a lane took that are not booked yet.</summary>
    private int m_OutOfLine;
    /// <summary>Set while a dialog or a disk retry waits: the lanes take no new file.</summary>
    private volatile bool m_Held;
    private readonly DownloadLane[] m_Lanes;
    private readonly CancellationTokenSource m_Stop = new();
    /// <summary>Files checked and written (or refused) on a worker, waiting to be booked on the main thread.</summary>
    private readonly ConcurrentQueue<(LoadingData Data, SaveOutcome Outcome)> m_Saved = new();
    private readonly ResVersionControler m_TmpControler = new();
    private readonly string m_res_timesnapPath;
    private readonly CheckpointWriter m_Checkpoints;
    private long m_LoadedSize;
    private float m_lastShowErrorTime = -100f;
    private long m_needSaveCount;
    private readonly Dictionary<string, int> m_ErrorCount = [];
    private LoadingAlertUI.AlertWaiting? m_WaitingError;
    /// <summary>Game time before which nothing is harvested after the disk refused a write with no one to ask.</summary>
    private float m_DiskRetryTime = -100f;
    private float m_currentTime;
    private Dictionary<string, CachedFileParam>? m_CachedFileList = [];

    public ResLoading(int resourcesVersion, ResVersionControlCollection cdnCollection, ResVersionControlCollection? cachedCollection,
                      HashSet<string>? dynamicFileDic, string resUrl, string persistentDataPath)
    {
        m_PersistentDataPath = persistentDataPath;
        m_res_timesnapPath = Path.Join(persistentDataPath, GameLogic.CachedFileListName);
        m_Checkpoints = new CheckpointWriter(m_res_timesnapPath);
        m_Lanes = Enumerable.Range(0, CONCURRENT_COUNT)
            .Select(_ => new DownloadLane(TakeForLane, TemporaryPathOf, Save, m_Stop.Token))
            .ToArray();
        cachedCollection ??= new ResVersionControlCollection(0);
        bool Wanted(ResFileTimesnap entry) =>
            (long)entry.versionValue > resourcesVersion || (dynamicFileDic != null && dynamicFileDic.Contains(entry.path));

        foreach (ResFileTimesnap cached in cachedCollection.resFileTimesnapMap.Values)
        {
            if (!Wanted(cached) || !StaysInCache(cached.path))
                continue;
            m_TmpControler.addNode(cached.path, cached.versionValue, cached.fileSize, cached.isAsync, cached.crc);
            m_CachedFileList![cached.path] = new CachedFileParam(cached.path, LowerPathOf(cached.path), cached.versionValue, cached.isAsync, true, OnToUse);
        }

        cdnCollection.compareChanges(cachedCollection, out List<ResFileTimesnap> changes);
        foreach (ResFileTimesnap entry in changes)
        {
            if (!Wanted(entry) || !StaysInCache(entry.path))
                continue;
            var data = new LoadingData(entry, resUrl);
            if (entry.isAsync)
            {
                m_AsyncDownLoading.Add(data);
                m_AsyncDownLoadingData[entry.path] = data;
                m_AsyncTotalSize += entry.fileSize;
            }
            else
            {
                m_DownLoadingQueue.Enqueue(data);
                m_TotalSize += entry.fileSize;
            }
            m_CachedFileList![entry.path] = new CachedFileParam(entry.path, data.LowerPath, entry.versionValue, entry.isAsync, false, OnToUse);
        }
        m_DownLoadCount = m_DownLoadingQueue.Count;
        m_AsyncDownLoadCount = m_AsyncDownLoading.Count;
        if (m_DownLoadCount > 0)
            ReportProgress();
    }

    public int DownLoadCount => m_DownLoadCount;
    public long Size => m_TotalSize;
    public long LoadedSize => m_LoadedSize;
    public int AsyncDownLoadCount => m_AsyncDownLoadCount;
    public long AsyncTotalSize => m_AsyncTotalSize;
    public Dictionary<string, CachedFileParam>? GetAssetLoadList() => m_CachedFileList;

    public bool UpdateTime(float t)
    {
        m_currentTime = t;
        return true;
    }

    /// <summary>The cache file's name: the logical path in lower case plus ".bytes".</summary>
    public static string LowerPathOf(string path) => path.ToLowerInvariant() + ".bytes";

    /// <summary>Each segment of a relative path percent-encoded, so that no character of it changes what the address means.</summary>
    public static string EscapedPath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    private bool StaysInCache(string path)
    {
        if (SafePath.Under(m_PersistentDataPath, LowerPathOf(path)) != null)
            return true;
        EngineLog.Error("File list entry outside the download cache skipped: " + SafePath.Printable(path));
        return false;
    }

    /// <summary>The foreground phase, polled once a frame; true once every foreground file is saved.</summary>
    public bool IsDone
    {
        get
        {
            if (!AnswerErrorDialog())
                return false;
            bool finished = Poll(watchStalls: true);
            ReportProgress();
            return Checkpoint(finished);
        }
    }

    public void StartAsyncDownLoad()
    {
        if (m_AsyncDownLoadCount == 0)
            return;
        lock (m_Line)
            m_Background = true;
    }

    /// <summary>The background phase, polled once a frame; true once every background file is saved.</summary>
    public bool AsyncIsDone
    {
        get
        {
            if (!AnswerErrorDialog())
                return false;
            return Checkpoint(Poll(watchStalls: false));
        }
    }

    public void OnToUse(CachedFileParam param)
    {
        lock (m_Line)
        {
            if (m_AsyncDownLoadingData.TryGetValue(param.key, out LoadingData? data))
            {
                data.toUseCount++;
                m_isSetToUse = true;
            }
        }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        // A write still running would otherwise land in the cache after the downloader is gone.
        Task.WaitAll(m_Lanes.Select(lane => lane.Running));
        m_Checkpoints.Wait();
        m_Stop.Dispose();
        m_Saved.Clear();
        m_TmpControler.Clear();
        m_AsyncDownLoadingData.Clear();
        m_CachedFileList = null;
        m_WaitingError = null;
    }

    /// <summary>
    /// One poll of a phase: books the files saved since the last poll, starts the lanes that stopped while files
    /// wait in line and watches the running transfers. True once nothing is in line, running or saving.
    /// </summary>
    private bool Poll(bool watchStalls)
    {
        while (m_Saved.TryDequeue(out (LoadingData Data, SaveOutcome Outcome) saved))
        {
            bool belowLimit = Record(saved.Data, saved.Outcome);
            lock (m_Line)
                m_OutOfLine--;
            if (!belowLimit)
                OpenErrorDialog(saved.Data);
        }
        int waiting;
        lock (m_Line)
            waiting = WaitingCount;
        if (!HoldLanes())
        {
            foreach (DownloadLane lane in m_Lanes)
            {
                if (waiting <= 0)
                    break;
                if (lane.Start())
                    waiting--;
            }
        }
        if (watchStalls)
        {
            foreach (DownloadLane lane in m_Lanes)
            {
                if (lane.Current is { } data)
                    WatchStall(data);
            }
        }
        lock (m_Line)
            return WaitingCount == 0 && m_OutOfLine == 0;
    }

    /// <summary>Files in the line of the phase under way; read under <see cref="m_Line"/>.</summary>
    private int WaitingCount => m_Background ? m_AsyncDownLoading.Count : m_DownLoadingQueue.Count;

    /// <summary>The next file for a lane, none while the line is empty or held; runs on the lanes.</summary>
    private LoadingData? TakeForLane()
    {
        lock (m_Line)
        {
            if (m_Held || WaitingCount == 0)
                return null;
            m_OutOfLine++;
            return m_Background ? TakeNextAsync() : m_DownLoadingQueue.Dequeue();
        }
    }

    private void Requeue(LoadingData data)
    {
        lock (m_Line)
        {
            if (m_Background)
                m_AsyncDownLoading.Add(data);
            else
                m_DownLoadingQueue.Enqueue(data);
        }
    }

    /// <summary>Holds the lanes while a dialog waits for its answer or the disk is given time; true while held.</summary>
    private bool HoldLanes() => m_Held = m_WaitingError != null || Time.GameTime < m_DiskRetryTime;

    private string TemporaryPathOf(LoadingData data) => SafePath.Under(m_PersistentDataPath, data.LowerPath) + AtomicFile.TemporarySuffix;

    /// <summary>Checks a transferred file and moves it into the cache on a worker and hands the outcome to the next poll.</summary>
    private void Save(LoadingData data, string temporary)
    {
        SaveOutcome outcome = CheckAndMove(data, temporary);
        data.downLoad.Dispose();
        m_Saved.Enqueue((data, outcome));
    }

    private LoadingData TakeNextAsync()
    {
        if (m_isSetToUse)
        {
            m_isSetToUse = false;
            if (m_AsyncDownLoading.Count > CONCURRENT_COUNT)
                m_AsyncDownLoading.Sort((a, b) => b.toUseCount.CompareTo(a.toUseCount));
        }
        LoadingData next = m_AsyncDownLoading[0];
        m_AsyncDownLoading.RemoveAt(0);
        return next;
    }

    /// <summary>False while the error dialog waits for an answer; quits when the player declined to go on.</summary>
    private bool AnswerErrorDialog()
    {
        HoldLanes();
        if (m_WaitingError == null)
            return Time.GameTime >= m_DiskRetryTime;
        if (!m_WaitingError.IsDone)
        {
            // The game hid the loading screen while the dialog was open: nobody can answer it, the files stay in line.
            if (LoadingUI.IsShowing)
                return false;
            m_WaitingError = null;
            return true;
        }
        if (m_WaitingError.pressType != LoadingAlertUI.PressType.Sure)
        {
            Application.Quit();
            return false;
        }
        m_lastShowErrorTime = Time.GameTime;
        m_DiskRetryTime = -100f;
        m_WaitingError = null;
        return true;
    }

    /// <summary>
    /// A write that the disk refused (full, read-only): logged, and the player is asked to make room (Sure tries
    /// again, anything else quits); without the loading screen the downloads try again a few seconds later.
    /// </summary>
    private void OnDiskFailure(string path, Exception e)
    {
        EngineLog.Error("cannot write " + SafePath.Printable(path) + ": " + e.Message);
        m_DiskRetryTime = Time.GameTime + DiskRetrySeconds;
        if (m_WaitingError == null && LoadingUI.IsShowing)
            m_WaitingError = LoadingUI.ErrorDiskWrite();
    }

    private void OpenErrorDialog(LoadingData data)
    {
        if (Time.GameTime < m_lastShowErrorTime + SilentRetrySeconds)
            return;
        EngineLog.Error("downLoad file error!!! failed " + MAX_ERROR_COUNT + " times: " + data.LowerPath);
        // Background files may still fail after the loading screen is gone; they then stay in line without a dialog.
        if (LoadingUI.IsShowing)
            m_WaitingError = LoadingUI.ErrorDownAsset();
    }

    private void WatchStall(LoadingData data)
    {
        ResDownLoad downLoad = data.downLoad;
        if (downLoad.LastTime == 0f)
            downLoad.LastTime = m_currentTime;
        float progress = downLoad.Progress;
        if ((progress < 1f || !downLoad.HasRequest) && progress == downLoad.LastProgress)
        {
            float waited = m_currentTime - downLoad.LastTime;
            if (waited > MAX_WAIT_TIME)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "restart path : {0}, progress : {1}, passTime : {2}", data.LowerPath, progress, waited));
                downLoad.LastTime = 0f;
                downLoad.LastProgress = 0f;
                downLoad.Dispose();
            }
            return;
        }
        downLoad.LastProgress = progress;
        downLoad.LastTime = m_currentTime;
    }

    /// <summary>
    /// Writes the list once more than <see cref="MAX_SAVE_COUNT"/> files were saved since the last time, on a worker,
    /// and at the end of the phase before it counts as done.
    /// </summary>
    private bool Checkpoint(bool finished)
    {
        if (m_Checkpoints.TakeFailure() is { } refused)
        {
            OnDiskFailure(m_res_timesnapPath, refused);
            // Due again as soon as the disk is given another try.
            m_needSaveCount = Math.Max(m_needSaveCount, MAX_SAVE_COUNT + 1);
            return false;
        }
        if (!finished && m_needSaveCount <= MAX_SAVE_COUNT)
            return false;
        if (!finished)
        {
            m_Checkpoints.Write(m_TmpControler.ToFileBytes(false));
            m_needSaveCount = 0;
            return false;
        }
        m_Checkpoints.Wait();
        try
        {
            m_TmpControler.saveToFile(m_res_timesnapPath, false);
        }
        catch (Exception e) when (AtomicFile.IsDiskFailure(e))
        {
            OnDiskFailure(m_res_timesnapPath, e);
            return false;
        }
        m_needSaveCount = 0;
        return finished;
    }

    private void ReportProgress()
    {
        float value = m_TotalSize > 0 ? 0.2f + 0.6f * (float)((double)m_LoadedSize / m_TotalSize) : 0.8f;
        if (LoadingUI.IsShowing)
            LoadingUI.RefreshProgress(LoadingUI.ProgressType.DownLoad, value, m_LoadedSize, m_TotalSize, m_LoadedCount, m_DownLoadCount);
    }

    /// <summary>
    /// Checks a finished transfer, which the lane wrote into <paramref name="temporary"/>, against its file-list entry
    /// and moves it into the cache; runs off the main thread, so it touches nothing but the transfer and the disk.
    /// </summary>
    private SaveOutcome CheckAndMove(LoadingData data, string temporary)
    {
        ResFileTimesnap entry = data.timesnap;
        string path = SafePath.Under(m_PersistentDataPath, data.LowerPath)!;
        if (data.downLoad.DiskFailure is { } refused)
            return new SaveOutcome(null, path, refused);
        string? failure = data.downLoad.Error;
        SavedBody body = failure == null ? data.downLoad.Saved!.Value : default;
        // An empty answer is an error only for a file the list says has bytes: a listed empty file is valid.
        if (failure == null && body.Length == 0 && entry.fileSize != 0)
            failure = "downLoad file error!!!, is Empty!! url:" + data.LowerPath;
        else if (failure == null && (body.Length != entry.fileSize || body.Crc != entry.crc))
            failure = string.Format(CultureInfo.InvariantCulture, "the file does not match its list entry ({0} bytes, CRC {1}; listed {2} bytes, CRC {3})",
                body.Length, body.Crc, entry.fileSize, entry.crc);
        if (failure != null)
        {
            AtomicFile.Discard(temporary);
            return new SaveOutcome(failure, null, null);
        }
        try
        {
            AtomicFile.MoveIntoPlace(temporary, path);
            return new SaveOutcome(null, null, null);
        }
        catch (Exception e) when (AtomicFile.IsDiskFailure(e))
        {
            return new SaveOutcome(null, path, e);
        }
    }

    /// <summary>
    /// Books a checked transfer on the main thread: saved, or back in line when it failed or the disk refused it.
    /// False on the third failure in a row of one file (its count then starts again).
    /// </summary>
    private bool Record(LoadingData data, SaveOutcome outcome)
    {
        ResFileTimesnap entry = data.timesnap;
        if (outcome.DiskFailure != null)
        {
            // The disk is to blame, not the transfer: the file waits in line without counting a failure.
            OnDiskFailure(outcome.DiskPath!, outcome.DiskFailure);
            Requeue(data);
            return true;
        }
        if (outcome.Failure == null)
        {
            m_ErrorCount.Remove(entry.path);
            m_needSaveCount++;
            m_LoadedSize += entry.fileSize;
            m_LoadedCount++;
            if (m_CachedFileList != null && m_CachedFileList.TryGetValue(entry.path, out CachedFileParam? param))
                param.SetDownLoaded();
            m_TmpControler.addNode(entry.path, entry.versionValue, entry.fileSize, entry.isAsync, entry.crc);
            return true;
        }
        EngineLog.Error("downLoad file error!!! url:" + data.LowerPath + " errorInfo:" + outcome.Failure);
        Requeue(data);
        int count = m_ErrorCount.GetValueOrDefault(entry.path) + 1;
        if (count < MAX_ERROR_COUNT)
        {
            m_ErrorCount[entry.path] = count;
            return true;
        }
        m_ErrorCount.Remove(entry.path);
        return false;
    }

    /// <summary>What the check and write of one transfer came to: a failure of the transfer, or of the disk, or neither.</summary>
    private readonly record struct SaveOutcome(string? Failure, string? DiskPath, Exception? DiskFailure);
}
