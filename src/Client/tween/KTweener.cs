using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Utility;

namespace KTween;

/// <summary>
/// A group of property tweeners on one scene object, built from a tween definition. It plays the tweeners without
/// an event together, or those of one event, and hangs a completion callback on the longest of them.
/// </summary>
public class KTweener : Behaviour
{
    private KTweenerBase[]? m_Tweeners;
    private SceneObject? m_CachedObj;
    private Transform? m_CachedTran;
    private Action? m_OnComplete;
    private Dictionary<string, Action?>? m_WaitEventCall;

    /// <summary>The name of the definition the group last loaded; the scene object keeps its own name.</summary>
    public new string Name { get; set; } = "";

    public SceneObject CachedObj => m_CachedObj ??= SceneObject;
    public Transform CachedTran => m_CachedTran ??= Transform;

    public KTweenerBase[]? Tweeners
    {
        get => m_Tweeners;
        set => m_Tweeners = value;
    }

    public bool IsValid(out string? errorInfo)
    {
        errorInfo = null;
        if (m_Tweeners is not { Length: > 0 })
        {
            errorInfo = "tweener is empty!!";
            return false;
        }
        foreach (var tweener in m_Tweeners)
            if (!tweener.IsValid(out errorInfo)) return false;
        return true;
    }

    public KTweenerBase? GetTweenForType(KTweenerType type) => m_Tweeners?.FirstOrDefault(t => t.TweenerType == type);

    public void SetOnComplete(Action? callback) => m_OnComplete = callback;

    public void SetDestoryAtComplete() => m_OnComplete = DestoryObj;

    public void SetDestoryAtComplete(Action? callback) => m_OnComplete = DestroyThen(callback);

    public void SetDestoryAtComplete(string eventName) => SetWaitEventOnComplete(eventName, DestoryObj);

    public void SetDestoryAtComplete(string eventName, Action? callback) => SetWaitEventOnComplete(eventName, DestroyThen(callback));

    public void SetWaitEventOnComplete(string eventName, Action? callback)
    {
        m_WaitEventCall ??= new Dictionary<string, Action?>(1);
        m_WaitEventCall[eventName ?? ""] = callback;
    }

    /// <summary>Destroys the group's own scene object at once.</summary>
    public void DestoryObj()
    {
        if (EngineObject.Alive(CachedObj)) EngineObject.DestroyNow(CachedObj);
    }

    /// <summary>Plays every tweener without an event; the completion callback goes to the longest.</summary>
    public void Play()
    {
        if (m_Tweeners is not { Length: > 0 }) return;
        PlayEvent("", m_OnComplete);
    }

    /// <summary>Plays the tweeners of one event (an empty name: those without one) with the event's callback.</summary>
    public void Play(string waitEventName)
    {
        if (m_Tweeners is not { Length: > 0 }) return;
        if (string.IsNullOrEmpty(waitEventName))
        {
            Play();
            return;
        }
        Action? callback = null;
        m_WaitEventCall?.TryGetValue(waitEventName, out callback);
        PlayEvent(waitEventName, callback);
    }

    public void Delay(float addDelayTime) => AddDelay(addDelayTime, t => t.WaitEvent.Length == 0);

    public void DelayEvent(string waitEventName, float addDelayTime)
    {
        if (string.IsNullOrEmpty(waitEventName)) Delay(addDelayTime);
        else AddDelay(addDelayTime, t => t.WaitEvent == waitEventName);
    }

    public void DelayAll(float addDelayTime) => AddDelay(addDelayTime, static _ => true);

    public void DOKillAll(bool complete) => Kill(complete, static _ => true);

    public void DOKill(bool complete) => Kill(complete, static t => t.WaitEvent.Length == 0);

    /// <summary>Kills the tweens of one event; an empty name kills every tweener's tween.</summary>
    public void DOKill(string waitEventName, bool complete)
    {
        if (string.IsNullOrEmpty(waitEventName)) DOKillAll(complete);
        else Kill(complete, t => t.WaitEvent == waitEventName && t.LastTween is not null);
    }

    public void Restore(bool complete)
    {
        DOKillAll(complete);
        foreach (var tweener in m_Tweeners ?? []) tweener.Restore();
    }

    /// <summary>Kills the tweens, then captures every begin value again from the targets.</summary>
    public void Init(bool complete)
    {
        DOKillAll(complete);
        foreach (var tweener in m_Tweeners ?? []) tweener.Init();
    }

    /// <summary>Drops the tweeners, the name and the callbacks; running tweens go on.</summary>
    public void Clear()
    {
        m_OnComplete = null;
        Name = "";
        m_Tweeners = null;
        m_WaitEventCall?.Clear();
    }

    public JsonArray ToJson()
    {
        var definition = new JsonArray();
        foreach (var tweener in m_Tweeners ?? [])
        {
            var record = tweener.ToJson();
            if (TargetPath(tweener.Target) is { } path) record["_TG"] = path;
            definition.Add(record);
        }
        return definition;
    }

    /// <summary>
    /// Rebuilds the group from a definition: the running tweens are killed and everything the group held is dropped
    /// first. Records that cannot be read are skipped with a log; the others stay.
    /// </summary>
    public void JsonTo(JsonNode? json)
    {
        DOKillAll(false);
        Clear();
        if (json is null) return;
        if (json is not JsonArray records)
        {
            EngineLog.Error("tween definition is not an array, " + CachedObj.Name + " has no tweeners");
            return;
        }
        var tweeners = new List<KTweenerBase>(records.Count);
        var targets = new TargetFinder(CachedTran);
        for (var i = 0; i < records.Count; i++)
        {
            try
            {
                if (records[i] is not JsonObject record) throw new FormatException("it is not an object");
                if (KTweenerManager.Create(record) is not { } tweener) continue;
                string? path = null;
                TweenerJson.Read(record, "_TG", ref path);
                tweeners.Add(tweener);
                tweener.Binding(path is null ? CachedTran : targets.Find(path));
            }
            catch (FormatException e)
            {
                EngineLog.Error("tweener record " + i + " skipped: " + e.Message);
            }
        }
        m_Tweeners = [.. tweeners];
    }

    private void PlayEvent(string waitEvent, Action? onComplete)
    {
        var best = 0f;
        Tween? carrier = null;
        foreach (var tweener in m_Tweeners!)
        {
            if (tweener.WaitEvent != waitEvent) continue;
            var length = tweener.Duration + tweener.Delay;
            var tween = tweener.Play(null);
            if (tween is not null) tween.Target = CachedTran;
            if (length > best)
            {
                best = length;
                carrier = tween;
            }
        }
        if (onComplete is not null && carrier is not null) carrier.OnComplete = onComplete;
    }

    private Action DestroyThen(Action? callback) => () =>
    {
        DestoryObj();
        callback?.Invoke();
    };

    private void AddDelay(float addDelayTime, Func<KTweenerBase, bool> which)
    {
        foreach (var tweener in m_Tweeners ?? [])
            if (which(tweener)) tweener.Delay += addDelayTime;
    }

    private void Kill(bool complete, Func<KTweenerBase, bool> which)
    {
        foreach (var tweener in m_Tweeners ?? [])
            if (which(tweener)) tweener.DOKill(complete);
    }

    /// <summary>The target's path below the group (starting with "/"), none for the group itself or no target.</summary>
    private string? TargetPath(Transform? target)
    {
        if (target is null || target == CachedTran) return null;
        var path = Utils.GetTranPath(target);
        if (target.IsChildOf(CachedTran)) return path[Utils.GetTranPath(CachedTran).Length..];
        EngineLog.Error("tweener target " + path + " is not below " + Utils.GetTranPath(CachedTran) + ", written without it");
        return null;
    }

    /// <summary>Finds "_TG" targets below a group, each distinct path searched once per load while it is found.</summary>
    private sealed class TargetFinder(Transform group)
    {
        private readonly Dictionary<string, Transform> found = [];
        private string? groupPath;

        public Transform? Find(string path)
        {
            if (found.TryGetValue(path, out var known)) return known;
            groupPath ??= Utils.GetTranPath(group);
            var full = groupPath + path;
            if (SceneObject.FindAtPath(full) is not { } target)
            {
                EngineLog.Error("cont find obj : " + full);
                return null;
            }
            found[path] = target.Transform;
            return target.Transform;
        }
    }
}
