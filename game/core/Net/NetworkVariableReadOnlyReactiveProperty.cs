using Platform.Core.Frame;
using Platform.Net.Variables;
using R3;

namespace Game.Core.Net;

/// <summary>
/// A networked variable as a read-only reactive property: <see cref="CurrentValue"/> reads the variable, and each
/// subscriber receives the value once the object is spawned (at a later frame update) and then every new value.
/// Every subscription has its own observer, spawn wait and handle; the change handler leaves the variable when the
/// last subscription ends. Disposing the property ends every subscription.
/// </summary>
public sealed class NetworkVariableReadOnlyReactiveProperty<T> : ReadOnlyReactiveProperty<T>
{
    private readonly NetworkVariable<T> variable;
    private readonly IFrameLoop? _loop;
    private readonly List<Subscription> _subscriptions = [];
    private bool _attached;

    public NetworkVariableReadOnlyReactiveProperty(NetworkVariable<T> variable, IFrameLoop? loop = null)
    {
        this.variable = variable;
        _loop = loop;
    }

    public override T CurrentValue => variable.Value;

    /// <summary>Subscriptions alive now (tests and diagnostics).</summary>
    public int SubscriberCount => _subscriptions.Count;

    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        var subscription = new Subscription(this, observer);
        _subscriptions.Add(subscription);
        if (!_attached)
        {
            variable.OnValueChanged += OnNetworkValueChanged;
            _attached = true;
        }
        _ = NetworkVariableExtension.OnNetworkVariableSpawned(variable, subscription.OnNetworkVariableSpawned, subscription.IsDisposed, _loop);
        return subscription;
    }

    public override void Dispose()
    {
        foreach (var s in _subscriptions.ToArray()) s.Dispose();
    }

    private void OnNetworkValueChanged(T previousValue, T newValue)
    {
        var count = _subscriptions.Count;
        if (count == 1)
        {
            _subscriptions[0].Deliver(newValue);
            return;
        }
        foreach (var s in _subscriptions.ToArray()) s.Deliver(newValue);
    }

    private void Remove(Subscription subscription)
    {
        _subscriptions.Remove(subscription);
        if (_subscriptions.Count == 0 && _attached)
        {
            variable.OnValueChanged -= OnNetworkValueChanged;
            _attached = false;
        }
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
