using Platform.Core.Frame;
using Platform.Core.Logging;
using R3;

namespace Platform.Core.Broker;

public interface IMessageHandler<in T>
{
    void Handle(T message);
}

public interface IAsyncMessageHandler<in T>
{
    ValueTask HandleAsync(T message, CancellationToken cancellationToken);
}

/// <summary>Synchronous: every handler has run when <see cref="Publish"/> returns, on the caller's thread.</summary>
public interface IPublisher<in T>
{
    void Publish(T message);
}

public interface ISubscriber<out T>
{
    IDisposable Subscribe(IMessageHandler<T> handler);
}

/// <summary>
/// Asynchronous: each handler starts at once on the main thread and runs to its first await. A publish from
/// another thread is handed to the main thread first. Handler errors are logged, never thrown to the publisher.
/// </summary>
public interface IAsyncPublisher<in T>
{
    /// <summary>Starts every handler and returns without waiting for them.</summary>
    void Publish(T message, CancellationToken cancellationToken = default);

    /// <summary>Starts every handler and completes when the slowest one has finished.</summary>
    ValueTask PublishAsync(T message, CancellationToken cancellationToken = default);
}

public interface IAsyncSubscriber<out T>
{
    IDisposable Subscribe(IAsyncMessageHandler<T> handler);
}

/// <summary>Keeps the latest message for subscribers that join later.</summary>
public interface IBufferedPublisher<in T> : IPublisher<T>;

/// <summary>A new handler receives the latest message, if any, inside <see cref="ISubscriber{T}.Subscribe"/>.</summary>
public interface IBufferedSubscriber<out T> : ISubscriber<T>;

public interface IBufferedAsyncPublisher<in T> : IAsyncPublisher<T>;

public interface IBufferedAsyncSubscriber<out T> : IAsyncSubscriber<T>
{
    /// <summary>Subscribes and completes once the handler has handled the latest message (at once when there is none).</summary>
    ValueTask<IDisposable> SubscribeAsync(IAsyncMessageHandler<T> handler, CancellationToken cancellationToken = default);
}

/// <summary>Shared by every channel of one broker.</summary>
public sealed class BrokerOptions
{
    /// <summary>Where handler errors go; <see cref="EngineLog.Main"/> when unset.</summary>
    public EngineLog? Log { get; init; }

    /// <summary>
    /// The main thread that asynchronous publishes are handed to. Without one, asynchronous handlers start on the
    /// publishing thread whatever it is (tools and tests without a frame loop).
    /// </summary>
    public IMainThreadDispatcher? Dispatcher { get; init; }
}

public static class BrokerExtensions
{
    public static IDisposable Subscribe<T>(this ISubscriber<T> subscriber, Action<T> handler) =>
        subscriber.Subscribe(new ActionHandler<T>(handler));

    public static IDisposable Subscribe<T>(this IAsyncSubscriber<T> subscriber, Func<T, CancellationToken, ValueTask> handler) =>
        subscriber.Subscribe(new AsyncActionHandler<T>(handler));

    public static ValueTask<IDisposable> SubscribeAsync<T>(this IBufferedAsyncSubscriber<T> subscriber,
        Func<T, CancellationToken, ValueTask> handler, CancellationToken cancellationToken = default) =>
        subscriber.SubscribeAsync(new AsyncActionHandler<T>(handler), cancellationToken);

    /// <summary>The channel as an R3 stream; each subscription of the stream is one handler.</summary>
    public static Observable<T> AsObservable<T>(this ISubscriber<T> subscriber) =>
        Observable.Create<T, ISubscriber<T>>(subscriber, static (observer, s) => s.Subscribe(observer.OnNext));

    private sealed class ActionHandler<T>(Action<T> action) : IMessageHandler<T>
    {
        public void Handle(T message) => action(message);
    }

    private sealed class AsyncActionHandler<T>(Func<T, CancellationToken, ValueTask> action) : IAsyncMessageHandler<T>
    {
        public ValueTask HandleAsync(T message, CancellationToken cancellationToken) => action(message, cancellationToken);
    }
}
