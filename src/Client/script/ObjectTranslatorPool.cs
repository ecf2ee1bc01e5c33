namespace Zunar;

/// <summary>Finds the translator of a Lua state (or of one of its threads).</summary>
public class ObjectTranslatorPool
{
    public static ObjectTranslatorPool Instance => InternalGlobals.objectTranslatorPool;

    sealed class Entry
    {
        public readonly IntPtr State;
        public readonly ObjectTranslator Translator;

        public Entry(IntPtr state, ObjectTranslator translator)
        {
            State = state;
            Translator = translator;
        }
    }

    readonly Dictionary<IntPtr, WeakReference<ObjectTranslator>> translators = new();
    // One-entry cache, swapped as a whole so that a reader never sees a state paired with another state's translator.
    volatile Entry? last;

    public void Add(IntPtr L, ObjectTranslator translator)
    {
        lock (translators)
            translators[L] = new WeakReference<ObjectTranslator>(translator);
        last = new Entry(L, translator);
    }

    public ObjectTranslator? Find(IntPtr L)
    {
        var cached = last;
        if (cached != null && cached.State == L)
            return cached.Translator;
        var found = Lookup(L);
        if (found != null)
        {
            last = new Entry(L, found);
            return found;
        }
        // A coroutine's state is not cached: once collected, its address may come back as another state's.
        IntPtr main = Utils.GetMainState(L);
        return main != IntPtr.Zero && main != L ? Lookup(main) : null;
    }

    public void Remove(IntPtr L)
    {
        var cached = last;
        if (cached != null && cached.State == L)
            last = null;
        lock (translators)
        {
            if (!translators.TryGetValue(L, out var weak))
                return;
            translators.Remove(L);
            if (!weak.TryGetTarget(out var translator))
                return;
            foreach (var key in translators.Where(p => p.Value.TryGetTarget(out var t) && t == translator)
                         .Select(p => p.Key).ToList())
                translators.Remove(key);
            if (last?.Translator == translator)
                last = null;
        }
    }

    ObjectTranslator? Lookup(IntPtr L)
    {
        lock (translators)
            return translators.TryGetValue(L, out var weak) && weak.TryGetTarget(out var t) ? t : null;
    }
}
