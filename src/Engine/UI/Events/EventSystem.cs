namespace Engine.UI;

/// <summary>Routes pointer input to UI handlers.</summary>
public sealed class EventSystem
{
    internal EventSystem(UiWorld ui) => Ui = ui;

    internal UiWorld Ui { get; }

    internal void Process() { }
}
