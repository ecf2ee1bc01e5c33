/*
 * Drives the visible parts of the loading screen from calls that may arrive at any time.
 * RefreshProgress only stores values in one list or queue per phase; OnUpdate takes them up frame
 * by frame, in the order check, download, loading, and moves the slider, whose value is also the
 * stored position of the bar. Dialogs return an AlertWaiting handle that the caller polls while
 * the buttons or a later dialog complete it. Init has to run before the parts are used, so several
 * entry points call it and its repeats do nothing. MarkDone hides the screen only when all three
 * stores are empty.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>
/// The replaceable content of the boot loading screen: background and logo, a progress bar with its percent, a
/// rotating tip line, a status line and one dialog. Texts come by key from the content's JSON text table. Progress
/// values are queued per phase and the bar moves towards them a little every frame.
/// </summary>
[TemplateComponent]
public sealed class LoadingAlertUI : Behaviour
{
    public enum PressType
    {
        None = 0,
        Sure = 1,
        Cancel = 2,
    }

    /// <summary>The handle of one dialog, polled until it is done.</summary>
    public sealed class AlertWaiting
    {
        private bool m_IsDone;
        private PressType m_PressType = PressType.None;

        public bool IsDone => m_IsDone;
        public PressType pressType => m_PressType;

        public void OnSure() => Finish(PressType.Sure);
        public void OnCancel() => Finish(PressType.Cancel);
        /// <summary>
        /// Ends the handle without a choice, so a caller polling it stops waiting and finds None.
        /// </summary>
        public void Flush() => Finish(PressType.None);

        /// <summary>
        /// The first result wins: a Flush after a press on the sure button leaves Sure in place.
        /// </summary>
        private void Finish(PressType press)
        {
            if (m_IsDone)
                return;
            m_IsDone = true;
            m_PressType = press;
        }
    }

    /// <summary>
    /// One report of the download phase; each report is shown for one frame.
    /// </summary>
    public sealed class ProgressData
    {
        public float progress;
        public int loadedNum;
        public int needNum;
    }

    /// <summary>
    /// Any of these parts may be null; the methods check and leave out what is missing.
    /// </summary>
    public Image? mBg;
    public Image? mLogo;
    public TextResource? m_JsonAsset;
    public Slider? m_Slider;
    public Text? m_Notice;
    public Text? m_Pro;
    public Text? m_Tips;
    public SceneObject? m_AlertRoot;
    public Text? m_AlertContent;
    public Button? m_SureBtn;
    public Text? m_SureText;
    public Button? m_CancelBtn;
    public Text? m_CancelText;
    public SceneObject? m_numberBG;

    private AlertWaiting? m_AlertWaiting;
    private JsonObject m_Json = [];
    /// <summary>
    /// Null when the table has no such array or an empty one, so a non-null array has at least one
    /// entry.
    /// </summary>
    private string[]? m_NoticeTexts;
    private string[]? m_LoadingTexts;
    /// <summary>
    /// Seconds between two changes of the notice and of the loading tip; the text table may replace
    /// the default.
    /// </summary>
    private float m_TipsSpaceTime = 5f;
    private float m_NextNoticeUpdateTime;
    private float m_NextLoadingTextUpdateTime;
    private readonly Random m_Random = new();
    /// <summary>
    /// Targets of the bar from 0 to 1. In this list and in loadingList only the newest entry
    /// counts, while downloadQueue is shown entry by entry.
    /// </summary>
    private readonly List<float> checkList = [];
    private readonly Queue<ProgressData> downloadQueue = new();
    private readonly List<float> loadingList = [];
    private bool isDone;
    /// <summary>
    /// True while the loading text is up; only then does OnUpdate rotate the tip line.
    /// </summary>
    private bool isLoading;
    private bool m_IsInit;
    /// <summary>
    /// The phase whose text is on show; it keeps repeated calls from drawing a new random tip every
    /// frame.
    /// </summary>
    private LoadingUI.ProgressType m_LastProType = LoadingUI.ProgressType.None;

    public AlertWaiting? CurrentAlert => m_AlertWaiting;

    protected override void OnStart() => Init();

    public void Init()
    {
        if (m_IsInit)
            return;
        // Set before the listeners are added, so a second call cannot attach them twice and make
        // one click count double.
        m_IsInit = true;
        m_SureBtn?.OnClick.AddListener(OnSureClick);
        m_CancelBtn?.OnClick.AddListener(OnCancelClick);
        m_AlertRoot?.SetActive(false);
        // Without a table m_Json stays empty, and GetText then answers with the keys themselves.
        if (m_JsonAsset != null)
            m_Json = JsonNode.Parse(m_JsonAsset.Text) as JsonObject ?? throw new FormatException("the loading screen's text table is not a JSON object");
        m_NoticeTexts = TextArray("Tips");
        m_LoadingTexts = TextArray("loading_loading");
        // A value that is not a number leaves the default of 5 seconds.
        if (m_Json["TipsSpaceTime"] is JsonValue space && space.TryGetValue(out double seconds))
            m_TipsSpaceTime = (float)seconds;
        if (m_NoticeTexts != null && m_Notice != null)
            m_Notice.Content = m_NoticeTexts[0];
        SetTextData(LoadingUI.ProgressType.Checker);
    }

    /// <summary>
    /// Gives null for a missing key, a value that is not an array, or an empty array; a null item
    /// becomes an empty string.
    /// </summary>
    private string[]? TextArray(string key) =>
        m_Json[key] is JsonArray array && array.Count > 0 ? array.Select(item => item?.ToString() ?? "").ToArray() : null;

    /// <summary>
    /// A string comes back without its quotes and another value as its JSON text, so 5 gives "5". A
    /// missing key or a JSON null is logged and the key itself is returned, which keeps the screen
    /// usable.
    /// </summary>
    public string GetText(string key)
    {
        if (m_Json[key] is JsonNode value)
            return value.GetValueKind() == System.Text.Json.JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
        EngineLog.Error("GetText error!! " + key);
        return key;
    }

    public AlertWaiting ShowAlert(string contentKey, string sureBtnKey, string? cancelKey, string? param, bool showError)
    {
        string content = GetText(contentKey);
        // A plain replacement, not string.Format, so other braces in the text do no harm: "{0} MB"
        // with "12" gives "12 MB".
        if (param != null)
            content = content.Replace("{0}", param, StringComparison.Ordinal);
        if (showError)
            EngineLog.Error("ShowAlert: " + content);
        return OpenDialog(content, sureBtnKey, cancelKey);
    }

    /// <summary>
    /// Takes the finished text, not a key; the two button arguments are still keys of the text
    /// table.
    /// </summary>
    public AlertWaiting ShowError(string content, string sureBtnKey, string? cancelKey)
    {
        EngineLog.Error("ShowError: " + content);
        return OpenDialog(content, sureBtnKey, cancelKey);
    }

    private AlertWaiting OpenDialog(string content, string sureBtnKey, string? cancelKey)
    {
        // Has to come before the dialog is shown, because the first run of Init hides it.
        Init();
        // Only one dialog exists at a time; the replaced one ends with None so that its caller
        // does not wait forever.
        m_AlertWaiting?.Flush();
        m_AlertWaiting = new AlertWaiting();
        m_AlertRoot?.SetActive(true);
        bool hasCancel = !string.IsNullOrEmpty(cancelKey);
        m_CancelBtn?.SceneObject.SetActive(hasCancel);
        if (hasCancel && m_CancelText != null)
            m_CancelText.Content = GetText(cancelKey!);
        if (m_AlertContent != null)
            m_AlertContent.Content = content;
        if (m_SureText != null)
            m_SureText.Content = GetText(sureBtnKey);
        return m_AlertWaiting;
    }

    /// <summary>
    /// Drops the handle as well, so CurrentAlert is null afterwards; a caller that kept the handle
    /// can still read an earlier press.
    /// </summary>
    public void HideAlert()
    {
        m_AlertWaiting?.Flush();
        m_AlertWaiting = null;
        m_AlertRoot?.SetActive(false);
    }

    /// <summary>
    /// The handle stays in m_AlertWaiting, so CurrentAlert still shows the result after the dialog
    /// has closed.
    /// </summary>
    public void OnSureClick()
    {
        m_AlertRoot?.SetActive(false);
        m_AlertWaiting?.OnSure();
    }

    public void OnCancelClick()
    {
        m_AlertRoot?.SetActive(false);
        m_AlertWaiting?.OnCancel();
    }

    public void RefreshProgress(LoadingUI.ProgressType type, float progress, long curPro, long maxPro, int loadedNum, int needNum)
    {
        Init();
        // A report of 1.3 counts as 1, so no target lies beyond the end of the bar.
        progress = Math.Clamp(progress, 0f, 1f);
        switch (type)
        {
            case LoadingUI.ProgressType.Checker:
                checkList.Add(progress);
                break;
            case LoadingUI.ProgressType.DownLoad:
                downloadQueue.Enqueue(new ProgressData { progress = progress, loadedNum = loadedNum, needNum = needNum });
                break;
            case LoadingUI.ProgressType.Loading:
                loadingList.Add(progress);
                break;
        }
    }

    /// <summary>
    /// The slider counts in percent, so this is 0 to 100 where progress values run from 0 to 1;
    /// without a slider it is 0.
    /// </summary>
    public int GetCurProgressNum() => m_Slider != null ? (int)m_Slider.Value : 0;

    /// <summary>Asks the content to hide the screen once its queued progress has been shown.</summary>
    public void MarkDone() => isDone = true;

    public void ShowProgressBar(bool bVal)
    {
        m_Slider?.SceneObject.SetActive(bVal);
        m_numberBG?.SetActive(bVal);
        m_Pro?.SceneObject.SetActive(bVal);
    }

    public Sprite? LoadingTexture { set { if (mBg != null) mBg.Sprite = value; } }
    public Sprite? LogoTexture { set { if (mLogo != null) mLogo.Sprite = value; } }

    public bool IsAlertShowing => m_AlertRoot != null && m_AlertRoot.ActiveSelf;

    protected override void OnUpdate()
    {
        float now = Time.GameTime;
        if (m_NoticeTexts != null && m_Notice != null && now >= m_NextNoticeUpdateTime)
        {
            m_NextNoticeUpdateTime = now + m_TipsSpaceTime;
            m_Notice.Content = m_NoticeTexts[RandomIndex(m_NoticeTexts.Length)];
        }
        // Runs before the check below, so a last entry used up in this frame lets the screen hide
        // in the same frame.
        OnUpdateProgress(now);
        if (isDone && checkList.Count == 0 && downloadQueue.Count == 0 && loadingList.Count == 0)
        {
            // Cleared first, so one MarkDone leads to one Hide.
            isDone = false;
            LoadingUI.Hide(0.4f, 0.1f);
        }
        if (isLoading && m_Tips != null && now >= m_NextLoadingTextUpdateTime)
        {
            m_NextLoadingTextUpdateTime = now + m_TipsSpaceTime;
            m_Tips.Content = GetLoadingText();
        }
    }

    /// <summary>
    /// Shows one step of the first phase that has entries; later phases wait until the earlier
    /// stores are empty. The position is read back from the slider, so a value of 25 means 0.25.
    /// </summary>
    private void OnUpdateProgress(float now)
    {
        float v = (m_Slider?.Value ?? 0f) / 100f;
        // True when at least two phases have entries; the check phase then hurries to make room.
        bool waiting = (checkList.Count > 0 ? 1 : 0) + (downloadQueue.Count > 0 ? 1 : 0) + (loadingList.Count > 0 ? 1 : 0) > 1;
        float elapsed = Time.GameTime - now;
        if (checkList.Count > 0)
        {
            float a = checkList[^1];
            if (waiting)
            {
                // Steps by 0.1 to 0.15 instead of 0.05 to 0.1. From 0.25 towards 0.3 the first
                // step already reaches 0.35 or more, and the list is emptied.
                float shown = v + MathF.Max(MathF.Min(elapsed, 0.15f), 0.1f);
                SetProgressData(shown);
                if (shown >= a)
                    checkList.Clear();
            }
            else
                SetProgressData(v >= a ? a : v + MathF.Max(MathF.Min(elapsed, 0.1f), 0.05f));
        }
        else if (downloadQueue.Count > 0)
        {
            // Set directly, without small steps, one queued report per frame in order of arrival.
            SetProgressData(downloadQueue.Dequeue().progress);
            SetTextData(LoadingUI.ProgressType.Loading);
        }
        else if (loadingList.Count > 0)
        {
            float a = loadingList[^1];
            SetTextData(LoadingUI.ProgressType.Loading);
            if (waiting)
            {
                float shown = v + MathF.Max(MathF.Min(elapsed, 0.15f), 0.1f);
                SetProgressData(shown);
                if (shown >= a)
                    loadingList.Clear();
            }
            else if (v >= a)
            {
                // Reaching the target empties the list, which OnUpdate needs before it can hide
                // the screen; the bar is then set to exactly the target.
                loadingList.Clear();
                SetProgressData(a);
            }
            else
                SetProgressData(v + MathF.Max(MathF.Min(elapsed, 0.15f), 0.1f));
        }
    }

    private void SetProgressData(float x)
    {
        if (m_Slider == null)
            return;
        // Steps can pass the end, so the percent is capped: 0.456 gives 46 and 1.05 gives 100.
        int percent = Math.Min(100, (int)MathF.Round(x * 100f, MidpointRounding.ToEven));
        m_Slider.Value = percent;
        if (m_Pro != null)
            m_Pro.Content = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
    }

    private void SetTextData(LoadingUI.ProgressType curType)
    {
        if (m_Tips == null)
            return;
        // Download and loading share one text, so moving between them does not change the tip
        // line.
        if (curType == LoadingUI.ProgressType.DownLoad)
            curType = LoadingUI.ProgressType.Loading;
        if (curType == m_LastProType)
            return;
        m_LastProType = curType;
        isLoading = curType == LoadingUI.ProgressType.Loading;
        m_Tips.Content = isLoading ? GetLoadingText() : GetText("loading_checker");
    }

    private string GetLoadingText() => m_LoadingTexts == null ? "" : m_LoadingTexts[RandomIndex(m_LoadingTexts.Length)];

    /// <summary>A random index from 0 to count - 2; the last entry only when it is the only one.</summary>
    private int RandomIndex(int count) => count <= 1 ? 0 : m_Random.Next(0, count - 1);

    /// <summary>
    /// Hands the visible state to replacement content: dialog, bar position and texts. Queued
    /// progress and the text table are not carried over.
    /// </summary>
    public void CopyToNewAlertUI(LoadingAlertUI newAlert)
    {
        // Must come first, since the first run hides the dialog and writes default texts over what
        // is copied below.
        newAlert.Init();
        if (IsAlertShowing)
        {
            newAlert.m_AlertRoot?.SetActive(true);
            if (newAlert.m_AlertContent != null && m_AlertContent != null)
                newAlert.m_AlertContent.Content = m_AlertContent.Content;
            if (newAlert.m_SureText != null && m_SureText != null)
                newAlert.m_SureText.Content = m_SureText.Content;
            bool cancelShown = m_CancelBtn != null && m_CancelBtn.SceneObject.ActiveSelf;
            newAlert.m_CancelBtn?.SceneObject.SetActive(cancelShown);
            if (cancelShown && newAlert.m_CancelText != null && m_CancelText != null)
                newAlert.m_CancelText.Content = m_CancelText.Content;
            // Both contents share the handle, so a caller already polling it gets its answer from
            // a button of the new dialog.
            newAlert.m_AlertWaiting = m_AlertWaiting;
        }
        // The bar's position lives in the slider, so the new content continues from the same
        // percent.
        if (newAlert.m_Slider != null && m_Slider != null)
            newAlert.m_Slider.Value = m_Slider.Value;
        if (newAlert.m_Pro != null && m_Pro != null)
            newAlert.m_Pro.Content = m_Pro.Content;
        if (newAlert.m_Notice != null && m_Notice != null)
            newAlert.m_Notice.Content = m_Notice.Content;
        if (newAlert.m_Tips != null && m_Tips != null)
            newAlert.m_Tips.Content = m_Tips.Content;
    }
}
