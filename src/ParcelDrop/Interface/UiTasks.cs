using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// One step of the start-up screens. It calls back exactly once: when its screen has closed,
/// or at once when it has nothing to show.
public abstract class UITask
{
    public abstract void Execute(Action callback);
}

/// Steps run strictly one after another; a queue is a step itself, so queues nest.
public sealed class UiTaskQueue : UITask
{
    public readonly List<UITask> tasks = new();
    public Action? callback;

    public UiTaskQueue AddTask(UITask task)
    {
        tasks.Add(task);
        return this;
    }

    public override void Execute(Action? callback = null)
    {
        this.callback = callback;
        Next();
    }

    void Next()
    {
        if (tasks.Count == 0)
        {
            var done = callback;
            callback = null;
            done?.Invoke();
            return;
        }
        var task = tasks[0];
        tasks.RemoveAt(0);
        bool called = false;
        task.Execute(() =>
        {
            // A step that calls back twice must not run the rest of the queue twice.
            if (called) return;
            called = true;
            Next();
        });
    }
}

/// A screen that can serve as a start-up step. Screens of later parts implement it; until a
/// screen exists in the scene its step has nothing to show.
public interface IStartupScreen
{
    void Show(Action callback);
}

public sealed class ShowGarageIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var screen = game?.ui?.garage as IStartupScreen;
        if (game == null || screen == null || game.Save.GetPrizeGameTickets() <= 0) { callback(); return; }
        screen.Show(callback);
    }
}

public sealed class ShowEventRewardIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var screen = game?.ui?.eventRewardScreen as IStartupScreen;
        if (game == null || screen == null || string.IsNullOrWhiteSpace(game.Save.GetPendingEventReward())) { callback(); return; }
        screen.Show(callback);
    }
}

public sealed class ShowLootboxIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var screen = game?.ui?.lootboxLevel as IStartupScreen;
        if (game == null || screen == null || game.Save.GetNewLootboxLevel() < 0) { callback(); return; }
        screen.Show(callback);
    }
}

public sealed class ShowPrestigeIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var screen = game?.ui?.prestige as IStartupScreen;
        if (game == null || screen == null || !game.IsPrestigeAvailable() || game.Save.IsPrestigeOffered()) { callback(); return; }
        // Offered once per installation: stored before the screen opens.
        game.Save.SetPrestigeOffered(true);
        screen.Show(callback);
    }
}

public sealed class ShowEventOfferIfNeededUiTask : UITask
{
    public static bool isEnabled = true;
    /// The timed-event manager's offer; set by the events part.
    public static Action<Action>? showOfferIfNeeded;

    public override void Execute(Action callback)
    {
        var game = Game.current;
        if (game == null || !isEnabled || game.IsFirst() || showOfferIfNeeded == null) { callback(); return; }
        int first = game.Save.GetFirstItemUnlockOnAttempt();
        if (first <= 0 || game.Save.GetAttempt() < first + 1) { callback(); return; }
        showOfferIfNeeded(callback);
    }
}
