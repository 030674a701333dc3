namespace Brimlow.Engine.UI;

/// <summary>Base of the pressable controls: interactable state and a dimmed look while pressed or disabled.</summary>
public abstract class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IRenderScope
{
    bool _interactable = true;
    bool _pressed;

    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool interactable { get => Interactable; set => Interactable = value; }
    /// <summary>The graphic that shows this control (its background); informational.</summary>
    public Graphic? TargetGraphic { get; set; }
    public float PressedAlpha { get; set; } = 0.7f;
    public float DisabledAlpha { get; set; } = 0.45f;

    protected override void OnEnable() => EventSystem.Ensure();

    protected override void OnDisable() => _pressed = false;

    /// <summary>Interactable itself and not switched off by an enclosing canvas group.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsPressed => _pressed;

    public virtual void OnPointerDown(PointerEventData e) => _pressed = IsInteractable();
    public virtual void OnPointerUp(PointerEventData e) => _pressed = false;

    public void BeginRender(IRenderer renderer) =>
        renderer.PushAlpha(!IsInteractable() ? DisabledAlpha : _pressed ? PressedAlpha : 1f);

    public void EndRender(IRenderer renderer) => renderer.PopAlpha();
}

/// <summary>A pressable control that raises <see cref="OnClick"/> on a tap (never at the end of a drag).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();
    public UIEvent onClick => OnClick;

    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>What a tap does: raises the click event when live and interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
