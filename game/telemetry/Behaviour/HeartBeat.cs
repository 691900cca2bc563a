/*
 * Reports the local player's presence as a recurring telemetry event that carries the skin and,
 * inside a city, also the place, the position, the mount and the pet. Initialize starts Loop,
 * which waits out the interval between beats, while SendHeartBeatImmediate sends an extra beat
 * without shifting that schedule. Both go through TrySendHeartBeat, which has BuildParameters
 * gather the facts and hands them to BehaviouralDataService. Dispose sets a flag and cancels the
 * loop's token, which ends the loop and turns later calls into no-ops.
 */
using Game.Net;
using Game.Player;

namespace Game.Telemetry.Behaviour;

public interface IHeartBeat
{
    void Initialize();

    void SendHeartBeatImmediate();
}

/// <summary>
/// Sends "heartbeat" at start and then once a minute of real time (unaffected by the time scale) until disposed.
/// Every beat runs on the main thread, because it reads engine objects.
/// </summary>
public sealed class HeartBeat : IHeartBeat, IInitializable, IDisposable
{
    public const int HeartbeatIntervalMinutes = 1;
    public const string HeartbeatEventName = "heartbeat";

    public static class ParameterKeys
    {
        public const string SkinId = "skin_id";
        public const string MountId = "mount_id";
        public const string PetId = "pet_id";
        public const string CityName = "city_name";
        public const string PositionX = "x";
        public const string PositionY = "y";
    }

    private readonly BehaviouralDataService? behaviouralDataService;
    private readonly IProfileRepository profileRepository;
    private readonly LocationResolver locationResolver;
    private readonly INetworkProvider? networkProvider;
    private readonly IFrameLoop _loop;
    private readonly Func<PlayerRepository.PlayerData> _localPlayer;
    private readonly Func<IUserAccount, (string? Skin, int? Location)> _accountFacts;
    private readonly LoggerCore _log;
    private CancellationTokenSource? cancellationTokenSource;
    private bool isDisposed;

    /// <summary>Where a beat's facts come from: the account, the names of the places, the avatar's position.</summary>
    [DependencyGroup]
    public sealed record Facts(IProfileRepository Profiles, LocationResolver Locations, [InjectOptional] INetworkProvider? Network = null);

    [Inject]
    public HeartBeat([InjectOptional] BehaviouralDataService? behaviouralDataService, Facts facts, IFrameLoop loop)
        : this(behaviouralDataService, facts, loop, null, null, null) { }

    public HeartBeat(BehaviouralDataService? behaviouralDataService, Facts facts, IFrameLoop loop, Func<PlayerRepository.PlayerData>? localPlayer,
        Func<IUserAccount, (string? Skin, int? Location)>? accountFacts, LoggerCore? log)
    {
        this.behaviouralDataService = behaviouralDataService;
        profileRepository = facts.Profiles;
        locationResolver = facts.Locations;
        networkProvider = facts.Network;
        _loop = loop;
        _localPlayer = localPlayer ?? PlayerRepository.PlayerData.GetLocalPlayer;
        _accountFacts = accountFacts ?? AccountFacts.Read;
        _log = log ?? Logger.Shared;
    }

    public void Initialize()
    {
        if (isDisposed) return;
        cancellationTokenSource = new CancellationTokenSource();
        // Nothing awaits this task, so Loop ends its own cancellation quietly and TrySendHeartBeat
        // catches the errors of a beat.
        _ = Loop(cancellationTokenSource.Token);
    }

    private async Task Loop(CancellationToken token)
    {
        var interval = TimeSpan.FromMinutes(HeartbeatIntervalMinutes);
        try
        {
            await _loop.SwitchToMainThread(token);
            while (!isDisposed)
            {
                TrySendHeartBeat();
                await _loop.Delay(interval, TimeKind.Realtime, FrameTiming.Update, token);
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed during a wait: the loop ends quietly.
        }
    }

    /// <summary>
    /// Runs on the caller's thread with no switch, so call it from the main thread.
    /// </summary>
    public void SendHeartBeatImmediate() => TrySendHeartBeat();

    /// <summary>
    /// A beat that fails is logged and skipped, and the loop goes on to the next one. Without an
    /// event service the parameters are still built, then dropped.
    /// </summary>
    private void TrySendHeartBeat()
    {
        if (isDisposed) return;
        try
        {
            var parameters = BuildParameters();
            behaviouralDataService?.TriggerEvent(HeartbeatEventName, parameters);
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }

    internal SerializableDictionary<string, object?> BuildParameters()
    {
        var parameters = new SerializableDictionary<string, object?>();
        var playerObject = networkProvider?.GetLocalPlayerObject();
        // If the lookup throws, the entry keeps its default value and the beat continues without
        // registry data.
        PlayerRepository.PlayerData entry = default;
        try { entry = _localPlayer(); }
        catch { /* no registry entry yet */ }
        // With no player object the beat still goes out, with an empty bag. This exit precedes the
        // account check, so a missing account fails the beat only once a player object exists.
        if (playerObject is null) return parameters;

        var account = profileRepository.Account.CurrentValue
                      ?? throw new InvalidOperationException("[HeartBeat] No account is loaded.");
        var (skin, location) = _accountFacts(account);
        // Set before the exits below, so a player outside a city, or one whose position can't be
        // read, still reports the skin, which may be null.
        parameters[ParameterKeys.SkinId] = skin;
        if (location is not { } id || !locationResolver.IsCityLocation(id)) return parameters;
        if (!networkProvider!.GetPlayerPosition(playerObject, out var position)) return parameters;
        // Mount and pet are read only while the entry's network object exists and is not
        // destroyed; an empty value leaves its key out.
        var live = entry.NetworkObject is { } no && !no.GameObject.IsDestroyed;
        if (live && entry.Mount?.Get().value is { Length: > 0 } mount) parameters[ParameterKeys.MountId] = mount;
        if (live && entry.Pet?.Get().value is { Length: > 0 } pet) parameters[ParameterKeys.PetId] = pet;
        parameters[ParameterKeys.CityName] = locationResolver.GetLocationName(id);
        // Whole units, with halves going to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        parameters[ParameterKeys.PositionX] = (int)Math.Round(position.X, MidpointRounding.ToEven);
        parameters[ParameterKeys.PositionY] = (int)Math.Round(position.Y, MidpointRounding.ToEven);
        return parameters;
    }

    public void Dispose()
    {
        if (isDisposed) return;
        // Set before the cancel, so that code resumed by the cancellation already sees the
        // disposed state.
        isDisposed = true;
        cancellationTokenSource?.Cancel();
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = null;
    }
}
