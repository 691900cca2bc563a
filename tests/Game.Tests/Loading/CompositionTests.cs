/*
 * Composes the loading and start-up installers in one container and checks what they bind. The
 * test first binds by hand the services the installers are given, then installs, starts the
 * container and resolves the results. Last it builds the loading screen from that same container
 * and steps frames to see that the screen's start sets off one loading run.
 */
using Game.Telemetry;
using System.Numerics;
using Game.Backend.Rest;
using Game.Loading;
using Game.Composition.Startup;
using Game.Player;
using Game.Tests.Backend.Rest;
using Platform.Core.DI;
using Platform.Engine.Input;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using R3;

namespace Game.Tests.Loading;

/// <summary>The installers compose: the sequence is created at start and the start-up steps are registered.</summary>
public sealed class CompositionTests
{
    [Fact]
    public void The_loading_and_startup_installers_register_the_start_up_steps()
    {
        using var rest = new RestHarness(withStub: false);
        using var world = new EngineWorld(rest.Driver.Loop);
        UISystem.Get(world).ScreenSize = new Vector2(1280, 720);
        var container = new DiContainer();
        container.BindInstance<Platform.Core.Frame.IFrameLoop>(rest.Driver.Loop);
        container.BindInstance(world);
        container.BindInstance<IApiHandler>(rest.Api);
        container.BindInstance(new InputState());
        container.BindInstance<Game.Auth.IAuthenticatorRepository>(new Game.Auth.AuthenticatorRepository(rest.Api, null, () => "device"));
        container.BindInstance<IProfileRepository>(new ProfileRepository(rest.Api, () => "user"));
        container.BindFactory<Game.UI.SnackWithButtonData, Game.UI.Snacks.SnackWithButton, Game.UI.Snacks.SnackWithButton.Factory>();
        // The factory yields a FakeTracker, so spans are only noted in memory.
        container.Bind<ILoadingTracker>().FromInstance(new LoadingTrackerHelper { CreateTracker = _ => new FakeTracker() });
        container.Install<LoadingInstaller>();
        container.Install<StartupInstaller>();
        container.Start();
        var vm = container.Resolve<LoadingVm>();
        // Both lookups must give one object; otherwise steps could be registered on one view model
        // while the screen watched another.
        Assert.Same(vm, container.Resolve<ILoadingVm>());
        Assert.NotNull(container.Resolve<Init>());
        // Order() sorts by enum value, so the check holds whatever order the steps were registered
        // in; the expected list has to follow the enum's order.
        Assert.Equal([LoadingStep.Authenticate, LoadingStep.FetchProfile, LoadingStep.LoadGameScene], vm.RegisteredSteps.Order());
        Assert.IsType<EngineLoadingScenes>(container.Resolve<ILoadingScenes>());
        Assert.IsType<DesktopPushTokenSource>(container.Resolve<IPushTokenSource>());

        // The screen's start is the launch run.
        var screen = LoadingScreenBuilder.Create(container, world, "1.2.3");
        screen.View.IsServer = false;
        var started = 0;
        // Subscribed before the frames are stepped, so a start raised during them is counted.
        vm.LoadingStartedEvent.Subscribe(_ => started++);
        rest.Driver.Step(3);
        Assert.Equal(1, started);
        Assert.Contains("-V:[<color=#00AEFF>1.2.3</color>]", screen.Version.infoText!.Text);
        container.Dispose();
    }
}
