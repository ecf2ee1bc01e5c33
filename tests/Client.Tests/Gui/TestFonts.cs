using Engine.Assets;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The fixed-advance face: at size 20 every character advances 10 (wide ones 20), lines are 24 high.</summary>
public static class TestFonts
{
    public static readonly Font Fixed = FontData.Create("fixed", new FixedAdvanceFontFace());

    /// <summary>Puts an operator in place that answers every font name with <see cref="Fixed"/>, except "missing".</summary>
    public static void UseFixedFont() => KGuiManager.Operator = new FixedFontOperator(KGuiManager.Operator);

    private sealed class FixedFontOperator(IKGuiOperator inner) : ForwardingOperator(inner)
    {
        public override Font? Font => Fixed;
        public override Font? GetFont(string fontName) => fontName == "missing" ? null : Fixed;
    }
}
