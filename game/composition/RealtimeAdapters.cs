using Game.Backend.Realtime;
using Game.Backend.RemoteConfig;
using Game.Telemetry;
using Game.Telemetry.Behaviour;

namespace Game.Composition;

/// <summary>
/// What the realtime socket needs of other subsystems, built from the services that provide it: the remote map's
/// values and pushed-change refetch (the remote-configuration manager) and the behavioural events sink.
/// </summary>
public static class RealtimeAdapters
{
    public static void Bind(DiContainer container)
    {
        if (!container.HasBinding<IRemoteConfigValues>() || !container.HasBinding<IRemoteConfigRefresh>())
        {
            container.Bind<OrmundRealtimeAdapter>().FromMethod(ctx => new OrmundRealtimeAdapter(ctx.Container.Resolve<OrmundManager>())).AsSingle();
            if (!container.HasBinding<IRemoteConfigValues>())
                container.Bind<IRemoteConfigValues>().FromMethod(ctx => ctx.Container.Resolve<OrmundRealtimeAdapter>()).AsSingle();
            if (!container.HasBinding<IRemoteConfigRefresh>())
                container.Bind<IRemoteConfigRefresh>().FromMethod(ctx => ctx.Container.Resolve<OrmundRealtimeAdapter>()).AsSingle();
            if (!container.HasBinding<IRemoteConfigFetchState>())
                container.Bind<IRemoteConfigFetchState>().FromMethod(ctx => ctx.Container.Resolve<OrmundRealtimeAdapter>()).AsSingle();
        }
        if (!container.HasBinding<IBehaviouralEvents>() && container.HasBinding<BehaviouralDataService>())
            container.Bind<IBehaviouralEvents>().FromMethod(ctx => new BehaviouralEventsAdapter(ctx.Container.Resolve<BehaviouralDataService>())).AsSingle();
    }
}

/// <summary>The remote-configuration manager as the socket reads it.</summary>
public sealed class OrmundRealtimeAdapter(OrmundManager ormund) : IRemoteConfigValues, IRemoteConfigRefresh, IRemoteConfigFetchState
{
    public bool Fetched => ormund.Fetched;

    public event Action? OnFetchCompleted
    {
        add => ormund.OnFetchCompleted += value;
        remove => ormund.OnFetchCompleted -= value;
    }

    public bool VariableExist(string key) => ormund.VariableExist(key);

    /// <summary>An absent or null value reads as empty, which the socket treats as "not configured".</summary>
    public string GetStringData(string key) => ormund.GetStringData(key) ?? "";

    public void RemoteConfigChange() => ormund.RemoteConfigChange().Forget();
}

/// <summary>The behavioural data service as the socket's telemetry sink.</summary>
public sealed class BehaviouralEventsAdapter(BehaviouralDataService service) : IBehaviouralEvents
{
    public void TriggerEvent(string eventName, Dictionary<string, object> eventParams)
    {
        var copy = new SerializableDictionary<string, object?>();
        foreach (var (k, v) in eventParams) copy[k] = v;
        service.TriggerEvent(eventName, copy);
    }

    /// <summary>The service hands each event to the analytics client as it comes; nothing is queued here.</summary>
    public void FlushQueue() { }
}
