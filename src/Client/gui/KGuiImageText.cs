using Engine;
using Engine.Assets;
using Engine.UI;

namespace KGui;

/// <summary>
/// The rich text: a text in a small tag language with icons, underlines, strike-throughs, sizes, colours and named
/// runs, wrapped at <see cref="Width"/>. It draws nothing itself: each change builds one child widget per run (a
/// text, an icon, a bar under a text), and the runs of an event tag are found by its name with <see cref="Get"/>.
/// Use <see cref="Escape"/> on text from outside (chat) before putting it into the tagged text.
/// </summary>
[TemplateComponent]
public class KGuiImageText : KGuiRect
{
    /// <summary>The properties a run or a tag gives the runs it covers.</summary>
    public sealed class InfoType
    {
        public bool m_IsImage;
        public bool m_IsUnderline;
        public bool m_IsDeleteline;
        public bool m_IsEvent;
        public bool m_IsSize;
        public bool m_IsColor;
        public string m_Name;
        public int m_Size;
        public Color m_color;

        public InfoType()
        {
            m_Name = "child_" + GlobalIndex;
            // Names stay unique for as long as the counter does not come round again.
            GlobalIndex = GlobalIndex == int.MaxValue ? 1 : GlobalIndex + 1;
        }
    }

    /// <summary>One run: a piece of text or an icon name, on its line.</summary>
    public sealed class StringInfo
    {
        public InfoType m_InfoType = new();
        public string m_Str = "";
        public int m_Line = 1;

        public string ToStr() =>
            m_Str + " , line: " + m_Line + " , m_isImage: " + m_InfoType.m_IsImage + " , m_isUnderline: " + m_InfoType.m_IsUnderline
            + " , m_isDeleteline: " + m_InfoType.m_IsDeleteline + " , m_isEvent: " + m_InfoType.m_IsEvent
            + " , m_isSize: " + m_InfoType.m_IsSize + " , m_name: " + m_InfoType.m_Name + " , m_size: " + m_InfoType.m_Size
            + " , m_isColor: " + m_InfoType.m_IsColor + " , m_color: " + m_InfoType.m_color;
    }

    /// <summary>One tag found in the text.</summary>
    public sealed class TagsInfo
    {
        public InfoType m_InfoType = null!;
        public string m_StartTags = "";
        public string m_EndTags = "";
        public bool m_IsMath;
        public int m_StartIndex;
        public int m_EndIndex;
        public bool m_IsStart;

        public bool IsOpen => m_IsStart && !m_IsMath;
    }

    /// <summary>One chunk of measured text; a width of -1 means that nothing fitted.</summary>
    public readonly record struct StringWidth(float m_Width, string m_Str);

    public sealed class StringLine
    {
        public List<StringInfo> m_StringInfos = [];
        public float m_Width;
    }

    /// <summary>The counter that numbers the run names of the whole process.</summary>
    public static int GlobalIndex = 1;

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public string? m_Text;
    public Color m_Color = Color.White;
    public int m_FontSize = 18;
    public float m_Width = 100;
    public float m_Height = 100;
    public float m_LineSpace = 1;
    public string m_UnderlineSp = "underline";
    public float m_RealHeight;
    public float m_RealWidth;

    private readonly Dictionary<string, List<KGuiGraphic>> m_childs = [];
    private ImageTextSplitter? splitter;
    private FontData? measuringFont;
    private int measuringSize;

    /// <summary>Text from outside made to show as it stands: no part of it is read as a tag.</summary>
    public static string Escape(string? text) => RichTextParser.Escape(text);

    public string? Text
    {
        get => m_Text;
        set
        {
            if (value == m_Text) return;
            m_Text = value;
            doAnalysis();
        }
    }

    /// <summary>A size of zero or less is not applied; larger sizes are held to the font maximum.</summary>
    public int FontSize
    {
        get => m_FontSize;
        set { if (value > 0) Change(ref m_FontSize, FontData.ClampSize(value)); }
    }
    public float Width { get => m_Width; set => Change(ref m_Width, value); }
    public float Height { get => m_Height; set => Change(ref m_Height, value); }
    public float LineSpace { get => m_LineSpace; set => Change(ref m_LineSpace, value); }
    public string UnderlineSp { get => m_UnderlineSp; set => Change(ref m_UnderlineSp, value); }

    public Color Color
    {
        get => m_Color;
        set
        {
            m_Color = value;
            doAnalysis();
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        doAnalysis();
    }

    public void Init(int fontSize, string text)
    {
        if (fontSize > 0) m_FontSize = FontData.ClampSize(fontSize);
        m_Text = text;
        doAnalysis();
    }

    /// <summary>The child graphics of the last analysis under <paramref name="name"/> (an event's runs, or one run's), or none.</summary>
    public List<KGuiGraphic>? Get(string name) => m_childs.GetValueOrDefault(name);

    public void DestroyChilds()
    {
        DestroyChildren();
        m_childs.Clear();
    }

    public override void SetAllDirty() => doAnalysis();

    public override void OnToMoudleResources()
    {
        DestroyChildren();
        m_Text = "";
    }

    public override void OnToMoudleEditor() => OnToMoudleResources();

    /// <summary>The lines of the analysis in progress (empty between analyses).</summary>
    public List<StringLine> m_stringLines => Splitter.m_stringLines;

    /// <summary>The tags of the analysis in progress (empty between analyses).</summary>
    public List<TagsInfo> m_tagsInfo => Splitter.m_tagsInfo;

    private ImageTextSplitter Splitter => splitter ??= new ImageTextSplitter(Advance, KGuiManager.GetImageWidth);

    private int Advance(int codepoint) => measuringFont?.Advance(codepoint, measuringSize) ?? 0;

    private void doAnalysis()
    {
        var rect = m_CachedTran;
        // Written to the rectangle itself: the widget's own size setter would start another analysis.
        rect.SizeDelta = new Vector2(m_Width, m_Height);
        DestroyChilds();
        var text = m_Text ?? "";
        var font = KGuiManager.DefaultFont;
        measuringFont = font is null ? null : FontData.Of(font);
        measuringSize = m_FontSize;
        measuringFont?.RequestCharactersInTexture(text);
        Splitter.spliteString(text, m_Width);
        createDetail(font);
        if (m_RealHeight < m_Height) rect.SizeDelta = new Vector2(rect.SizeDelta.X, m_RealHeight);
        if (m_RealWidth < m_Width) rect.SizeDelta = new Vector2(m_RealWidth, rect.SizeDelta.Y);
        Splitter.Clear();
    }

    private void createDetail(Font? font)
    {
        m_RealHeight = m_RealWidth = 0;
        var lines = Splitter.m_stringLines;
        if (lines.Count == 0) return;
        if (lines.Count > 1) m_RealWidth = m_Width;
        foreach (var line in lines) m_RealWidth = MathF.Max(m_RealWidth, line.m_Width);
        var y = 0f;
        foreach (var line in lines)
        {
            var x = 0f;
            var lineHeight = 0f;
            foreach (var run in line.m_StringInfos)
            {
                var (width, height) = run.m_InfoType.m_IsImage ? PlaceIcon(run, x, y) : PlaceText(run, font, x, y);
                lineHeight = MathF.Max(lineHeight, height);
                x += width;
            }
            y -= lineHeight * m_LineSpace;
        }
        m_RealHeight = MathF.Abs(y);
    }

    /// <summary>An icon at (x, y); its width and height.</summary>
    private (float Width, float Height) PlaceIcon(StringInfo run, float x, float y)
    {
        var image = KGuiManager.CreateImage(m_CachedTran, run.m_InfoType.m_Name);
        if (image is null) return (0, 0);
        image.SpriteName = run.m_Str;
        Place(image, TopLeft, new Vector2(x, y));
        Register(run.m_InfoType.m_Name, image);
        var size = image.Rect.Size;
        return (size.X, size.Y);
    }

    /// <summary>A text run at (x, y); its advance (the width at the measuring size, plus 1) and its line height.</summary>
    private (float Advance, float Height) PlaceText(StringInfo run, Font? font, float x, float y)
    {
        var info = run.m_InfoType;
        var text = KGuiManager.CreateText(m_CachedTran, info.m_Name);
        if (text?.m_Widget is null) return (0, 0);
        text.SupportRichText = true;
        text.Font = font;
        text.FontSize = m_FontSize;
        text.Text = run.m_Str;
        if (!info.m_IsColor) text.Color = m_Color;
        text.Alignment = TextAnchor.UpperLeft;
        Place(text, TopLeft, new Vector2(x, y));
        Register(info.m_Name, text);
        var generator = text.CachedTextGenerator;
        generator.PopulateWithErrors(run.m_Str, text.GetGenerationSettings(text.Rect.Size));
        var height = generator.LineCount > 0 ? generator.Lines[0].Height : 0;
        var preferredWidth = text.PreferredWidth;
        if (info.m_IsEvent) text.SetEventHeight(height);
        if (info.m_IsColor) text.Color = info.m_color;
        if (info.m_IsSize) text.FontSize = info.m_Size;
        if (info.m_IsUnderline || info.m_IsDeleteline) AddBar(text, run, height);
        return (preferredWidth + 1, height);
    }

    /// <summary>The underline (or strike-through) bar under a text run, centred on the text, as wide as its characters.</summary>
    private void AddBar(KGuiText text, StringInfo run, int height)
    {
        text.SetSizeFitter(true, true);
        var characters = text.CachedTextGenerator.Characters;
        if (run.m_Str.Length == 0 || characters.Count == 0) return;
        var bar = KGuiManager.CreateImage(text.m_CachedTran, "line");
        if (bar is null) return;
        bar.SpriteName = m_UnderlineSp;
        bar.Color = text.Color;
        var first = characters[0];
        var last = characters[Math.Min(run.m_Str.Length, characters.Count) - 1];
        var below = run.m_InfoType.m_IsUnderline ? -0.5f * text.Rect.Height : 0;
        Place(bar, Middle, new Vector2(0, below));
        bar.SizeDelta = new Vector2(MathF.Abs(first.CursorPos.X - (last.CursorPos.X + last.CharWidth)), height / 10f);
    }

    private static void Place(KGuiRect widget, Vector2 anchor, Vector2 position)
    {
        widget.Pivot = anchor;
        widget.AnchorMin = anchor;
        widget.AnchorMax = anchor;
        widget.LocalPosition = position;
    }

    private void Register(string name, KGuiGraphic graphic)
    {
        if (!m_childs.TryGetValue(name, out var list)) m_childs[name] = list = [];
        list.Add(graphic);
    }
}
