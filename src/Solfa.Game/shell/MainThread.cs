using Solfa.Engine;

namespace Solfa.Game;

/// <summary>
/// The game's one way back to the main thread after a cloud or account task: the next step runs
/// there in a later frame, and a fault in it is logged under the component's name, never lost.
/// </summary>
public static class MainThread
{
    public static Task Then(this Component component, Task task, Action<Task> next) => OnMain(component, task, next);

    public static Task Then<T>(this Component component, Task<T> task, Action<Task<T>> next) =>
        OnMain(component, task, t => next((Task<T>)t));

    static Task OnMain(Component component, Task task, Action<Task> next)
    {
        var log = component.Runtime.Log;
        var name = component.GetType().Name;
        return task.ContinueWith(t =>
        {
            try { next(t); }
            catch (Exception e) { log.Error($"{name}: {e}"); }
        }, CancellationToken.None, TaskContinuationOptions.None, component.Runtime.Dispatcher.Scheduler);
    }
}
