namespace Engine;

/// <summary>
/// The system clipboard's text. A window backend connects the desktop clipboard through the two hooks; without
/// them the text is kept in memory for the run.
/// </summary>
public static class Clipboard
{
    private static string memory = "";

    public static Func<string>? ReadSystem { get; set; }
    public static Action<string>? WriteSystem { get; set; }

    public static string Text
    {
        get => ReadSystem?.Invoke() ?? memory;
        set
        {
            memory = value ?? "";
            WriteSystem?.Invoke(memory);
        }
    }
}
