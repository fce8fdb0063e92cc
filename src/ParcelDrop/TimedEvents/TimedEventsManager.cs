using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.TimedEvents;

/// The scene's seasonal events, initialised once per game-scene start.
public sealed class TimedEventsManager : Component
{
    public HalloweenManager? halloween;
    public NewYearEventManager? newYear;
    [NotSerialized] public EventManager[] timedEvents = Array.Empty<EventManager>();

    protected override void Awake() => Collect();

    void Collect()
    {
        if (timedEvents.Length == 0) timedEvents = GetComponentsInChildren<EventManager>(true);
    }

    /// Halloween first: while it is active the scene plays in its environment.
    public void Init()
    {
        Collect();
        halloween?.Init();
        if (halloween != null && halloween.IsActive()) Game.current?.ApplyEnvironment(halloween.eventKey);
        newYear?.Init();
    }

    public EventManager? GetEvent(string eventKey)
    {
        Collect();
        foreach (var e in timedEvents)
            if (string.Equals(e.eventKey, eventKey, StringComparison.Ordinal)) return e;
        return null;
    }

    /// The event's coin while a run plays in the active Halloween environment.
    public Sprite? GetCustomMonetIcon()
    {
        var game = Game.current;
        if (halloween == null || game == null || !game.IsEventLevel() || !halloween.IsActive()) return null;
        return halloween.moneyIcon;
    }

    /// Choosing a level leaves the Halloween environment.
    public void HandleSelectLevel()
    {
        if (halloween != null && halloween.IsActive()) halloween.Deactivate();
    }

    /// At most one event's offer; the callback runs when it closes, or at once without one.
    public void ShowOfferIfNeeded(Action callback)
    {
        if (halloween != null && halloween.ShowOfferIfNeeded(callback)) return;
        if (newYear != null && newYear.ShowOfferIfNeeded(callback)) return;
        callback();
    }
}
