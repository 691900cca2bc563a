using Newtonsoft.Json;

namespace Game.Backend.Rest;

/// <summary>
/// The server clock: one backend answer per loading run, then the monotonic real-time clock. Half the round trip
/// is added to the answer, so the mark sits where the server most likely read its clock.
/// </summary>
public sealed class TimeModule : IDisposable
{
    public const string Endpoint = "api/time";
    private const string NotInitialized = "module is not initialized yet";

    // The last one made, in this flow of execution, else in the process: several engines in one process (tests)
    // each keep finding their own.
    private static readonly Platform.Core.Hosting.FlowDefault<TimeModule> s_instance = new();
    private readonly Platform.Core.Hosting.FlowDefault<TimeModule>.Slot _slot;

    private readonly IApiHandler apiHandler;
    private readonly IFrameClock _clock;
    private readonly ReactiveProperty<bool> initialized = new(false);
    private DateTime universalServerTime;
    private double universalEngineTime;

    [Platform.Core.DI.Inject]
    public TimeModule(IApiHandler apiHandler, IFrameLoop loop) : this(apiHandler, loop.Clock) { }

    public TimeModule(IApiHandler apiHandler, IFrameClock clock)
    {
        this.apiHandler = apiHandler;
        _clock = clock;
        _slot = s_instance.Replace(this);
    }

    public static TimeModule Instance => s_instance.Value ?? throw new InvalidOperationException(NotInitialized);

    public ReadOnlyReactiveProperty<bool> Initialized => initialized;

    public DateTime UtcNow => initialized.Value
        ? universalServerTime.AddSeconds(_clock.RealtimeSinceStartup - universalEngineTime)
        : throw new InvalidOperationException(NotInitialized);

    /// <summary>Client only: starts a synchronisation and drops its failure. The server sends nothing.</summary>
    public void Initialize()
    {
        if (GetMultiplayerType.IsServer()) return;
        _ = InitializeAsync().ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    public async Task InitializeAsync()
    {
        initialized.Value = false;
        var requestStart = _clock.RealtimeSinceStartup;
        var server = await UtcServerTime();
        var now = _clock.RealtimeSinceStartup;
        universalServerTime = server.AddSeconds((now - requestStart) / 2);
        universalEngineTime = now;
        initialized.Value = true;
        Logger.Log(UtcNow.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The backend's time in UTC, leaving the clock alone.</summary>
    public async Task<DateTime> UtcServerTime()
    {
        var response = await apiHandler.GetDataAsync<DataModel>(Endpoint, Array.Empty<string?>());
        if (!response.IsSucceed())
            throw new ApiException(response.ResponseMessage, response.ResponseCode, Endpoint);
        var time = response.Result?.data?.time ?? throw new ApiException("time missing in answer", response.ResponseCode, Endpoint);
        return time.Kind switch
        {
            DateTimeKind.Utc => time,
            DateTimeKind.Local => time.ToUniversalTime(),
            _ => TimeZoneInfo.ConvertTimeToUtc(time, _clock.DeviceTime.LocalTimeZone),
        };
    }

    public void Dispose()
    {
        initialized.Dispose();
        s_instance.Release(_slot);
    }

    public sealed class DataModel
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("time")] public DateTime? time { get; set; }
#pragma warning restore IDE1006
    }
}

public static class TimeModuleExtensions
{
    /// <summary>Ignores its argument: the server clock's now.</summary>
    public static DateTime ServerOrientatedUtc(this DateTime _) => TimeModule.Instance.UtcNow;
}
