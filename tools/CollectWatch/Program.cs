/*
 * Turns Ctrl+C into a cancellation and runs a listener whose exit code tells how it ended: 0 for a
 * reached count, a cancel or a help request, 1 for a broker that cannot be reached, 2 for bad
 * arguments or a bad port. Run checks its input first, then sets up connection, exchange, queue
 * and binding in that order before it starts consuming. Deliveries come in through a callback,
 * which meets the waiting method in one completion source: the count or the cancellation completes
 * it.
 */
using System.Globalization;
using System.Text;
using Game.Core;
using Game.Net.Server.Broker;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;

namespace Tools.CollectWatch;

/// <summary>
/// Binds a temporary queue to the event exchange for "event.item_collected" and prints each message, one line each,
/// on the broker the city servers use (their RMQ_HOST, RMQ_PORT, RMQ_USERNAME, RMQ_PASSWORD and RMQ_VHOST).
/// </summary>
public static class Program
{
    public const string RoutingKey = "event.item_collected";
    public const string ReadyLine = "listening for event.item_collected";
    public const int MaxPrintedChars = 2048;

    public static async Task<int> Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the process alive after Ctrl+C, so Run can leave through the token and dispose
            // its channel and connection.
            e.Cancel = true;
            stop.Cancel();
        };
        return await Run(args, ProcessEnvironment.Instance, Console.Out, Console.Error, stop.Token);
    }

    /// <param name="args">"--count N" ends after N messages; without it the tool runs until cancelled.</param>
    public static async Task<int> Run(string[] args, IEnvironment env, TextWriter output, TextWriter errors, CancellationToken cancellation)
    {
        int? count = null;
        // A count of 0, a negative one or a non-number fails this test and falls to the usage text
        // with exit code 2; no arguments at all leave count null, which means no limit.
        if (args.Length == 2 && args[0] == "--count" && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) count = n;
        else if (args.Length != 0)
        {
            output.WriteLine("usage: CollectWatch [--count N]   (the broker from RMQ_HOST, RMQ_PORT, RMQ_USERNAME, RMQ_PASSWORD, RMQ_VHOST)");
            return args is ["--help"] or ["-h"] ? 0 : 2;
        }
        var portText = env.GetArg("RMQ_PORT");
        var port = 5672;
        if (portText is not null && !int.TryParse(portText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out port))
        {
            errors.WriteLine("RMQ_PORT is not a number.");
            return 2;
        }
        var factory = new ConnectionFactory
        {
            HostName = env.GetArg("RMQ_HOST") ?? "localhost",
            Port = port,
            UserName = env.GetArg("RMQ_USERNAME") ?? ConnectionFactory.DefaultUser,
            Password = env.GetArg("RMQ_PASSWORD") ?? ConnectionFactory.DefaultPass,
            VirtualHost = env.GetArg("RMQ_VHOST") ?? "local",
            RequestedConnectionTimeout = TimeSpan.FromSeconds(10),
        };
        try
        {
            await using var connection = await factory.CreateConnectionAsync(cancellation);
            await using var channel = await connection.CreateChannelAsync(cancellationToken: cancellation);
            // The same declaration as the publisher's: whichever side comes first makes the exchange.
            await channel.ExchangeDeclareAsync(BrokerCommunicator.NetcodeEvents, ExchangeType.Topic, durable: true, autoDelete: false, cancellationToken: cancellation);
            var queue = (await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true, cancellationToken: cancellation)).QueueName;
            await channel.QueueBindAsync(queue, BrokerCommunicator.NetcodeEvents, RoutingKey, cancellationToken: cancellation);
            // Continuations run asynchronously so that the rest of Run, which disposes the
            // channel, does not run inside the consumer's callback.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var seen = 0;
            var consumer = new AsyncEventingBasicConsumer(channel);
            consumer.ReceivedAsync += (_, delivery) =>
            {
                var text = Encoding.UTF8.GetString(delivery.Body.Span);
                // The lock keeps a delivery's line and the ready line from mixing, as the callback
                // can run while Run is still writing.
                lock (output) output.WriteLine(Platform.Core.Logging.PeerText.Escape(text, MaxPrintedChars));
                // With "--count 3" the third delivery raises seen to 3 and ends the wait; later
                // ones may still print until the channel closes, and their TrySetResult does
                // nothing.
                if (count is { } limit && Interlocked.Increment(ref seen) >= limit) done.TrySetResult();
                return Task.CompletedTask;
            };
            await channel.BasicConsumeAsync(queue, autoAck: true, consumer, cancellation);
            lock (output) output.WriteLine(ReadyLine);
            // A cancel during the wait ends it normally; one during the setup above throws and is
            // caught below, with the same exit code.
            using (cancellation.Register(() => done.TrySetResult())) await done.Task;
            return 0;
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return 0;
        }
        catch (Exception e) when (e is RabbitMQ.Client.Exceptions.BrokerUnreachableException or IOException or System.Net.Sockets.SocketException)
        {
            errors.WriteLine("broker unreachable at " + factory.HostName + ":" + port + ": " + e.Message);
            return 1;
        }
    }
}
