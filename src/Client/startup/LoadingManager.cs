/*
 * Drives start-up through callbacks and coroutines that share this component's fields. Init stores
 * versions and parameters, OnStart begins the SDK, and its callbacks enter OnSdkInit or
 * OnSdkInitError. OnSdkInit starts BeginLoading, whose requests run through the nested Fetch class
 * with its retry dialog; the paths that go on lead to StartGame, directly or through
 * noDownLoadStart. m_JsonData gathers the SDK parameters and the server's versions on the way and
 * is handed to the game. A dialog is null when there is no loading screen content, and WaitFor
 * then returns at once.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Web;
using Plugin;

/// <summary>
/// The launcher: asks the host SDK to initialise, asks the version server whether package and content are current,
/// then refuses, forces an application update, starts the game from the cache, or fetches the content server's
/// file list, downloads what is new and starts the game; background downloads go on after that, and the server's
/// versions are recorded in "Version.txt" once they are done.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    public const string TestVersionFile = "test_version.txt";
    public const string DynamicFileResource = "dynamicFile";
    private const float SilentRetrySeconds = 1.6f;
    private const float DiskRetrySeconds = 5f;

    /// <summary>
    /// Replaced by Init, extended with "sdkParam" and "cdnVersion", and passed by reference to the
    /// game in StartGame.
    /// </summary>
    private JsonNode m_JsonData = new JsonObject();
    /// <summary>
    /// Read by ResLoading or noDownLoadStart, so it is cleared only when the one or the other has
    /// finished with it; null means there is no cached list.
    /// </summary>
    private ResVersionControlCollection? m_CachedCollection;
    private string m_PersistentDataPath = "";
    private bool m_IsUseDll;
    private string m_ResUrl = "";
    private string m_VersionUrl = "";
    private string m_Spid = "";
    private string? m_OSPackageName;
    private string? m_OSPackageVersion;
    /// <summary>
    /// The res fields hold the versions under "resVersion", the cached fields those under
    /// "cachedVersion"; the server's numbers are compared with both.
    /// </summary>
    private int m_resMainVersion;
    private int m_cachedMainVersion;
    private int m_resAssetVersion;
    private int m_cachedAssetVersion;
    private string m_resShowVersion = "";
    private string m_cachedShowVersion = "";
    private bool m_enableEncrypt;
    private string m_appId = "";
    private float m_StartSDKTime;

    public bool EnableEncrypt => m_enableEncrypt;

    /// <summary>
    /// Must run before the SDK callbacks, which read these fields. A missing path, DLL flag or
    /// version object throws here, while a missing ShowVersion becomes an empty string.
    /// </summary>
    public void Init(ref JsonNode jsonParam, ResVersionControlCollection? cachedCollection)
    {
        m_JsonData = jsonParam;
        m_CachedCollection = cachedCollection;
        m_PersistentDataPath = jsonParam["persistentDataPath"]!.GetValue<string>();
        m_IsUseDll = jsonParam["isUseDll"]!.GetValue<bool>();
        JsonObject res = jsonParam["resVersion"]!.AsObject();
        JsonObject cached = jsonParam["cachedVersion"]!.AsObject();
        m_resMainVersion = VersionFile.MainVersion(res);
        m_resAssetVersion = VersionFile.AssetVersion(res);
        m_resShowVersion = res["ShowVersion"]?.ToString() ?? "";
        m_cachedMainVersion = VersionFile.MainVersion(cached);
        m_cachedAssetVersion = VersionFile.AssetVersion(cached);
        m_cachedShowVersion = cached["ShowVersion"]?.ToString() ?? "";
    }

    public string GetAppId() => m_appId;

    public JsonNode? GetSdkInitParam() => null;

    public static string ReverseStr(string data)
    {
        char[] characters = data.ToCharArray();
        Array.Reverse(characters);
        return new string(characters);
    }

    protected override void OnStart()
    {
        // Taken before Begin so that OnSdkInit can report how long the SDK needed.
        m_StartSDKTime = Time.GameTime;
        ISDKManager.Begin(SceneObject, null, OnSdkInit, OnSdkInitError);
    }

    /// <summary>
    /// A null parameter means there is no server to ask, so the game starts with what is already on
    /// the device. Otherwise the settings are copied to fields before BeginLoading starts, because
    /// VersionForm and the request read them from there.
    /// </summary>
    public void OnSdkInit(JsonNode? sdkparam)
    {
        if (sdkparam == null)
        {
            EngineLog.Error("cont find resUrl or resUrl is Empty from sdk!!!");
            noDownLoadStart();
            return;
        }
        // A JsonNode can have one parent only, so the node passed in must not already belong to
        // another document.
        m_JsonData["sdkParam"] = sdkparam;
        // Comes before the first LogPost, so that the log address and system parameters are in
        // place when it is sent.
        InitLogPoint(sdkparam);
        m_Spid = Required(sdkparam, "spid");
        m_OSPackageName = sdkparam["packageName"]?.ToString();
        m_OSPackageVersion = sdkparam["packageBuildVersion"]?.ToString();
        LogPoint.LogPost(1, 1, (Time.GameTime - m_StartSDKTime).ToString("G7", CultureInfo.InvariantCulture), "");
        m_VersionUrl = Required(sdkparam, "versionUrl");
        // Encryption is switched on by the JSON number 1; a missing value, another number or the
        // string "1" leaves the field as it was.
        if (sdkparam["enableEncrypt"] is JsonValue encrypt && encrypt.TryGetValue(out int flag))
            m_enableEncrypt = flag == 1;
        if (sdkparam["appId"] is JsonNode appId)
            m_appId = appId.ToString();
        StartTask(BeginLoading());
    }

    /// <summary>
    /// Throws for a key that is absent or JSON null, since both read as a null node; an empty
    /// string passes.
    /// </summary>
    private static string Required(JsonNode sdkparam, string key) =>
        (sdkparam[key] ?? throw new KeyNotFoundException("the SDK parameters have no \"" + key + "\"")).ToString();

    public void OnSdkInitError() => StartTask(OnSDKInitError());

    private void InitLogPoint(JsonNode sdkparam)
    {
        // The part after the last colon is the server's version, still unknown here; BeginLoading
        // sets "cver" again once it has the answer.
        LogPoint.AddSystemParam("cver", m_resShowVersion + ":" + m_cachedShowVersion + ":");
        LogPoint.AddSystemParam("screen", string.Format(CultureInfo.InvariantCulture, "({0}x{1})", Screen.Width, Screen.Height));
        // Without a log address the device parameters below are not added either, and start-up
        // goes on.
        if (sdkparam["logUrl"] is not JsonNode logUrl)
        {
            EngineLog.Error("logUrl is Empty!!!");
            return;
        }
        LogPoint.Url = logUrl.ToString();
        foreach (var (key, parameter) in TelemetryKeys)
            if (sdkparam[key] is JsonNode value)
                LogPoint.AddSystemParam(parameter, value.ToString());
    }

    /// <summary>
    /// Pairs the key in the SDK parameters with the name sent in telemetry; a key the SDK does not
    /// supply is skipped.
    /// </summary>
    private static readonly (string SdkKey, string Parameter)[] TelemetryKeys =
    [
        ("deviceID", "id"), ("deviceName", "devname"), ("deviceSysVer", "sysver"), ("deviceSysName", "sysname"),
        ("platform", "platform"), ("spid", "spid"), ("ip", "ip"),
    ];

    private IEnumerator BeginLoading()
    {
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Checker, 0.1f);
        LogPoint.LogPost(2, 1, LogPoint.Now, m_VersionUrl);

        string answerText;
        // A version file in the data folder replaces the server's answer: its text goes through
        // the same checks below and no version request is sent.
        string testVersion = Path.Join(m_PersistentDataPath, TestVersionFile);
        if (File.Exists(testVersion))
            answerText = File.ReadAllText(testVersion);
        else
        {
            var versionRequest = new Fetch(() => new ResDownLoad(m_VersionUrl, VersionForm()), null);
            // The 2 is the milestone state reported if the player declines. Run returns normally
            // in that case, so Declined has to be tested before Text is read.
            yield return versionRequest.Run(m_VersionUrl, 2);
            if (versionRequest.Declined)
                yield break;
            answerText = versionRequest.Text!;
        }

        JsonObject answer = JsonNode.Parse(answerText) as JsonObject ?? throw new JsonException("the version answer is not a JSON object");
        // A positive errorno is a refusal: the message is shown, reported once the dialog closes,
        // and the application quits. Zero or no errorno goes on.
        if (answer["errorno"] is JsonNode errorno && errorno.GetValue<int>() > 0)
        {
            string message = answer["errormsg"]?.ToString() ?? "";
            var dialog = LoadingUI.ShowError(message);
            yield return WaitFor(dialog);
            LogPoint.LogPost(2, 4, LogPoint.Now, message);
            Application.Quit();
            yield break;
        }

        JsonObject data = answer["data"]?.AsObject() ?? throw new JsonException("the version answer has no \"data\"");
        // Cloned because data already has the answer as its parent, and adding it to a second
        // document would throw.
        m_JsonData["cdnVersion"] = data.DeepClone();
        string cdnShow = data["ShowVersion"]?.ToString() ?? "";
        LogPoint.AddSystemParam("cver", m_resShowVersion + ":" + m_cachedShowVersion + ":" + cdnShow);
        int cdnMain = data["MainVersion"]!.GetValue<int>();
        int cdnAsset = data["AssetVersion"]!.GetValue<int>();

        // The package itself is too old, for example main version 3 against the server's 4, and
        // new content cannot mend that. The store opens on Sure when the SDK gave an address; the
        // application quits whatever was pressed.
        if (cdnMain > m_resMainVersion)
        {
            LogPoint.LogPost(2, 2, LogPoint.Now, "1");
            string? storeUrl = m_JsonData["sdkParam"]?["storeUrl"]?.ToString();
            var dialog = LoadingUI.ErrorUpdateApp();
            yield return WaitFor(dialog);
            if (dialog?.pressType == LoadingAlertUI.PressType.Sure && !string.IsNullOrEmpty(storeUrl))
                SystemBrowser.Open(storeUrl);
            Application.Quit();
            yield break;
        }

        HashSet<string>? dynamicFiles = LoadDynamicFiles();
        // Without a dynamic file list, downloading needs an equal main version and a newer asset
        // version. With main 3 on both sides and cached asset 120, a server at 121 goes on, while
        // one at 120, or one at main 2, starts the game at once. A dynamic file list goes on in
        // these cases too.
        if (dynamicFiles == null && !(cdnMain == m_resMainVersion && cdnAsset > m_cachedAssetVersion))
        {
            LogPoint.LogPost(2, 2, LogPoint.Now, "3");
            noDownLoadStart();
            yield break;
        }

        LogPoint.LogPost(2, 2, LogPoint.Now, "2");
        m_ResUrl = data["resUrl"]!.ToString();
        if (!m_ResUrl.EndsWith('/'))
            m_ResUrl += "/";
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Checker, 0.16f);
        // The checksum serves twice: it forms the list's file name, so 123 gives
        // "res.timesnap.123", and ReadServerList checks the received bytes against it.
        uint listCrc = data["crc"]!.GetValue<uint>();
        string listUrl = m_ResUrl + "res.timesnap." + listCrc.ToString(CultureInfo.InvariantCulture);
        LogPoint.LogPost(3, 1, LogPoint.Now, listUrl);
        var listRequest = new Fetch(() => new ResDownLoad(listUrl), (request, address) => ReadServerList(request, address, listCrc));
        yield return listRequest.Run(listUrl, 3);
        if (listRequest.Declined)
            yield break;
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Checker, 0.2f);
        ResVersionControlCollection serverList = listRequest.List!;

        var loading = new ResLoading(m_resAssetVersion, serverList, m_CachedCollection, dynamicFiles, m_ResUrl, m_PersistentDataPath);
        if (loading.DownLoadCount >= 1)
        {
            LogPoint.LogPost(4, 1, LogPoint.Now, loading.DownLoadCount + ":" + loading.Size);
            // UpdateTime runs before IsDone is read in every frame, and the wait ends as soon as
            // UpdateTime returns false or the work is done.
            while (loading.UpdateTime(Time.GameTime) && !loading.IsDone)
                yield return null;
            LogPoint.LogPost(4, 2, LogPoint.Now, loading.LoadedSize.ToString(CultureInfo.InvariantCulture));
        }

        // A failure while starting the game is logged and held here, so that the background
        // downloads and the version record below still take place.
        try
        {
            StartGame(loading.GetAssetLoadList());
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
        }

        if (loading.AsyncDownLoadCount >= 1)
        {
            // Started after StartGame, so the game does not wait for these files.
            loading.StartAsyncDownLoad();
            LogPoint.LogPost(4, 3, LogPoint.Now, loading.AsyncDownLoadCount + ":" + loading.AsyncTotalSize);
            while (!loading.AsyncIsDone)
                yield return null;
            LogPoint.LogPost(4, 4, LogPoint.Now, loading.LoadedSize.ToString(CultureInfo.InvariantCulture));
        }

        // Built after both download loops have ended, so the new versions are not recorded while
        // files are still being fetched. The values are cloned because they still belong to data.
        var record = new JsonObject
        {
            ["MainVersion"] = data["MainVersion"]!.DeepClone(),
            ["AssetVersion"] = data["AssetVersion"]!.DeepClone(),
            ["ShowVersion"] = data["ShowVersion"]?.DeepClone(),
        };
        // If the player refuses to retry, this returns after asking the application to quit, and
        // the clean-up below still runs.
        yield return WriteVersionRecord(record);

        // ResLoading was given both collections, so it is disposed before they are emptied.
        loading.Dispose();
        serverList.Clear();
        m_CachedCollection?.Clear();
        m_CachedCollection = null;
    }

    /// <summary>
    /// Called by the request factory, so each attempt gets a fresh form. Package name and version
    /// are left out when the SDK gave none.
    /// </summary>
    private WebForm VersionForm()
    {
        var form = new WebForm();
        form.AddField("spid", m_Spid);
        if (!string.IsNullOrEmpty(m_OSPackageName))
            form.AddField("packageName", m_OSPackageName);
        if (!string.IsNullOrEmpty(m_OSPackageVersion))
            form.AddField("packageVersion", m_OSPackageVersion);
        form.AddField("checkCommit", 0);
        return form;
    }

    /// <summary>
    /// The server's file list, or the reason it cannot be used: no bytes, bytes whose CRC-32 is not the one the list
    /// is named after (a damaged transfer), or bytes that do not read as a file list for any reason. Each of these
    /// is logged and counts as a failed request, so it is fetched again. A list without entries is a valid list.
    /// </summary>
    private static (ResVersionControlCollection? List, string? Error) ReadServerList(ResDownLoad request, string address, uint crc)
    {
        byte[]? bytes = request.Bytes;
        LogPoint.LogPost(3, 2, LogPoint.Now, (bytes?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
        string? error = null;
        ResVersionControlCollection? list = null;
        if (bytes == null || bytes.Length == 0)
            error = "fileList is null!!! " + address;
        else if (CRC32.crc32(bytes) != crc)
            error = "fileList crc mismatch!!! " + address + " crc:" + CRC32.crc32(bytes);
        else
        {
            try
            {
                var reader = new ResVersionControler();
                if (reader.loadFromBytes(bytes))
                    list = reader.makeCollection();
            }
            catch (Exception e)
            {
                EngineLog.Error("fileList cannot be read: " + address + " " + e.Message);
            }
            // Reached with a null list both when the reader refused the bytes and when it threw,
            // so either case becomes an error that makes Fetch try again.
            if (list == null)
                error = "fileList is null!!! " + address;
        }
        if (error != null)
            EngineLog.Error(error);
        return (list, error);
    }

    /// <summary>
    /// A request with the launcher's retry rule: the first failure asks the player, and within 1.6 seconds of a Sure
    /// failures are retried without asking again. A declined retry quits after the given milestone.
    /// </summary>
    private sealed class Fetch(Func<ResDownLoad> create, Func<ResDownLoad, string, (ResVersionControlCollection?, string?)>? read)
    {
        public bool Declined { get; private set; }
        public string? Text { get; private set; }
        public ResVersionControlCollection? List { get; private set; }

        /// <param name="milestoneState">The state of the milestone sent when the player declines to retry.</param>
        public IEnumerator Run(string address, int milestoneState)
        {
            // Far enough in the past that a failure at game time 0 is not taken for a recent Sure:
            // 0 is not below -98.4, so the player is asked.
            float lastSureTime = -100f;
            while (true)
            {
                ResDownLoad request = create();
                while (!request.IsDone)
                    yield return null;
                string? requestError = request.Error;
                string? error = requestError;
                // The reader logs why an answer cannot be used.
                if (error == null && read == null)
                    Text = request.Text;
                else if (error == null)
                    (List, error) = read!(request, address);
                // Text or List has been taken from the request by now, so it can be released on
                // success and failure alike.
                request.Dispose();
                if (error == null)
                    yield break;
                // After a Sure at 20.0, a failure at 21.2 is retried silently and one at 22.0 asks
                // again. Silent retries do not move lastSureTime, so the window does not grow.
                if (Time.GameTime < lastSureTime + SilentRetrySeconds)
                    continue;
                // Covers transport errors only, as the reader has already logged its own.
                if (requestError != null)
                    EngineLog.Error(address + " err:" + requestError);
                var dialog = LoadingUI.ErrorDownFileList();
                yield return WaitFor(dialog);
                // Without a loading screen the dialog is null, which is not Sure and therefore
                // counts as declining.
                if (dialog?.pressType == LoadingAlertUI.PressType.Sure)
                {
                    lastSureTime = Time.GameTime;
                    continue;
                }
                LogPoint.LogPost(milestoneState, 3, LogPoint.Now, error);
                Declined = true;
                Application.Quit();
                yield break;
            }
        }
    }

    /// <summary>
    /// Records the versions once the disk takes the write: each refusal (full, read-only) is logged and asks the
    /// player to make room (Sure tries again, anything else quits); without the loading screen it tries again later.
    /// </summary>
    private IEnumerator WriteVersionRecord(JsonObject record)
    {
        while (true)
        {
            try
            {
                VersionFile.Write(m_PersistentDataPath, record);
                yield break;
            }
            catch (Exception e) when (AtomicFile.IsDiskFailure(e))
            {
                EngineLog.Error("cannot write " + VersionFile.FileName + ": " + e.Message);
            }
            // The waiting stands after the try statement because C# does not allow yield return
            // inside a catch block or a try block that has one.
            LoadingAlertUI.AlertWaiting? dialog = LoadingUI.ErrorDiskWrite();
            if (dialog == null)
            {
                float until = Time.GameTime + DiskRetrySeconds;
                while (Time.GameTime < until)
                    yield return null;
                continue;
            }
            yield return WaitFor(dialog);
            if (dialog.pressType != LoadingAlertUI.PressType.Sure)
            {
                Application.Quit();
                yield break;
            }
        }
    }

    /// <summary>
    /// Callers read pressType after this has returned, since the answer is settled once IsDone is
    /// true.
    /// </summary>
    private static IEnumerator WaitFor(LoadingAlertUI.AlertWaiting? dialog)
    {
        while (dialog != null && !dialog.IsDone)
            yield return null;
    }

    /// <summary>
    /// Returns null when the resource is missing or empty, which BeginLoading takes as having no
    /// dynamic files. Trimming drops the carriage return of Windows line ends, so "a\r\nb" gives
    /// "a" and "b"; names are compared with case.
    /// </summary>
    private static HashSet<string>? LoadDynamicFiles()
    {
        var resource = Engine.Assets.BuiltInResources.Load<Engine.Assets.TextResource>(DynamicFileResource);
        if (resource == null)
            return null;
        string text = resource.Text;
        Engine.Assets.BuiltInResources.Release(resource);
        if (text.Length == 0)
            return null;
        return text.Split('\n').Select(line => line.Trim()).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Starts the game without contacting the server. Cached files count only if the cache is not
    /// behind the package in main version and is ahead in asset version: package 100 with cache 120
    /// passes on the entries compareChanges returns for 100, while package 130 with cache 120
    /// passes a null list.
    /// </summary>
    public void noDownLoadStart()
    {
        Dictionary<string, CachedFileParam>? fileList = null;
        if (m_CachedCollection != null && m_cachedMainVersion >= m_resMainVersion && m_resAssetVersion < m_cachedAssetVersion)
        {
            m_CachedCollection.compareChanges((uint)m_resAssetVersion, out List<ResFileTimesnap> newer);
            if (newer.Count > 0)
            {
                fileList = new Dictionary<string, CachedFileParam>(newer.Count);
                // Writing through the indexer lets a later entry with the same path replace an
                // earlier one instead of throwing.
                foreach (ResFileTimesnap entry in newer)
                    fileList[entry.path] = new CachedFileParam(entry.path, ResLoading.LowerPathOf(entry.path), entry.versionValue, entry.isAsync, true, null);
            }
        }
        m_CachedCollection?.Clear();
        m_CachedCollection = null;
        StartGame(fileList);
    }

    /// <summary>
    /// Loads the script assembly and hands control to its GamePlugin. A null fileList means that no
    /// files are listed as cached.
    /// </summary>
    public void StartGame(Dictionary<string, CachedFileParam>? fileList)
    {
        LoadingUI.RefreshProgress(LoadingUI.ProgressType.Loading, 0.8f);
        // In DLL mode the cached scripts are used if the file list names them, otherwise the ones
        // in the resources; without DLL mode the list has no influence on the choice.
        var kind = m_IsUseDll && fileList != null && fileList.ContainsKey(AssemblyManager.ScriptsDllPath)
            ? AssemblyManager.AssemblyType.Cached
            : m_IsUseDll ? AssemblyManager.AssemblyType.Resources : AssemblyManager.AssemblyType.Dll;
        Type? type = AssemblyManager.Get(m_PersistentDataPath, "Scripts", "GamePlugin", AssemblyManager.ScriptsDllPath, kind);
        // Without the plugin type there is nothing to start, so the error is logged and the method
        // returns without throwing.
        if (type == null)
        {
            EngineLog.Error("Load Scripts Dll error!!!!, m_IsUseDll: " + m_IsUseDll);
            return;
        }
        var plugin = (IGamePlugin)Activator.CreateInstance(type)!;
        plugin.Start(SceneObject, ref m_JsonData, null, fileList);
    }

    /// <summary>
    /// If the SDK component could not be added, a restart is not offered: the error is shown and
    /// the application quits. Otherwise Sure restarts the SDK, and any other answer, or no dialog,
    /// is reported and quits.
    /// </summary>
    private IEnumerator OnSDKInitError()
    {
        if (!ISDKManager.IsAddSDKComponentSuccess())
        {
            var dialog = LoadingUI.ShowError("error_init");
            yield return WaitFor(dialog);
            Application.Quit();
            yield break;
        }
        var retry = LoadingUI.ErrorDownVersion();
        yield return WaitFor(retry);
        if (retry?.pressType == LoadingAlertUI.PressType.Sure)
        {
            ISDKManager.Restart();
            yield break;
        }
        LogPoint.LogPost(1, 2, LogPoint.Now, "");
        Application.Quit();
    }
}
