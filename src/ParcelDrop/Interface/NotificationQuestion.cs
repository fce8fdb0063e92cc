using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The one-time question whether the game may send reminders. It only asks and answers; the
/// notification service stores the answer.
public sealed class NotificationQuestion : Component
{
    public static NotificationQuestion? current;

    public PopupScreen? popupScreen;
    public Button? yesButton, noButton;

    readonly List<Action<bool>> _waiting = new();

    public bool isShown => popupScreen != null && popupScreen.isShown;

    protected override void Awake()
    {
        current = this;
        yesButton?.onClick.Add(() => Answer(true));
        noButton?.onClick.Add(() => Answer(false));
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// The question of the scene, also before its Awake.
    public static NotificationQuestion? Find() => FindObjectOfType<NotificationQuestion>(true);

    /// Shows the question; answer runs with the player's choice. Asks arriving while it is up share it.
    public void Ask(Action<bool> answer)
    {
        _waiting.Add(answer);
        if (isShown) return;
        if (popupScreen == null) { Answer(false); return; }
        popupScreen.Show();
    }

    public void Answer(bool yes)
    {
        popupScreen?.Close();
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var w in waiting) w(yes);
    }
}
