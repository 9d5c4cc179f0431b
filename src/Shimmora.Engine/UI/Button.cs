using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.UI;

/// <summary>A clickable element: raises <see cref="OnClick"/> when pressed and released on it, tints its
/// target graphic while pressed, and is dimmed and inert when not interactable.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _pressed;

    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Played when the button is clicked; null for a button whose action plays a sound of its own.</summary>
    public SoundEffect? ClickSound { get; set; } = SoundEffect.Tap;

    /// <summary>The graphic that shows the state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed => _pressed;

    /// <summary>Interactable, and no group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
            return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is { Enabled: true, Interactable: false })
                return false;
        }
        return true;
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (TargetGraphic is not null)
            TargetGraphic.StateTint = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : NormalColor;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
            _pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            Click();
    }

    /// <summary>Clicks the button from code, as a tap would (ignored when not interactable).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
            Click();
    }

    private void Click()
    {
        // before the action, so a sound the action plays (a dialog opening) follows the tap
        if (ClickSound is { } sound)
            Runtime.Current?.Audio.Play(sound);
        OnClick.Invoke();
    }
}
