using System.Runtime.CompilerServices;
using Platform.Core.Logging;

namespace Platform.Core.Async;

/// <summary>
/// The one report of errors nobody awaited: faulted fire-and-forget work and the runtime's unobserved task
/// exceptions. Each error is logged once as "unobserved task error"; it never crashes the program.
/// </summary>
public static class UnobservedErrors
{
    public const string Message = "unobserved task error";

    private static readonly ConditionalWeakTable<Exception, object> Seen = new();
    private static int _installed;

    /// <summary>Where reports go; the main engine log when not set.</summary>
    public static EngineLog? Log { get; set; }

    /// <summary>Hooks the runtime's unobserved-exception event; idempotent. Frame loops call it.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) != 0) return;
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            e.SetObserved();
            foreach (var error in e.Exception.Flatten().InnerExceptions)
            {
                if (error is not OperationCanceledException) Report(error);
            }
        };
    }

    public static void Report(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (!Seen.TryAdd(error, Seen)) return;
        (Log ?? EngineLog.Main).Exception(error, Message);
    }
}
