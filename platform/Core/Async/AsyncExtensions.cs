namespace Platform.Core.Async;

public static class AsyncExtensions
{
    /// <summary>
    /// Fire and forget: a cancellation ends silently; any other error goes to the unobserved-error report once.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Observe(task);
            return;
        }
        task.ContinueWith(static t => Observe(t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully)
        {
            task.GetAwaiter().GetResult();
            return;
        }
        ForgetSlow(task);
    }

    public static void Forget<T>(this ValueTask<T> task)
    {
        if (task.IsCompletedSuccessfully)
        {
            task.GetAwaiter().GetResult();
            return;
        }
        ForgetSlow(task);
    }

    // Not async void: a context that counts outstanding operations would wait for forgotten work forever.
    private static void ForgetSlow(ValueTask task)
    {
        var awaiter = task.ConfigureAwait(false).GetAwaiter();
        awaiter.UnsafeOnCompleted(() =>
        {
            try { awaiter.GetResult(); }
            catch (OperationCanceledException) { }
            catch (Exception ex) { UnobservedErrors.Report(ex); }
        });
    }

    private static void ForgetSlow<T>(ValueTask<T> task)
    {
        var awaiter = task.ConfigureAwait(false).GetAwaiter();
        awaiter.UnsafeOnCompleted(() =>
        {
            try { awaiter.GetResult(); }
            catch (OperationCanceledException) { }
            catch (Exception ex) { UnobservedErrors.Report(ex); }
        });
    }

    private static void Observe(Task task)
    {
        if (!task.IsFaulted) return;
        foreach (var error in task.Exception!.Flatten().InnerExceptions)
        {
            if (error is not OperationCanceledException) UnobservedErrors.Report(error);
        }
    }

    /// <summary>
    /// Stops this waiter when <paramref name="cancellation"/> fires (with <see cref="OperationCanceledException"/>)
    /// while the awaited work runs on and serves its other waiters.
    /// </summary>
    public static Task<T> AttachExternalCancellation<T>(this Task<T> task, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!cancellation.CanBeCanceled || task.IsCompleted) return task;
        return task.WaitAsync(cancellation);
    }

    public static Task AttachExternalCancellation(this Task task, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!cancellation.CanBeCanceled || task.IsCompleted) return task;
        return task.WaitAsync(cancellation);
    }

    public static Task AttachExternalCancellation(this ValueTask task, CancellationToken cancellation) =>
        task.AsTask().AttachExternalCancellation(cancellation);

    public static Task<T> AttachExternalCancellation<T>(this ValueTask<T> task, CancellationToken cancellation) =>
        task.AsTask().AttachExternalCancellation(cancellation);

    /// <summary>Makes the work awaitable by any number of waiters, each getting the same result or error.</summary>
    public static SharedTask<T> Share<T>(this Task<T> task) => new(task);

    public static SharedTask<T> Share<T>(this ValueTask<T> task) => new(task.AsTask());
}
