using Engine;
using Engine.UI;

namespace KGui;

/// <summary>
/// Keeps an underline image under the characters underlineStart to underlineEnd - 1 of its text, every frame.
/// </summary>
[Engine.Assets.TemplateComponent]
public sealed class TextUnderline : Behaviour
{
    public int underlineStart;
    public int underlineEnd;

    private Text? text;
    private RectTransform? textRect;
    private TextGenerator? generator;
    private SceneObject? underline;
    private Image? underlineImage;
    private RectTransform? underlineRect;
    private readonly List<int> loggedLineStarts = [];

    public Image? UnderlineImage => underlineImage;

    protected override void OnStart()
    {
        text = GetComponent<Text>();
        if (text is null) return;
        textRect = text.RectTransform;
        generator = text.CachedTextGenerator;
        underline = new SceneObject("Underline");
        underline.Transform.SetParent(Transform, keepWorldPose: false);
        underlineImage = underline.AddComponent<Image>();
        underlineImage.Color = text.Color;
        underlineRect = underlineImage.RectTransform;
        underlineRect.AnchorMin = underlineRect.AnchorMax = textRect.Pivot;
    }

    protected override void OnUpdate()
    {
        if (generator is null || underlineRect is null) return;
        var characters = generator.Characters;
        var lines = generator.Lines;
        if (underlineStart >= underlineEnd || underlineEnd >= characters.Count || lines.Count == 0) return;
        LogLinesWhenChanged(lines);
        var canvasScale = text!.Canvas?.ScaleFactor ?? 1f;
        if (canvasScale <= 0) return;
        // The generator lays text out in the text's own units, so its positions need no conversion by the scale.
        var height = lines[0].Height;
        var first = characters[underlineStart];
        var last = characters[underlineEnd - 1];
        underlineRect.AnchoredPosition = new Vector2((first.CursorPos.X + last.CursorPos.X + last.CharWidth) / 2,
            first.CursorPos.Y - height / 2f);
        underlineRect.SizeDelta = new Vector2(MathF.Abs(first.CursorPos.X - last.CursorPos.X - last.CharWidth), height / 10f);
    }

    /// <summary>Writes the lines' layout to the log when it changed, not every frame (the log goes to files).</summary>
    private void LogLinesWhenChanged(IReadOnlyList<UILineInfo> lines)
    {
        if (SameStarts(lines)) return;
        loggedLineStarts.Clear();
        foreach (var line in lines) loggedLineStarts.Add(line.StartCharIdx);
        EngineLog.Info("linesInfo.Length " + lines.Count);
        for (var i = 0; i < lines.Count; i++) EngineLog.Info("linesInfo" + i + " " + lines[i].StartCharIdx);
    }

    private bool SameStarts(IReadOnlyList<UILineInfo> lines)
    {
        if (lines.Count != loggedLineStarts.Count) return false;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].StartCharIdx != loggedLineStarts[i]) return false;
        return true;
    }
}
