using System.Runtime.CompilerServices;

namespace Platform.Core.Async;

/// <summary>
/// One piece of work awaited by many: every waiter gets the same result object or the same error. A waiter that
/// attaches its own cancellation stops alone while the work runs on for the rest.
/// </summary>
public sealed class SharedTask<T>
{
    public SharedTask(Task<T> task)
    {
        Task = task ?? throw new ArgumentNullException(nameof(task));
    }

    /// <summary>Starts <paramref name="work"/> now; an error it throws before its first await becomes the shared error.</summary>
    public static SharedTask<T> Start(Func<Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Task<T> task;
        try { task = work(); }
        catch (Exception ex) { task = System.Threading.Tasks.Task.FromException<T>(ex); }
        return new SharedTask<T>(task);
    }

    public Task<T> Task { get; }

    public bool IsCompleted => Task.IsCompleted;

    public TaskAwaiter<T> GetAwaiter() => Task.GetAwaiter();

    /// <summary>Awaits the shared work; <paramref name="cancellation"/> stops this waiter only.</summary>
    public Task<T> WaitAsync(CancellationToken cancellation) => Task.AttachExternalCancellation(cancellation);
}
