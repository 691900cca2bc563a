using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Loading;
using Game.Tests.UI;
using Game.UI;
using Platform.Core.Frame;
using Platform.Core.Roles;
using Platform.Core.Signals;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.RemoteConfig;

/// <summary>The UI world of <see cref="UiFixture"/> with a REST client on its frame loop against a loopback stub.</summary>
public sealed class GateFixture : IDisposable
{
    public UiFixture Ui { get; }
    public StubServer Stub { get; } = StubServer.Start();
    public ApiHandler RealApi { get; }
    public IApiHandler Api { get; }
    public InFlightApi Calls { get; }
    public FakeLoadingVm Loading { get; } = new();
    public FakeUrlOpener Urls { get; } = new();
    public FakeTimeProvider Clock { get; }
    public SignalBus Signals { get; } = new();
    public OrmundManager Ormund { get; }
    readonly string _data = Directory.CreateTempSubdirectory("gate-tests-").FullName;

    /// <summary><paramref name="clock"/>: the device clock; 2026-03-01 12:00 UTC unless given.</summary>
    public GateFixture(float width = 1920, float height = 1080, FakeTimeProvider? clock = null)
    {
        Clock = clock ?? new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        Ui = new UiFixture(width, height, time: Clock);
        // The date stays where the test sets it, whatever the waits for the stub take in frames.
        Ui.Driver.WallClockFollowsFrames = false;
        Stub.Use<RemoteConfigModule>();
        RealApi = new ApiHandler(Stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = Ui.Driver.Loop, PersistentDataPath = _data });
        (Api, Calls) = InFlightApi.Wrap(RealApi);
        var c = Ui.Container;
        c.BindInstance(Api);
        c.BindInstance<ILoadingVm>(Loading);
        c.BindInstance<IUrlOpener>(Urls);
        c.BindInstance(Signals);
        c.BindInstance(ProgramRole.Client);
        Ormund = new OrmundManager(Api, Ui.Driver.Loop, Loading, null, Signals, ProgramRole.Client);
        c.BindInstance(Ormund);
        c.BindInstance<IRemoteConfigReader>(Ormund);
    }

    public RemoteConfigStore Store => Stub.Store<RemoteConfigStore>();

    public int Requests(string path) => Stub.Log.ForPath(path).Count;

    /// <summary>Steps frames of the usual length while no call is in flight and frames of zero length while one is.</summary>
    public void Pump(Func<bool> done, double limitSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("not done in time");
            if (Calls.Pending > 0) Ui.Driver.StepUntilReal(() => Calls.Pending == 0 || done(), left, 0f);
            else Ui.Step();
        }
    }

    public void Run(Func<Task> body)
    {
        var t = Ui.Driver.Start(async () => { await body(); return true; });
        Pump(() => t.IsCompleted);
        t.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Ormund.Dispose();
        RealApi.Dispose();
        Stub.Dispose();
        Ui.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

