using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Utility;

namespace KTween;

/// <summary>
/// One property tweener of a tween definition: the settings every record shares (duration, delay, relative mode,
/// snapping, wait event, ease, loops), the target it animates and the tween its last play built. Subclasses
/// capture the begin value, put it back, read and write their own keys and build the tween.
/// </summary>
public abstract partial class KTweenerBase
{
    private const float Tolerance = 0.001f;
    private const float WrittenDelay = 0.01f;

    protected float m_Duration;
    protected float m_Delay;
    protected bool m_IsIncr;
    protected bool m_IsSnapping;
    protected string m_WaitEvent = "";
    protected EaseInfo m_EaseInfo = new();
    protected LoopInfo m_LoopInfo = new();
    protected Tween? m_LastPlayTween;
    protected Transform? m_Target;

    public abstract KTweenerType TweenerType { get; }

    public float Duration { get => m_Duration; set => m_Duration = value; }
    public float Delay { get => m_Delay; set => m_Delay = value; }
    public bool IsIncr { get => m_IsIncr; set => m_IsIncr = value; }
    public bool IsSnapping { get => m_IsSnapping; set => m_IsSnapping = value; }

    /// <summary>The event that starts this tweener; empty: it plays with the group's plain play.</summary>
    public string WaitEvent { get => m_WaitEvent; set => m_WaitEvent = value ?? ""; }

    public int AnimEase { get => m_EaseInfo.Ease; set => m_EaseInfo.Ease = value; }
    public AnimationCurve? AnimCure { get => m_EaseInfo.Cure; set => m_EaseInfo.Cure = value; }
    public int LoopCount { get => m_LoopInfo.Count; set => m_LoopInfo.Count = value; }
    public int LoopType { get => m_LoopInfo.Type; set => m_LoopInfo.Type = value; }
    public Tween? LastTween => m_LastPlayTween;
    public Transform? Target => m_Target;

    /// <summary>Captures the begin value from the target.</summary>
    public abstract void Init();

    protected abstract void OnToJson(ref JsonObject json);
    protected abstract void OnJsonTo(JsonObject json);

    /// <summary>Puts the begin value back on the target.</summary>
    protected abstract void OnRestore();

    /// <summary>Builds the tween, which starts at once, or none.</summary>
    protected abstract Tween? DOPlay();

    protected virtual bool CheckValid(out string? errorInfo)
    {
        errorInfo = null;
        return true;
    }

    protected virtual void OnKill()
    {
    }

    public void Binding(Transform? tran)
    {
        m_Target = tran;
        Init();
    }

    public Tween? Play(Action? onComplete)
    {
        if (m_Target is null)
        {
            EngineLog.Error("must Binding tran first!!!");
            return null;
        }
        m_LastPlayTween = DOPlay();
        if (m_LastPlayTween is null) return null;
        if (m_Delay > 0) m_LastPlayTween.Delay = m_Delay;
        m_EaseInfo.SetToTweener(m_LastPlayTween);
        if (m_LoopInfo.Count != 0) m_LoopInfo.SetToTweener(m_LastPlayTween);
        if (onComplete is not null) m_LastPlayTween.OnComplete = onComplete;
        return m_LastPlayTween;
    }

    /// <summary>Kills the last tween; with <paramref name="complete"/> it first reaches its end and fires its completion.</summary>
    public void DOKill(bool complete)
    {
        m_LastPlayTween?.Kill(complete);
        OnKill();
    }

    public void Restore()
    {
        if (HasTarget) OnRestore();
    }

    public bool IsValid(out string? errorInfo)
    {
        if (m_Target is null)
        {
            errorInfo = "target is Null!!";
            return false;
        }
        if (Utils.IsEqual(m_Duration, 0f, Tolerance))
        {
            errorInfo = "duration is zero!!";
            return false;
        }
        return CheckValid(out errorInfo);
    }

    public JsonObject ToJson()
    {
        var json = new JsonObject
        {
            ["type"] = (int)TweenerType,
            ["dura"] = Utils.Number(m_Duration),
        };
        if (m_Delay > WrittenDelay) json["delay"] = Utils.Number(m_Delay);
        if (m_IsIncr) json["incr"] = 1;
        if (m_IsSnapping) json["snap"] = 1;
        if (m_WaitEvent.Length > 0) json["event"] = m_WaitEvent;
        if (m_EaseInfo.HasCurve) json["cure"] = Utils.AnimationCurveJson(m_EaseInfo.Cure!);
        else if (m_EaseInfo.Ease != (int)Engine.Tweening.Ease.Linear) json["ease"] = m_EaseInfo.Ease;
        if (m_LoopInfo.Count != 0)
        {
            json["count"] = m_LoopInfo.Count;
            if (m_LoopInfo.Type != 0) json["loop"] = m_LoopInfo.Type;
        }
        OnToJson(ref json);
        return json;
    }

    /// <summary>Reads a record; its "type" is the factory's, and a value of the wrong kind raises a <see cref="FormatException"/>.</summary>
    public void JsonTo(JsonObject json)
    {
        TweenerJson.Read(json, "dura", ref m_Duration);
        TweenerJson.Read(json, "delay", ref m_Delay);
        if (json.ContainsKey("incr")) m_IsIncr = true;
        if (json.ContainsKey("snap")) m_IsSnapping = true;
        string? waitEvent = m_WaitEvent;
        TweenerJson.Read(json, "event", ref waitEvent);
        m_WaitEvent = waitEvent ?? "";
        if (TweenerJson.Present(json, "cure") is { } curve)
        {
            m_EaseInfo.Cure = TweenerJson.Curve(curve, "cure");
        }
        else if (json.ContainsKey("ease"))
        {
            int ease = m_EaseInfo.Ease;
            TweenerJson.Read(json, "ease", ref ease);
            m_EaseInfo.Ease = ease;
        }
        if (json.ContainsKey("count"))
        {
            int count = m_LoopInfo.Count, type = m_LoopInfo.Type;
            TweenerJson.Read(json, "count", ref count);
            TweenerJson.Read(json, "loop", ref type);
            m_LoopInfo.Count = count;
            m_LoopInfo.Type = type;
        }
        OnJsonTo(json);
    }

    /// <summary>The target, when it is there and not destroyed.</summary>
    protected bool HasTarget => EngineObject.Alive(m_Target);

    /// <summary>The end value: the given one, plus the begin value in relative mode.</summary>
    protected float End(float to, float begin) => m_IsIncr ? to + begin : to;
    protected Vector2 End(Vector2 to, Vector2 begin) => m_IsIncr ? to + begin : to;
    protected Vector3 End(Vector3 to, Vector3 begin) => m_IsIncr ? to + begin : to;
    protected Color End(Color to, Color begin) => m_IsIncr ? to + begin : to;

    /// <summary>
    /// The component of the target's object; none without a live target, or after logging <paramref name="missing"/>
    /// (followed by the object's name when <paramref name="withName"/>) when the object has none.
    /// </summary>
    protected T? Need<T>(string missing, bool withName = true) where T : class
    {
        if (!HasTarget) return null;
        var component = m_Target!.SceneObject.GetComponent<T>();
        if (component is null) EngineLog.Error(withName ? missing + m_Target.Name : missing);
        return component;
    }

    /// <summary>The target as a rectangle transform; none without a live target, or after logging that it is not one.</summary>
    protected RectTransform? TargetRect
    {
        get
        {
            if (!HasTarget) return null;
            if (m_Target is RectTransform rect) return rect;
            EngineLog.Error(GetType().Name + " error, the obj is not a RectTransform!! " + m_Target!.Name);
            return null;
        }
    }

    /// <summary>True for a begin value that has not been given: exactly zero.</summary>
    protected static bool Unset(float begin) => begin == 0f;
    protected static bool Unset(Vector2 begin) => begin.SqrMagnitude < 1e-10f;
    protected static bool Unset(Vector3 begin) => begin.SqrMagnitude < 1e-10f;
}
