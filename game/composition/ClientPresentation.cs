/*
 * Binds the client's sound, loading tips, adaptive render scale and phone-tab analytics into a
 * container, and defines two small adapters that those bindings use. Install is the entry point,
 * and a HasBinding check guards each step, so a service bound beforehand takes precedence over the
 * default here. One adapter forwards the loading view model's state and events; the other turns
 * tab clicks into tracker events.
 */
using Game.Chat.Private;
using Game.Loading;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI.Performance;
using Game.UI.Audio;
using Game.UI.Tips;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;

namespace Game.Composition;

/// <summary>The loading sequence as the render-scale controller reads it.</summary>
public sealed class LoadingPhaseAdapter(ILoadingVm vm) : ILoadingPhase
{
    public ReadOnlyReactiveProperty<bool> IsViewActive => vm.IsViewActive;

    public Observable<Unit> LoadingStartedEvent => vm.LoadingStartedEvent;

    public Observable<Unit> LoadingEndedEvent => vm.LoadingEndedEvent;
}

/// <summary>The phone tabs' analytics: the select-content events and the private chat's messages-button event.</summary>
public sealed class SegmentButtonAnalytics : ISegmentButtonAnalytics
{
    public void ReadFriendNotification() => Send("friend_list");

    public void ClickOnClan() => Send("clan");

    public void ClickOnMessages() => PrivateChat.Events.SendClickOnMessageButtonInPhone();

    /// <summary>
    /// The content type is the same for both callers and only the id differs: ClickOnClan yields
    /// the phone content type with id "clan".
    /// </summary>
    private static void Send(string contentId) => EventTracker.SelectContent(
    [
        new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, PrivateChat.Events.Phone),
        new EventTracker.TrackerData(PrivateChat.Events.ContentIdParameter, contentId),
    ]);
}

/// <summary>The client's sound (mixer volumes, effects), the loading tips, the adaptive render scale and the tabs' analytics.</summary>
public static class ClientPresentation
{
    public static void Install(DiContainer container)
    {
        if (!container.HasBinding<ISoundRepository>())
        {
            // A mixer bound in the container wins; otherwise the engine world's audio system
            // supplies it, so EngineWorld must be resolvable by then.
            var mixer = container.TryResolve<AudioMixer>() ?? AudioSystem.Of(container.Resolve<EngineWorld>()).Mixer;
            container.Install(new SoundRepositoryInstaller(mixer));
        }
        if (!container.HasBinding<SoundEffectManager>()) container.Install(new SoundEffectManager.Installer(persistent: true));
        if (!container.HasBinding<TextTipRepository>()) container.Install(new TextTipInstaller());
        // ILoadingVm is resolved inside the factory, so it is needed when the phase is first
        // built, not during this call.
        if (!container.HasBinding<ILoadingPhase>())
            container.Bind<ILoadingPhase>().FromMethod(ctx => new LoadingPhaseAdapter(ctx.Container.Resolve<ILoadingVm>())).AsSingle();
        // NonLazy has the container create the controller even if nothing asks for it.
        if (!container.HasBinding<GraphicsAdaptivePerformanceController>())
            container.BindInterfacesAndSelfTo<GraphicsAdaptivePerformanceController>().AsSingle().NonLazy();
        if (!container.HasBinding<ISegmentButtonAnalytics>()) container.Bind<ISegmentButtonAnalytics>().To<SegmentButtonAnalytics>().AsSingle();
    }
}
