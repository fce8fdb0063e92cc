using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A due notification shown inside the game, where the desktop has no notification service of
/// its own. It sits over the top of the screen for a few seconds; a click opens it.
public sealed class NotificationToast : Component
{
    public GameObject? panel;
    public Button? button;
    public Text? titleText, bodyText;
    /// Real seconds on screen; the game's time scale (slow motion, pauses) does not stretch it.
    public float showSeconds = 6f;

    int _id;
    Action<int>? _onOpen;
    double _hideAt;

    public bool isShown => panel != null && panel.activeSelf;
    public int shownId => _id;
    public string shownText => bodyText?.text ?? "";

    protected override void Awake()
    {
        // The template starts hidden; a notification may already be on it when this wakes.
        button?.onClick.Add(Open);
    }

    /// The toast of the running scene, also before its Awake.
    public static NotificationToast? Find() => FindObjectOfType<NotificationToast>(true);

    /// Shows one notification; onOpen gets its id when the player clicks it.
    public void Show(int id, string title, string text, Action<int>? onOpen)
    {
        _id = id;
        _onOpen = onOpen;
        if (titleText != null) titleText.text = title;
        if (bodyText != null) bodyText.text = text;
        _hideAt = Time.realtimeSinceStartup + showSeconds;
        panel?.SetActive(true);
    }

    public void Hide() => panel?.SetActive(false);

    public void Open()
    {
        if (!isShown) return;
        var open = _onOpen;
        _onOpen = null;
        Hide();
        open?.Invoke(_id);
    }

    protected override void Update()
    {
        if (isShown && Time.realtimeSinceStartup >= _hideAt) Hide();
    }
}
