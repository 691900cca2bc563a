/*
 * Gives the content tests a real asset pack on a loopback host and a wired client over it.
 * DefaultPackHost copies art drawn once per process into its own folder, builds the pack there and
 * serves its remote part. LoaderRig adds one test's cache folder, client, signal bus, hand-driven
 * frame loop and loaders. A test makes a rig, calls Ready if it wants the tables loaded first, and
 * drives its loads with Run or Fails. Rigs have to be disposed before the host, whose Dispose
 * deletes the folder that holds their caches.
 */
using Game.Content;
using Game.Core;
using Platform.Content.References;
using Platform.Content.Runtime;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Tools.ContentArt;
using Tools.ContentBuilder;
using Tools.ContentHost;

namespace Game.Tests.Content;

/// <summary>The default pack, drawn and built once, served by the content host on loopback.</summary>
public sealed class DefaultPackHost : IDisposable
{
    /// <summary>The programs' registry: the pack's templates name game components (the skin announcer, the clip setter) and UI ones (the shop's backgrounds).</summary>
    public static readonly ComponentRegistry GameComponents = Game.Composition.GameComponents.Registry();

    // Drawing the pack takes seconds; each host copies one drawing made for the whole test process.
    private static readonly Lazy<string> Drawn = new(() =>
    {
        // Process id and random suffix keep test processes running side by side out of each
        // other's drawings.
        var folder = Path.Combine(Path.GetTempPath(), "game-content-tests", "drawn-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        new PackData(folder).WriteAll();
        // Deleted only at process exit, since any host created later in the run still copies from
        // this folder.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        // In this mode one thread draws while others wait, and an exception from the drawing is
        // kept and thrown again to later readers.
        return folder;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The order matters: the build reads the manifest from the copied assets, and the server is
    /// started on a folder the build has just written. A failed build throws here, so no test runs
    /// on a partial pack.
    /// </summary>
    public DefaultPackHost()
    {
        Root = Path.Combine(Path.GetTempPath(), "game-content-tests", Guid.NewGuid().ToString("N"));
        CopyTree(Drawn.Value, Path.Combine(Root, "assets"));
        PackBuilder.BuildOrThrow(new BuildOptions
        {
            ManifestPath = Path.Combine(Root, "assets", "manifest.json"), OutputFolder = Pack, Force = true,
        });
        Host = ContentHostServer.Start(RemoteRoot);
    }

    /// <summary>
    /// Pack and RemoteRoot are computed from this on each read, so the constructor assigns it
    /// first.
    /// </summary>
    public string Root { get; }
    public string Pack => Path.Combine(Root, "out");
    public string RemoteRoot => Path.Combine(Pack, "remote");
    public ContentHostServer Host { get; private set; }

    /// <summary>The catalogue folder of a variant on the running host.</summary>
    public string CatalogUrl(string variant = "Test") => $"{Host.BaseUrl}{variant}/";

    /// <summary>
    /// The random suffix lets callers reuse a name: two requests for "cache" give two separate
    /// folders, each "cache-" plus eight hex digits.
    /// </summary>
    public string NewFolder(string name)
    {
        var p = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>A client of the Test variant with its own cache; <paramref name="shipped"/> gives it the first-run catalogue.</summary>
    public ContentSystem NewClient(string cache, bool shipped = true, string? url = null, EngineLog? log = null,
        Func<Platform.Engine.Rendering.PixelImage, string, Platform.Engine.Rendering.Texture?>? textures = null, params string[] variants)
    {
        // No variants means Test alone, which gets the host's Test/ address and the shipped/Test
        // folder. A given url replaces the address of each listed variant, and shipped = false
        // leaves the client without a first-run catalogue.
        if (variants.Length == 0) variants = ["Test"];
        return new ContentSystem(new ContentSystemOptions
        {
            Catalogs = variants.Select(v => new CatalogSource(v, url ?? CatalogUrl(v), shipped ? Path.Combine(Pack, "shipped", v) : null)).ToList(),
            CacheFolder = cache,
            Components = GameComponents,
            Log = log,
            TextureFactory = textures,
        });
    }

    /// <summary>
    /// Reads the pack's builtin folder directly, with no catalogue or cache folder set. The caller
    /// disposes the result.
    /// </summary>
    public BuiltInResources NewBuiltIn(Func<Platform.Engine.Rendering.PixelImage, string, Platform.Engine.Rendering.Texture?>? textures = null) =>
        new(Path.Combine(Pack, "builtin"), new ContentSystemOptions { Components = GameComponents, TextureFactory = textures });

    private static void CopyTree(string from, string to)
    {
        // Folders are created first because File.Copy does not make them. The target itself is
        // created separately, as the enumeration leaves out the root. Copying does not overwrite,
        // so the target must not already hold these files.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        // The server stops before the folder it serves from is deleted; files still locked are
        // left behind without failing the run.
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One test's client, signal bus, frame loop and the five loaders, all over the served default pack.</summary>
public sealed class LoaderRig : IDisposable
{
    /// <summary>
    /// The callback beforeInit runs when client, loop and signal bus exist but the loader
    /// properties are still null. With initialise = false the loaders are constructed but their
    /// Initialize is not called.
    /// </summary>
    public LoaderRig(DefaultPackHost pack, bool isServer = false, bool initialise = true, Action<LoaderRig>? beforeInit = null,
        Func<Platform.Engine.Rendering.PixelImage, string, Platform.Engine.Rendering.Texture?>? textures = null)
    {
        Pack = pack;
        Cache = pack.NewFolder("cache");
        Log = new CaptureLogSink();
        // Client and loaders write to the same sink, so Warnings and the failure text in Ready can
        // draw on both.
        Content = pack.NewClient(Cache, log: new EngineLog(Log), textures: textures);
        Driver = new ManualFrameDriver();
        Context = new LoaderContext(Content, Driver.Loop, new EngineLog(Log));
        Signals = new SignalBus();
        // Has to precede the Initialize calls below, through which the loaders subscribe to this
        // signal.
        Signals.DeclareSignal<GameEvents.AddressableCatalogFetchResult>();
        beforeInit?.Invoke(this);
        Skins = new SkinLoader(new AssetReference(ContentTableKeys.Skins), Signals, Context) { IsServer = isServer };
        Pets = new PetLoader(new AssetReference(ContentTableKeys.Pets), Signals, Context) { IsServer = isServer };
        Mounts = new MountLoader(new AssetReference(ContentTableKeys.Mounts), Signals, Context) { IsServer = isServer };
        Emotes = new EmoteLoader(new AssetReference(ContentTableKeys.Emotes), Signals, Context) { IsServer = isServer };
        Gestures = new CustomAnimationLoader(new AssetReference(ContentTableKeys.Gestures), Signals, Context) { IsServer = isServer };
        Auras = new AuraLoader(AuraTable ?? new AssetReference(ContentTableKeys.Auras), Signals, Context) { IsServer = isServer };
        if (initialise)
        {
            Skins.Initialize(); Pets.Initialize(); Mounts.Initialize(); Emotes.Initialize(); Gestures.Initialize(); Auras.Initialize();
        }
    }

    public DefaultPackHost Pack { get; }
    public string Cache { get; }
    public CaptureLogSink Log { get; }
    public ContentSystem Content { get; }
    public ManualFrameDriver Driver { get; }
    public LoaderContext Context { get; }
    public SignalBus Signals { get; }
    public SkinLoader Skins { get; }
    public PetLoader Pets { get; }
    public MountLoader Mounts { get; }
    public EmoteLoader Emotes { get; }
    public CustomAnimationLoader Gestures { get; }
    public AuraLoader Auras { get; }

    /// <summary>The aura table's reference, when a test sets another one before the loaders are made.</summary>
    public AssetReference? AuraTable { get; set; }

    /// <summary>
    /// Picks out the loaders' messages by their prefix, so changing that prefix in the loaders
    /// would empty this list without an error.
    /// </summary>
    public IEnumerable<string> Warnings => Log.Records.Where(r => r.Message.StartsWith("[BaseLoader]", StringComparison.Ordinal)).Select(r => r.Message);

    /// <summary>The client's catalogue, read from the shipped one when not yet initialised.</summary>
    public Platform.Content.Runtime.LoadedCatalog Catalog
    {
        get
        {
            // Blocks the calling thread for up to 30 seconds and runs no frames. Single then holds
            // because the rig's client is created with the Test variant alone.
            if (!Content.IsInitialized) ManualFrameDriver.WaitBounded(Content.InitializeAsync().Task, TimeSpan.FromSeconds(30));
            return Content.Database.Catalogs.Single();
        }
    }

    /// <summary>
    /// Only sends the signal; the tables may still be loading when this returns, which is why Ready
    /// waits for them.
    /// </summary>
    public void FireReady() => Driver.Run(() => Signals.Fire(new GameEvents.AddressableCatalogFetchResult(true)));

    /// <summary>Starts <paramref name="body"/> on the loop and runs frames until it ends.</summary>
    public T Run<T>(Func<Task<T>> body) => Finish(Driver.Start(body));

    /// <summary>
    /// The limit is 30 seconds of real time. GetResult rethrows a load's own exception, not an
    /// AggregateException, so tests can assert on its exact type.
    /// </summary>
    public T Finish<T>(Task<T> task)
    {
        Assert.True(Driver.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the load did not finish");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The counterpart of Finish for loads that must fail: a task that succeeds or is cancelled
    /// fails the assertion, and the real exception is taken out of the AggregateException.
    /// </summary>
    public Exception Fails<T>(Func<Task<T>> body)
    {
        var task = Driver.Start(body);
        Assert.True(Driver.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the load did not finish");
        Assert.True(task.IsFaulted, "the load was expected to fail");
        return task.Exception!.InnerException!;
    }

    /// <summary>Fires the catalogue signal and runs frames until every table loader's gate is open.</summary>
    public void Ready()
    {
        FireReady();
        // A loader's table counts as loaded once its Table is no longer null. On timeout the
        // logged messages go into the failure text, since the loaders report their errors there.
        Assert.True(Driver.StepUntilReal(() => Skins.Table != null && Pets.Table != null && Mounts.Table != null && Emotes.Table != null && Auras.Table != null,
            TimeSpan.FromSeconds(10)), "tables did not load: " + string.Join(" | ", Log.Records.Select(r => r.Message + r.Exception?.Message)));
        Driver.Step(2);
    }

    public void Dispose()
    {
        // The loaders go first because they work through the client and the loop, which are
        // released after them.
        Skins.Dispose(); Pets.Dispose(); Mounts.Dispose(); Emotes.Dispose(); Gestures.Dispose(); Auras.Dispose();
        Content.Dispose();
        Driver.Dispose();
    }
}
