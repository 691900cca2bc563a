using Game.Backend.RemoteConfig;
using Game.Loading;
using ScriptedApi = Game.Tests.Net.ScriptedApi;
using Game.Tests.RemoteConfig;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Core.Roles;
using TestKit;

namespace Game.Tests.Chat;

/// <summary>The remote-configuration manager over a backend whose variables the test writes, on a manual frame loop.</summary>
internal sealed class ChatRemote : IDisposable
{
    public ChatRemote(ManualFrameDriver? driver = null)
    {
        Driver = driver ?? new ManualFrameDriver();
        _ownsDriver = driver is null;
        var api = new ScriptedApi { Script = _ => Task.FromResult((200, "Success", (JToken?)Values.DeepClone())) };
        Manager = new OrmundManager(api, Driver.Loop, new(Loading), ProgramRole.Client);
        Manager.Initialize();
    }

    private readonly bool _ownsDriver;

    public ManualFrameDriver Driver { get; }
    public FakeLoadingVm Loading { get; } = new();
    public OrmundManager Manager { get; }

    /// <summary>What the next fetch answers.</summary>
    public JObject Values { get; } = new();

    /// <summary>The launch run's remote-configuration step: the first fetch.</summary>
    public void FirstFetch() => Wait(Loading.Step(LoadingStep.RemoteConfig).ExecuteAsync(new FakeLoadingProgress()));

    /// <summary>A later fetch that replaces the map and tells the subscribers of a change.</summary>
    public void Refetch() => Assert.True(Wait(Manager.RequestReFetchRemoteConfig()));

    private T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.Result;
    }

    private void Wait(Task task)
    {
        Driver.StepUntil(() => task.IsCompleted, 100);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Manager.Dispose();
        if (_ownsDriver) Driver.Dispose();
    }
}
