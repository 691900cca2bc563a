using Game.Content;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Tests.Content;
using Game.Tests.RemoteConfig;
using Game.Tests.UI;
using Platform.Content.Runtime;
using Platform.Core.Broker;
using Platform.Engine.Rendering;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Progression.Rewards;

/// <summary>
/// The UI world on the test clock with a REST client against the stub (signed in as <see cref="User"/>), the broker's
/// wallet message counted, and an icon finder: over the default pack's loaders when a pack is given, else web icons only.
/// </summary>
public sealed class RewardRig : IDisposable
{
    public const string User = "u1";

    private readonly MessageBroker _broker = new();
    private readonly string _empty = Directory.CreateTempSubdirectory("rewards-builtin-").FullName;
    private readonly BuiltInResources _builtIn;

    /// <summary>Makes textures on the test thread for loads on other threads, so that catalogue icons become UI pictures.</summary>
    public sealed class Textures(Renderer renderer)
    {
        private readonly int _main = Environment.CurrentManagedThreadId;
        private readonly System.Collections.Concurrent.BlockingCollection<(PixelImage Image, string Name, TaskCompletionSource<Texture> Done)> _queue = new();

        public Texture? Create(PixelImage image, string name)
        {
            if (Environment.CurrentManagedThreadId == _main) return renderer.CreateTexture(image, name);
            var done = new TaskCompletionSource<Texture>(TaskCreationOptions.RunContinuationsAsynchronously);
            _queue.Add((image, name, done));
            return done.Task.GetAwaiter().GetResult();
        }

        public void Drain()
        {
            while (_queue.TryTake(out var r)) r.Done.SetResult(renderer.CreateTexture(r.Image, r.Name));
        }
    }

    private readonly Textures? _textures;

    public RewardRig(DefaultPackHost? pack = null, Renderer? renderer = null)
    {
        if (renderer is not null) _textures = new Textures(renderer);
        Gate = new GateFixture();
        Gate.Api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(User));
        var c = Ui.Container;
        c.BindInstance(Log.Core);
        c.BindInstance(Ui.Tweens);
        c.BindInstance(_broker);
        CurrencyDisplay.DeclareMessages(c);
        _broker.GetSubscriber<CurrencyDisplay.UpdateWalletSignal>().Subscribe(_ => WalletUpdates++);
        if (pack is not null)
        {
            Loaders = new LoaderRig(pack, textures: _textures is null ? null : _textures.Create);
            Loaders.FireReady();
            _builtIn = pack.NewBuiltIn(_textures is null ? null : _textures.Create);
            Finder = new AssetFinder(new ItemLoaders(Loaders.Skins, Loaders.Pets, Loaders.Mounts, Loaders.Emotes, Loaders.Gestures, Loaders.Auras), Gate.Api, _builtIn);
            if (_textures is not null) Finder.TextureFactory = _textures.Create;
        }
        else
        {
            _builtIn = new BuiltInResources(_empty);
            Finder = new AssetFinder(new ItemLoaders(null!, null!, null!, null!, null!), Gate.Api, _builtIn);
        }
        c.BindInstance(Finder);
        if (pack is not null) c.BindInstance(_builtIn);
    }

    public GateFixture Gate { get; }
    public UiFixture Ui => Gate.Ui;
    public StubServer Stub => Gate.Stub;
    public FakeLogger Log { get; } = new();
    public AssetFinder Finder { get; }
    public LoaderRig? Loaders { get; }
    public int WalletUpdates { get; private set; }

    public IReadOnlyList<StubRequest> Requests(string path, string? method = null) => Stub.Log.ForPath(path, method);

    public string Web(string path) => Stub.BaseUrl + path;

    public void ServePicture(string path) => Stub.MapAnswer("GET", path, StubAnswer.Binary(Backend.Rest.TestPictures.Png(24, 16), "image/png"));

    public double Now => Ui.Driver.Loop.RealtimeSinceStartup;

    /// <summary>Frames of zero length (the loaders' loop too) until <paramref name="done"/>: waiting on sockets and loads costs no test time.</summary>
    public void Settle(Func<bool> done, double limitSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("not settled in time");
            Ui.Driver.Step(1, 0f);
            Loaders?.Driver.Step(1, 0f);
            _textures?.Drain();
            Thread.Yield();
        }
    }

    /// <summary>Advances the clock by whole frames for about <paramref name="seconds"/>, with no call in flight at each step.</summary>
    public void Seconds(double seconds)
    {
        var end = Now + seconds - UiFixture.Frame / 2;
        while (Now < end)
        {
            Settle(() => Gate.Calls.Pending == 0);
            Ui.Step();
            Loaders?.Driver.Step(1, 0f);
        }
    }

    public void Run(Func<Task> body)
    {
        var t = Ui.Driver.Start(async () => { await body(); return true; });
        Settle(() => t.IsCompleted);
        t.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Loaders?.Dispose();
        _builtIn.Dispose();
        Gate.Dispose();
        try { Directory.Delete(_empty, true); } catch (IOException) { }
    }
}
