/*
 * Carries theme states from ThemeRepository to the scene and to the feedback service.
 * GameThemeInitializer passes a ready definition to ThemeApplier, then to the light and weather
 * adapters, which do nothing, and last to MusicAdapter; on Fallback it restores the default look
 * and music. ThemeFeedbacker follows the same states on its own and starts a timer for each ready
 * theme. Both subscribe in Initialize and must be disposed to stop reacting.
 */
using Game.Player;
using Game.Social.Feedback;
using Platform.Engine.Audio;
using FreezeTimer = Game.Core.Time.Timer;

namespace Game.World.Themes;

/// <summary>A theme's lighting preset; a theme changes no lights.</summary>
public sealed class LightAdapter
{
    public void Apply(LightPreset preset) { }
}

/// <summary>A theme's weather preset; a theme changes no weather.</summary>
public sealed class WeatherAdapter
{
    public void Apply(WeatherPreset preset) { }
}

/// <summary>Starts a theme's soundtrack on the scene's main music, or the default track.</summary>
public sealed class MusicAdapter([InjectOptional] Tools.MusicManager? music, IAddressablesService addressables)
{
    public void Play(MusicRef? musicRef)
    {
        if (musicRef?.ClipRef is not { } clipRef)
        {
            music?.PlayMainMusic(null);
            return;
        }
        // Not awaited, so the caller goes on while the clip loads and PlayLoaded has to deal with
        // its own failures.
        _ = PlayLoaded(clipRef);
    }

    private async Task PlayLoaded(Platform.Content.References.AssetReference clipRef)
    {
        AudioClip? clip = null;
        // Whether the load throws or returns null, clip ends up null and the default track plays.
        try { clip = await addressables.LoadAsset<AudioClip>(clipRef); }
        catch (Exception) { clip = null; }
        // Checked after the load, because the scene and its music manager may have gone in the
        // meantime.
        if (music.IsAlive()) music!.PlayMainMusic(clip);
    }
}

/// <summary>
/// Puts the theme state on the scene: a ready theme on every slot and its music, or the default look and music.
/// A new scene brings new slots, so the applier forgets what it applied last.
/// </summary>
public sealed class GameThemeInitializer(ThemeRepository themeRepository, ThemeApplier themeApplier, LightAdapter lightAdapter,
    WeatherAdapter weatherAdapter, MusicAdapter musicAdapter, [InjectOptional] Tools.MusicManager? music = null) : IInitializable, IDisposable
{
    private IDisposable? sub;

    public void Initialize()
    {
        // Must come before the subscription, which may deliver the current state at once. If that
        // state holds the definition applied last, Apply would return without touching the new
        // slots.
        themeApplier.ForgetLastApplied();
        sub = themeRepository.ThemeStateRP.Subscribe(this, static (state, self) => _ = self.React(state));
    }

    private async Task React(ThemeState state)
    {
        try
        {
            switch (state)
            {
                // A CoreReady without a definition matches neither case, so look and music stay as
                // they are.
                case ThemeState.CoreReady { Definition: { } definition }:
                    // Apply returns once its sprites have loaded or failed, so the music starts
                    // after the slots are done.
                    await themeApplier.Apply(definition);
                    if (definition.LightPreset is { } light) lightAdapter.Apply(light);
                    if (definition.WeatherPreset is { } weather) weatherAdapter.Apply(weather);
                    musicAdapter.Play(definition.Music);
                    break;
                case ThemeState.Fallback:
                    await themeApplier.Apply(null);
                    if (music.IsAlive()) music!.PlayMainMusic(null);
                    break;
            }
        }
        catch (Exception e)
        {
            // Nobody awaits React, so an exception that is not logged here would go unnoticed.
            Logger.LogError(e);
        }
    }

    public void Dispose()
    {
        sub?.Dispose();
        sub = null;
    }
}

/// <summary>Asks the player about a theme a minute after it became ready, when they are free to answer.</summary>
public sealed class ThemeFeedbacker : IInitializable, IDisposable
{
    public const string FeedbackThemeKey = "feedback.theme";
    public const uint DelaySeconds = 60;

    /// <summary>
    /// Counts Initialize calls across all instances in the process, so it carries over from scene
    /// to scene.
    /// </summary>
    private static int counter;
#pragma warning disable CS0649 // nothing sets it yet
    private static bool openedCandyOnce;
#pragma warning restore CS0649

    private readonly ThemeRepository themeRepository;
    private readonly FeedBackerService? feedBackerService;
    private readonly Func<bool> isLocalPlayerFree;
    private readonly TimeProvider? timeProvider;
    private FreezeTimer? timer;
    private IDisposable? disposable;

    [Inject]
    public ThemeFeedbacker(ThemeRepository themeRepository, [InjectOptional] FeedBackerService? feedBackerService)
        : this(themeRepository, feedBackerService, LocalPlayerIsFree) { }

    /// <summary>
    /// Takes the free check and the time source as arguments, so the wait can run on a clock other
    /// than the real one.
    /// </summary>
    public ThemeFeedbacker(ThemeRepository themeRepository, FeedBackerService? feedBackerService, Func<bool> isLocalPlayerFree, TimeProvider? timeProvider = null)
    {
        this.themeRepository = themeRepository;
        this.feedBackerService = feedBackerService;
        this.isLocalPlayerFree = isLocalPlayerFree;
        this.timeProvider = timeProvider;
    }

    public static int Counter => counter;

    public bool HasPendingTimer => timer is not null;

    public void Initialize()
    {
        counter++;
        disposable = themeRepository.ThemeStateRP.Subscribe(this, static (s, self) => self.OnState(s));
    }

    private void OnState(ThemeState state)
    {
        switch (state)
        {
            case ThemeState.CoreReady ready:
                // A newer ready theme restarts the wait: with themes ready at 0 s and at 40 s, the
                // first timer is dropped and the question comes at 100 s.
                timer?.Dispose();
                var t = timer = new FreezeTimer(timeProvider);
                // Captured when the theme becomes ready, so the request names the city that
                // started this timer.
                var cityId = ready.Definition?.CityId ?? "";
                t.OnComplete.Subscribe(_ =>
                {
                    // Checked when the time is up, not when the timer starts. A player who is busy
                    // at that moment is not asked, and this timer does not try again.
                    if (isLocalPlayerFree()) feedBackerService?.RequestFeedback(FeedbackThemeKey, cityId, "stay");
                });
                t.Start(DelaySeconds);
                break;
            case ThemeState.Fallback when openedCandyOnce && counter > 1:
                feedBackerService?.RequestFeedback(FeedbackThemeKey, "candy", "travel");
                break;
        }
    }

    /// <summary>
    /// A missing state handler, an invalid reading or an InvalidOperationException from the lookup
    /// all count as not free, so in doubt the player is left alone.
    /// </summary>
    private static bool LocalPlayerIsFree()
    {
        try
        {
            if (PlayerRepository.PlayerData.GetLocalPlayer().PlayerGameState is not { } handler) return false;
            var (valid, state) = handler.Get();
            return valid && state.CurrentState == PlayerGameState.State.Free;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // Both fields are cleared after disposal, so a second Dispose does nothing.
        timer?.Dispose();
        timer = null;
        disposable?.Dispose();
        disposable = null;
    }
}
