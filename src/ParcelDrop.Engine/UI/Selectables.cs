using System.Numerics;

namespace ParcelDrop.Engine;

/// How keyboard and pad focus treats a button.
public enum FocusRole
{
    /// A stop; the first focus of its screen when it is the largest there.
    Normal,
    /// The screen's main action: where the focus lands first.
    Main,
    /// A stop, but never where the focus lands by itself (an advertisement, a choice that loses something).
    NeverFirst,
    /// Never a stop (a banner): only a click reaches it.
    Skip,
}

/// A UI element that can be pressed. A non-interactable one (or one under a non-interactable
/// canvas group) ignores presses and shows its grey look.
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public FocusRole focusRole = FocusRole.Normal;
    /// The graphic that shows the pressed and disabled looks (the object's own by default).
    public Graphic? targetGraphic;
    public float pressedScale = 0.94f;
    public bool isPressed { get; private set; }

    Vector3 _restScale;

    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        var rt = GetComponent<RectTransform>();
        return rt == null || rt._interactable;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        _restScale = transform.localScale;
    }

    protected internal override void Update()
    {
        if (targetGraphic != null) targetGraphic.grayscale = !IsInteractable();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPressed = true;
        _restScale = transform.localScale;
        transform.localScale = _restScale * pressedScale;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!isPressed) return;
        isPressed = false;
        transform.localScale = _restScale;
    }

    protected internal override void OnEnable() => EventSystem.Of(gameObject._runtime).Register(this);

    protected internal override void OnDisable()
    {
        EventSystem.Of(gameObject._runtime).Unregister(this);
        if (isPressed) { isPressed = false; transform.localScale = _restScale; }
    }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly EventList onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool _isOn;
    /// Shown while the toggle is on (a check mark, a knob).
    public GameObject? onGraphic;
    public GameObject? offGraphic;
    public readonly EventList<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            onValueChanged.Invoke(value);
        }
    }

    /// Sets the state without raising onValueChanged (loading settings).
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; Refresh(); }

    protected internal override void Start() => Refresh();

    void Refresh()
    {
        onGraphic?.SetActive(_isOn);
        offGraphic?.SetActive(!_isOn);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
