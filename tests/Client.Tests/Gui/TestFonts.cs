using Engine.Assets;
using Engine.UI;

namespace Client.Tests.Gui;

/// <summary>The fixed-advance face: at size 20 every character advances 10 (wide ones 20), lines are 24 high.</summary>
public static class TestFonts
{
    public static readonly Font Fixed = FontData.Create("fixed", new FixedAdvanceFontFace());
}
