using Platform.Core.Logging;
using R3;

namespace Platform.Core.Signals;

/// <summary>What a fire does when a declared signal has no subscriber.</summary>
public enum MissingSubscriberBehavior
{
    Ignore,
    Warn,
    Throw,
    /// <summary>One warning per declared signal, then silence.</summary>
    WarnOnce,
}

/// <summary>A fire, subscribe or unsubscribe the bus refuses: an undeclared signal, a missing subscriber or subscription.</summary>
public sealed class SignalException : Exception
{
    public SignalException(string message) : base(message) { }
}

/// <summary>One declared signal type of one bus.</summary>
public sealed class SignalDeclaration
{
    internal SignalDeclaration(Type signalType, SignalBus owner, MissingSubscriberBehavior missing)
    {
        SignalType = signalType;
        Owner = owner;
        MissingSubscriber = missing;
    }

    public Type SignalType { get; }

    /// <summary>The bus whose subscribers hear this signal.</summary>
    public SignalBus Owner { get; }

    public MissingSubscriberBehavior MissingSubscriber { get; set; }

    /// <summary>Set once a <see cref="MissingSubscriberBehavior.WarnOnce"/> declaration has warned.</summary>
    internal int Warned;

    /// <summary>Firing with nobody listening is not reported.</summary>
    public SignalDeclaration OptionalSubscriber()
    {
        MissingSubscriber = MissingSubscriberBehavior.Ignore;
        return this;
    }

    public SignalDeclaration OptionalSubscriberWithWarning()
    {
        MissingSubscriber = MissingSubscriberBehavior.Warn;
        return this;
    }

    public SignalDeclaration RequireSubscriber()
    {
        MissingSubscriber = MissingSubscriberBehavior.Throw;
        return this;
    }
}

internal abstract class SignalChannel
{
    protected SignalChannel(SignalDeclaration declaration) => Declaration = declaration;

    public SignalDeclaration Declaration { get; }

    public abstract int Count { get; }
}

internal sealed class SignalChannel<T> : SignalChannel
{
    private readonly object _gate = new();
    // Copy-on-write: the array read at the start of a fire is that fire's snapshot, so a fire allocates nothing.
    private Subscription[] _subscriptions = [];

    public SignalChannel(SignalDeclaration declaration) : base(declaration) { }

    public override int Count => Volatile.Read(ref _subscriptions).Length;

    public Subscription Add(Action<T>? withPayload, Action? plain)
    {
        var s = new Subscription(this, withPayload, plain);
        lock (_gate) _subscriptions = [.. _subscriptions, s];
        return s;
    }

    public bool Remove(Subscription s)
    {
        lock (_gate)
        {
            var i = Array.IndexOf(_subscriptions, s);
            if (i < 0) return false;
            _subscriptions = Without(_subscriptions, i);
            return true;
        }
    }

    public bool RemoveByDelegate(Delegate handler)
    {
        lock (_gate)
        {
            var subs = _subscriptions;
            for (var i = 0; i < subs.Length; i++)
            {
                if (!Equals(subs[i].Key, handler)) continue;
                _subscriptions = Without(subs, i);
                return true;
            }
            return false;
        }
    }

    public void Fire(in T signal, EngineLog log)
    {
        var snapshot = Volatile.Read(ref _subscriptions);
        if (snapshot.Length == 0)
        {
            switch (Declaration.MissingSubscriber)
            {
                case MissingSubscriberBehavior.Warn:
                    log.Warning($"signal {typeof(T).Name} fired with no subscriber");
                    break;
                case MissingSubscriberBehavior.WarnOnce:
                    if (Interlocked.Exchange(ref Declaration.Warned, 1) == 0)
                        log.Warning($"signal {typeof(T).Name} fired with no subscriber");
                    break;
                case MissingSubscriberBehavior.Throw:
                    throw new SignalException($"signal {typeof(T).Name} fired with no subscriber, and its declaration requires one");
            }
            return;
        }
        for (var i = 0; i < snapshot.Length; i++)
        {
            var s = snapshot[i];
            try
            {
                if (s.WithPayload != null) s.WithPayload(signal);
                else s.Plain!();
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"subscriber of signal {typeof(T).Name} failed");
            }
        }
    }

    private static Subscription[] Without(Subscription[] items, int i)
    {
        var copy = new Subscription[items.Length - 1];
        Array.Copy(items, 0, copy, 0, i);
        Array.Copy(items, i + 1, copy, i, items.Length - i - 1);
        return copy;
    }

    internal sealed class Subscription : IDisposable
    {
        private SignalChannel<T>? _channel;

        public Subscription(SignalChannel<T> channel, Action<T>? withPayload, Action? plain)
        {
            _channel = channel;
            WithPayload = withPayload;
            Plain = plain;
        }

        public Action<T>? WithPayload { get; }
        public Action? Plain { get; }
        public Delegate Key => (Delegate?)WithPayload ?? Plain!;

        public void Dispose()
        {
            _channel?.Remove(this);
            _channel = null;
        }
    }
}

/// <summary>
/// The signal bus of one container. A signal type belongs to the nearest bus (this one or an ancestor) that declares
/// it: firing or subscribing from below reaches that declaration's subscribers, and sibling buses that declare the
/// same type keep separate channels. Delivery is synchronous on the caller's thread, in subscription order, over the
/// subscribers present when the fire starts; a throwing subscriber is logged and the others still run.
/// </summary>
public sealed class SignalBus
{
    private readonly Dictionary<Type, SignalChannel> _channels = new();
    private readonly object _gate = new();
    private readonly EngineLog? _log;

    public SignalBus(SignalBus? parent = null, EngineLog? log = null, MissingSubscriberBehavior defaultMissingSubscriber = MissingSubscriberBehavior.Ignore)
    {
        ParentBus = parent;
        _log = log;
        DefaultMissingSubscriber = defaultMissingSubscriber;
    }

    public SignalBus? ParentBus { get; }

    /// <summary>The container's setting for a declared signal fired with no subscriber; silent unless changed.</summary>
    public MissingSubscriberBehavior DefaultMissingSubscriber { get; set; }

    private EngineLog Log => _log ?? EngineLog.Main;

    /// <summary>Declares <typeparamref name="TSignal"/> on this bus. Declaring twice on one bus is an error.</summary>
    public SignalDeclaration DeclareSignal<TSignal>()
    {
        lock (_gate)
        {
            if (_channels.ContainsKey(typeof(TSignal))) throw new SignalException($"signal {typeof(TSignal).Name} is already declared on this bus");
            var declaration = new SignalDeclaration(typeof(TSignal), this, DefaultMissingSubscriber);
            _channels.Add(typeof(TSignal), new SignalChannel<TSignal>(declaration));
            return declaration;
        }
    }

    /// <summary>True when this bus or an ancestor declares <typeparamref name="TSignal"/>.</summary>
    public bool IsSignalDeclared<TSignal>() => Find<TSignal>() != null;

    /// <summary>The declaration <typeparamref name="TSignal"/> resolves to from here, or null.</summary>
    public SignalDeclaration? GetDeclaration<TSignal>() => Find<TSignal>()?.Declaration;

    public int NumSubscribers<TSignal>() => Find<TSignal>()?.Count ?? 0;

    private SignalChannel<TSignal>? Find<TSignal>()
    {
        for (var bus = this; bus != null; bus = bus.ParentBus)
        {
            SignalChannel? channel;
            lock (bus._gate) bus._channels.TryGetValue(typeof(TSignal), out channel);
            if (channel != null) return (SignalChannel<TSignal>)channel;
        }
        return null;
    }

    private SignalChannel<TSignal> Require<TSignal>(string operation) =>
        Find<TSignal>() ?? throw new SignalException($"{operation} of signal {typeof(TSignal).FullName}: it is not declared in this container or any parent");

    /// <summary>Delivers <paramref name="signal"/> to every subscriber; an error when the signal is not declared in reach.</summary>
    public void Fire<TSignal>(TSignal signal) => Require<TSignal>("Fire").Fire(signal, Log);

    public void Fire<TSignal>() where TSignal : new() => Fire(new TSignal());

    /// <summary>Fires when the signal is declared in reach; otherwise does nothing. Returns whether it was declared.</summary>
    public bool TryFire<TSignal>(TSignal signal)
    {
        var channel = Find<TSignal>();
        if (channel == null) return false;
        channel.Fire(signal, Log);
        return true;
    }

    public bool TryFire<TSignal>() where TSignal : new() => TryFire(new TSignal());

    public IDisposable Subscribe<TSignal>(Action<TSignal> handler) =>
        Require<TSignal>("Subscribe").Add(handler ?? throw new ArgumentNullException(nameof(handler)), null);

    /// <summary>Subscribes without the payload.</summary>
    public IDisposable Subscribe<TSignal>(Action handler) =>
        Require<TSignal>("Subscribe").Add(null, handler ?? throw new ArgumentNullException(nameof(handler)));

    /// <summary>Removes the first subscription made with this handler; an error when there is none.</summary>
    public void Unsubscribe<TSignal>(Action<TSignal> handler)
    {
        if (!Require<TSignal>("Unsubscribe").RemoveByDelegate(handler))
            throw new SignalException($"Unsubscribe of signal {typeof(TSignal).Name}: the handler is not subscribed");
    }

    public void Unsubscribe<TSignal>(Action handler)
    {
        if (!Require<TSignal>("Unsubscribe").RemoveByDelegate(handler))
            throw new SignalException($"Unsubscribe of signal {typeof(TSignal).Name}: the handler is not subscribed");
    }

    /// <summary>Removes the subscription when present; never an error.</summary>
    public bool TryUnsubscribe<TSignal>(Action<TSignal> handler) => Find<TSignal>()?.RemoveByDelegate(handler) ?? false;

    public bool TryUnsubscribe<TSignal>(Action handler) => Find<TSignal>()?.RemoveByDelegate(handler) ?? false;

    /// <summary>The signal as an observable: each subscription subscribes on the bus and leaves it when disposed.</summary>
    public Observable<TSignal> GetStream<TSignal>()
    {
        var channel = Require<TSignal>("GetStream");
        return Observable.Create<TSignal, SignalChannel<TSignal>>(channel, static (observer, ch) => ch.Add(observer.OnNext, null));
    }
}
