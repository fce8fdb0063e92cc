namespace ParcelDrop.Interface;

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
