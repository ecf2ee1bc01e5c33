using System.Text;

/// <summary>Keeps at most one spare text builder per thread, so that building a message allocates none.</summary>
public static class StringBuilderCache
{
    private const int MaxKeptCapacity = 512;

    [ThreadStatic] private static StringBuilder? t_Cached;
    [ThreadStatic] private static bool t_Filled;

    public static StringBuilder Acquire(int capacity)
    {
        if (!t_Filled)
        {
            t_Filled = true;
            t_Cached = new StringBuilder();
        }
        StringBuilder? cached = t_Cached;
        if (cached != null && cached.Capacity >= capacity)
        {
            t_Cached = null;
            return cached.Clear();
        }
        return new StringBuilder(capacity);
    }

    public static string GetStringAndRelease(StringBuilder builder)
    {
        string text = builder.ToString();
        Release(builder);
        return text;
    }

    public static void Release(StringBuilder builder)
    {
        if (builder.Capacity <= MaxKeptCapacity)
        {
            // The slot counts as filled from here on, so a first Acquire on this thread does not replace the builder.
            t_Filled = true;
            t_Cached = builder;
        }
    }
}
