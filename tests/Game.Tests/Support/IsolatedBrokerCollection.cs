namespace Game.Tests.Support;

/// <summary>
/// The tests that count every message on the events exchange of the broker's own test virtual host
/// (TEST_RABBITMQ_ISOLATED_VHOST): one at a time, so none takes another's messages; the city servers and the other
/// broker tests publish on "/".
/// </summary>
[CollectionDefinition(Name)]
public sealed class IsolatedBrokerCollection
{
    public const string Name = "isolated broker host";

    public static string VirtualHost => Environment.GetEnvironmentVariable("TEST_RABBITMQ_ISOLATED_VHOST") ?? "/";
}
