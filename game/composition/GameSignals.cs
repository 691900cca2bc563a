using Game.Auth;
using Game.Backend.Realtime;
using Game.Backend.RemoteConfig;
using Game.Chat;
using Game.Content;
using Game.Cosmetics;
using Game.Minigames.Framework;
using Game.Minigames.Park;
using Game.Net;
using Game.Player;
using Game.Progression.LiveEvents;
using Game.Progression.Onboarding;
using Game.Shop;
using Game.Voice.Service;
using Game.World;

namespace Game.Composition;

/// <summary>
/// Declares the game-wide signals. A declared signal fired with nobody listening warns once per type outside
/// Production and stays silent in Production; ChairGameSitComplete never reports.
/// </summary>
public static class GameSignals
{
    public static MissingSubscriberBehavior MissingSubscriberFor(ModeConfig.Mode mode) =>
        mode == ModeConfig.Mode.Production ? MissingSubscriberBehavior.Ignore : MissingSubscriberBehavior.WarnOnce;

    /// <summary>The project-wide declarations that GameInstaller makes (91 signals), each feature's own part.</summary>
    public static void DeclareGameSignals(DiContainer container, ModeConfig.Mode mode)
    {
        var behaviour = MissingSubscriberFor(mode);
        // Feature containers made later inherit the setting for their own declarations.
        SignalBusInstaller.Install(container).DefaultMissingSubscriber = behaviour;
        RemoteConfigSignals.Declare(container, behaviour);
        RealtimeSignals.Declare(container, behaviour);
        AuthSignals.Declare(container, behaviour);
        UISignals.Declare(container, behaviour);
        NetSignals.Declare(container, behaviour);
        PlayerSignals.Declare(container, behaviour);
        ContentSignals.Declare(container, behaviour);
        CosmeticsSignals.Declare(container, behaviour);
        WorldSignals.Declare(container, behaviour);
        VoiceSignals.Declare(container, behaviour);
        ChatSignals.Declare(container, behaviour);
        ShopSignals.Declare(container, behaviour);
        MiniGameSignals.Declare(container, behaviour);
        ParkGameSignals.Declare(container, behaviour);
        OnboardingSignals.Declare(container, behaviour);
        LiveEventSignals.Declare(container, behaviour);
    }
}
