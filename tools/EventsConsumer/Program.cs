using System.Text;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;

// Prints each message of the "netcode.events" exchange as one line: its routing key, then its JSON body.
// Usage: EventsConsumer [BINDING_KEY]   (default "#", every event; "game.*" for the table matches)
// The broker comes from the variables the city server reads: RMQ_HOST, RMQ_PORT, RMQ_USERNAME, RMQ_PASSWORD, RMQ_VHOST.

const string Exchange = "netcode.events";
var binding = args.Length > 0 ? args[0] : "#";
string Env(string name, string fallback) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : fallback;
if (!int.TryParse(Env("RMQ_PORT", "5672"), out var port))
{
    Console.Error.WriteLine("events: RMQ_PORT is not a port number");
    return 2;
}
var factory = new ConnectionFactory
{
    HostName = Env("RMQ_HOST", "127.0.0.1"),
    Port = port,
    UserName = Env("RMQ_USERNAME", "guest"),
    Password = Env("RMQ_PASSWORD", "guest"),
    VirtualHost = Env("RMQ_VHOST", "/"),
};
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
try
{
    await using var connection = await factory.CreateConnectionAsync(stop.Token);
    await using var channel = await connection.CreateChannelAsync(cancellationToken: stop.Token);
    // The same declaration as the servers', so the consumer may start first.
    await channel.ExchangeDeclareAsync(Exchange, ExchangeType.Topic, durable: true, autoDelete: false, cancellationToken: stop.Token);
    var queue = await channel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true, cancellationToken: stop.Token);
    await channel.QueueBindAsync(queue.QueueName, Exchange, binding, cancellationToken: stop.Token);
    var consumer = new AsyncEventingBasicConsumer(channel);
    consumer.ReceivedAsync += (_, message) =>
    {
        Console.WriteLine($"{message.RoutingKey} {Encoding.UTF8.GetString(message.Body.Span)}");
        return Task.CompletedTask;
    };
    await channel.BasicConsumeAsync(queue.QueueName, autoAck: true, consumer, stop.Token);
    Console.WriteLine($"events: listening on {factory.HostName}:{factory.Port} \"{Exchange}\" with \"{binding}\"");
    await Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
    return 0;
}
catch (Exception e) when (e is RabbitMQ.Client.Exceptions.BrokerUnreachableException or OperationCanceledException)
{
    if (stop.IsCancellationRequested) return 0;
    Console.Error.WriteLine($"events: the broker at {factory.HostName}:{factory.Port} is unreachable ({e.Message})");
    return 1;
}
