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

    // The state this thread is closing, known only to the callbacks its close runs.
    [ThreadStatic] static Entry? closing;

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
        // Neither a coroutine's state nor a closing one is cached: once freed, their address may come back as
        // another state's.
        if (ClosingTranslator(L) is { } closingTranslator)
            return closingTranslator;
        IntPtr main = Utils.GetMainState(L);
        return main != IntPtr.Zero && main != L ? Lookup(main) ?? ClosingTranslator(main) : null;
    }

    public void Remove(IntPtr L)
    {
        lock (translators)
        {
            if (!translators.Remove(L, out var weak))
                return;
            weak.TryGetTarget(out var translator);
            if (translator != null)
                foreach (var key in translators.Where(p => p.Value.TryGetTarget(out var t) && t == translator)
                             .Select(p => p.Key).ToList())
                    translators.Remove(key);
            var cached = last;
            if (cached != null && (cached.State == L || cached.Translator == translator))
                Interlocked.CompareExchange(ref last, null, cached);
        }
    }

    /// <summary>
    /// Forgets a state, then closes it. Another state may get its address as soon as the close frees it, so no
    /// other thread finds the translator from the start; the callbacks the close runs on this thread still do.
    /// </summary>
    public void Close(IntPtr L, ObjectTranslator translator, Action<IntPtr> close)
    {
        Remove(L);
        var outer = closing;
        closing = new Entry(L, translator);
        try
        {
            close(L);
        }
        finally
        {
            closing = outer;
        }
    }

    static ObjectTranslator? ClosingTranslator(IntPtr L) => closing is { } entry && entry.State == L ? entry.Translator : null;

    ObjectTranslator? Lookup(IntPtr L)
    {
        lock (translators)
            return translators.TryGetValue(L, out var weak) && weak.TryGetTarget(out var t) ? t : null;
    }
}
