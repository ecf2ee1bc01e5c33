namespace Engine.UI;

/// <summary>Runs <see cref="OnClick"/> when clicked, while interactable (its canvas groups included).</summary>
[Engine.Assets.TemplateComponent]
public sealed class Button : Behaviour, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the button (the one on the same object by default).</summary>
    public Graphic? TargetGraphic { get; set; }

    public UIEvent OnClick { get; } = new();

    public bool IsInteractable() => Interactable && CanvasGroup.InteractableAt(Transform);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    protected override void OnWake() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();
}
