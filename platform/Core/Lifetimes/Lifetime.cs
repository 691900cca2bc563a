namespace Platform.Core.Lifetimes;

/// <summary>Anything that ends: a component, a container, a screen, a connection.</summary>
public interface ILifetime
{
    /// <summary>Fires once, when the lifetime ends.</summary>
    CancellationToken LifetimeToken { get; }

    bool IsEnded { get; }
}

/// <summary>A lifetime ended by hand. Thread-safe; ending twice is harmless.</summary>
public sealed class Lifetime : ILifetime, IDisposable
{
    private readonly CancellationTokenSource _cts = new();

    public static ILifetime Never { get; } = new NeverLifetime();

    public CancellationToken LifetimeToken => _cts.Token;

    public bool IsEnded => _cts.IsCancellationRequested;

    public void End()
    {
        if (_cts.IsCancellationRequested) return;
        try { _cts.Cancel(); }
        catch (AggregateException ex) { Logging.EngineLog.Main.Exception(ex, "lifetime end"); }
    }

    public void Dispose() => End();

    /// <summary>A lifetime that ends with either parent.</summary>
    public static Lifetime Linked(ILifetime a, ILifetime b)
    {
        var l = new Lifetime();
        a.LifetimeToken.Register(static s => ((Lifetime)s!).End(), l);
        b.LifetimeToken.Register(static s => ((Lifetime)s!).End(), l);
        return l;
    }

    private sealed class NeverLifetime : ILifetime
    {
        public CancellationToken LifetimeToken => CancellationToken.None;
        public bool IsEnded => false;
    }
}

public static class LifetimeExtensions
{
    /// <summary>Disposes <paramref name="disposable"/> when the lifetime ends; at once when it has already ended.</summary>
    public static T AddTo<T>(this T disposable, ILifetime lifetime) where T : IDisposable
    {
        if (lifetime.IsEnded)
        {
            disposable.Dispose();
            return disposable;
        }
        lifetime.LifetimeToken.Register(static s => ((IDisposable)s!).Dispose(), disposable);
        return disposable;
    }
}
