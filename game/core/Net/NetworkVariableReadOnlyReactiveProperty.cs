using Platform.Net.Variables;

namespace Game.Core.Net;

/// <summary>
/// A networked variable as a read-only reactive property: <see cref="CurrentValue"/> reads the variable, and each
/// subscriber receives the value once the object is spawned (at a later frame update) and then every new value.
/// Every subscription has its own observer, spawn wait and handle. The property listens through
/// <see cref="NetworkVariable{T}.Subscribe"/>, so game code assigning or clearing <c>OnValueChanged</c> does not cut it
/// off, and stops listening when the last subscription ends. Disposing the property ends every subscription.
/// </summary>
public sealed class NetworkVariableReadOnlyReactiveProperty<T> : ReadOnlyReactiveProperty<T>
{
    private readonly NetworkVariable<T> variable;
    private readonly IFrameLoop? _loop;
    private readonly OnValueChangedDelegate<T> _onChanged;
    // Copy-on-write, so a change walks a snapshot without allocating.
    private Subscription[] _subscriptions = [];
    private IDisposable? _listening;

    public NetworkVariableReadOnlyReactiveProperty(NetworkVariable<T> variable, IFrameLoop? loop = null)
    {
        this.variable = variable;
        _loop = loop;
        _onChanged = OnNetworkValueChanged;
    }

    public override T CurrentValue => variable.Value;

    /// <summary>Subscriptions alive now (tests and diagnostics).</summary>
    public int SubscriberCount => _subscriptions.Length;

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        var subscription = new Subscription(this, observer);
        _subscriptions = [.. _subscriptions, subscription];
        _listening ??= variable.Subscribe(_onChanged);
        _ = NetworkVariableExtension.OnNetworkVariableSpawned(variable, subscription.OnNetworkVariableSpawned, subscription.IsDisposed, _loop);
        return subscription;
    }

    public override void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
        StopListening();
    }

    private void OnNetworkValueChanged(T previousValue, T newValue)
    {
        foreach (var s in _subscriptions) s.Deliver(newValue); // a disposed one delivers nothing
    }

    private void Remove(Subscription subscription)
    {
        var index = Array.IndexOf(_subscriptions, subscription);
        if (index < 0) return;
        _subscriptions = [.. _subscriptions[..index], .. _subscriptions[(index + 1)..]];
        if (_subscriptions.Length == 0) StopListening();
    }

    private void StopListening()
    {
        _listening?.Dispose();
        _listening = null;
    }

    private sealed class Subscription : IDisposable
    {
        private readonly NetworkVariableReadOnlyReactiveProperty<T> _owner;
        private Observer<T>? _observer;
        public readonly Func<bool> IsDisposed;
        public readonly Action<T> OnNetworkVariableSpawned;

        public Subscription(NetworkVariableReadOnlyReactiveProperty<T> owner, Observer<T> observer)
        {
            _owner = owner;
            _observer = observer;
            IsDisposed = () => _observer is null;
            OnNetworkVariableSpawned = Deliver;
        }

        public void Deliver(T value) => _observer?.OnNext(value);

        public void Dispose()
        {
            if (_observer is null) return;
            _observer = null;
            _owner.Remove(this);
        }
    }
}
