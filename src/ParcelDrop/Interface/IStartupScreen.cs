namespace ParcelDrop.Interface;

/// A screen that can serve as a start-up step. Without such a screen in the scene, its step
/// calls back at once.
public interface IStartupScreen
{
    void Show(Action callback);
}
