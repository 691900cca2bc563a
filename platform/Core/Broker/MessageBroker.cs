using System.Collections.Concurrent;

namespace Platform.Core.Broker;

/// <summary>
/// The in-process message broker: one <see cref="MessageChannel{T}"/> per message type, made when the type is
/// first declared and shared by every later declaration, so everything below the container that holds the broker
/// publishes and subscribes on the same channel. Broker messages never pass through the signal bus.
/// </summary>
public sealed class MessageBroker : IDisposable
{
    private readonly ConcurrentDictionary<Type, IDisposable> _channels = new();
    private readonly object _gate = new();

    public MessageBroker(BrokerOptions? options = null) => Options = options ?? new BrokerOptions();

    public BrokerOptions Options { get; }

    /// <summary>
    /// The channel of <typeparamref name="T"/>, made on first declaration. Declaring a type again returns the
    /// same channel; declaring it once buffered and once not is an error.
    /// </summary>
    public MessageChannel<T> Declare<T>(bool buffered = false)
    {
        lock (_gate)
        {
            if (_channels.TryGetValue(typeof(T), out var existing))
            {
                var channel = (MessageChannel<T>)existing;
                if (channel.IsBuffered != buffered)
                    throw new InvalidOperationException(
                        $"message type {typeof(T).FullName} is declared both {(channel.IsBuffered ? "buffered" : "unbuffered")} and {(buffered ? "buffered" : "unbuffered")}");
                return channel;
            }
            var made = new MessageChannel<T>(Options, buffered);
            _channels[typeof(T)] = made;
            return made;
        }
    }

    public bool IsDeclared<T>() => _channels.ContainsKey(typeof(T));

    /// <summary>The declared channel; fails naming the type when nobody declared it.</summary>
    public MessageChannel<T> GetChannel<T>() =>
        _channels.TryGetValue(typeof(T), out var channel)
            ? (MessageChannel<T>)channel
            : throw new InvalidOperationException($"no broker channel is declared for message type {typeof(T).FullName}");

    public IPublisher<T> GetPublisher<T>() => GetChannel<T>();

    public ISubscriber<T> GetSubscriber<T>() => GetChannel<T>();

    public IAsyncPublisher<T> GetAsyncPublisher<T>() => GetChannel<T>();

    public IAsyncSubscriber<T> GetAsyncSubscriber<T>() => GetChannel<T>();

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var channel in _channels.Values) channel.Dispose();
            _channels.Clear();
        }
    }
}

/// <summary>
/// The little a broker installer needs of a dependency-injection container: bind one object under a contract,
/// as a single instance visible to the container and every container below it.
/// </summary>
public interface IBrokerBindings
{
    void BindInstance<TContract>(TContract instance) where TContract : class;
}

/// <summary>
/// Declaring broker channels from an installer. Call <see cref="InstallBroker"/> once in the container that
/// should own the broker, then one <c>Bind…</c> per message type in that container or any below it.
/// </summary>
public static class BrokerInstaller
{
    /// <summary>Makes the broker and binds it and its options.</summary>
    public static MessageBroker InstallBroker(IBrokerBindings bindings, BrokerOptions? options = null)
    {
        var broker = new MessageBroker(options);
        bindings.BindInstance(broker);
        bindings.BindInstance(broker.Options);
        return broker;
    }

    /// <summary>A plain synchronous channel: <see cref="IPublisher{T}"/> and <see cref="ISubscriber{T}"/>.</summary>
    public static MessageChannel<T> BindMessageBroker<T>(IBrokerBindings bindings, MessageBroker broker)
    {
        var channel = broker.Declare<T>();
        bindings.BindInstance<IPublisher<T>>(channel);
        bindings.BindInstance<ISubscriber<T>>(channel);
        return channel;
    }

    /// <summary>An asynchronous channel: <see cref="IAsyncPublisher{T}"/> and <see cref="IAsyncSubscriber{T}"/>.</summary>
    public static MessageChannel<T> BindAsyncMessageBroker<T>(IBrokerBindings bindings, MessageBroker broker)
    {
        var channel = broker.Declare<T>();
        bindings.BindInstance<IAsyncPublisher<T>>(channel);
        bindings.BindInstance<IAsyncSubscriber<T>>(channel);
        return channel;
    }

    /// <summary>A buffered synchronous channel, also bound under the plain contracts.</summary>
    public static MessageChannel<T> BindBufferedMessageBroker<T>(IBrokerBindings bindings, MessageBroker broker)
    {
        var channel = broker.Declare<T>(buffered: true);
        bindings.BindInstance<IBufferedPublisher<T>>(channel);
        bindings.BindInstance<IBufferedSubscriber<T>>(channel);
        bindings.BindInstance<IPublisher<T>>(channel);
        bindings.BindInstance<ISubscriber<T>>(channel);
        return channel;
    }

    /// <summary>A buffered asynchronous channel, also bound under the plain asynchronous contracts.</summary>
    public static MessageChannel<T> BindBufferedAsyncMessageBroker<T>(IBrokerBindings bindings, MessageBroker broker)
    {
        var channel = broker.Declare<T>(buffered: true);
        bindings.BindInstance<IBufferedAsyncPublisher<T>>(channel);
        bindings.BindInstance<IBufferedAsyncSubscriber<T>>(channel);
        bindings.BindInstance<IAsyncPublisher<T>>(channel);
        bindings.BindInstance<IAsyncSubscriber<T>>(channel);
        return channel;
    }
}
