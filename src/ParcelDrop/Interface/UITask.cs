namespace ParcelDrop.Interface;

/// One step of the start-up screens. It calls back exactly once: when its screen has closed,
/// or at once when it has nothing to show.
public abstract class UITask
{
    public abstract void Execute(Action callback);
}
