/*
 * Fetches a flat map of remote variables and serves it by key through typed accessors. A server
 * runs an endless loop that fetches again after each interval, while a client fetches in a loading
 * step, with a second step for the server clock. RemoteConfigChange and RequestReFetchRemoteConfig
 * replace the map between those runs. Each successful fetch builds a new dictionary and swaps it
 * in whole before an event is raised, so handlers read the new values, and a failed fetch leaves
 * the old map in place.
 */
using Game.Backend.Rest;
using Game.Loading;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;
using Platform.Core.Roles;

namespace Game.Backend.RemoteConfig;

/// <summary>
/// The backend's remote variables: one flat map fetched from "api/remote-config", read by key through typed
/// accessors. Each reader owns its key and keeps its own default when the key is absent. Main thread only.
/// </summary>
public class OrmundManager : IInitializable, IDisposable, IRemoteConfigReader
{
    public const string Endpoint = "api/remote-config";
    /// <summary>
    /// Seconds of scaled time between server fetches, so five minutes at normal speed.
    /// </summary>
    public const int ServerUpdateInterval = 300;
    public const LoadingStep LoadingRemoteConfigKey = LoadingStep.RemoteConfig;
    public const LoadingStep LoadingTimeModuleKey = LoadingStep.TimeModule;

    private readonly IApiHandler _api;
    private readonly IFrameLoop _loop;
    private readonly ILoadingVm? _loading;
    private readonly TimeModule? _timeModule;
    private readonly SignalBus? _signals;
    private readonly bool _isClient;
    private readonly LoggerCore _log;

    // Values as the wire had them: string, long, double, bool, null, BigInteger (beyond 64 bits) or a nested JToken.
    private Dictionary<string, object?>? variables;
    /// <summary>
    /// The latest requested fetch; while its task is unfinished, new callers get that same task.
    /// </summary>
    private TaskCompletionSource<bool>? reFetchSource;
    /// <summary>
    /// Exists only between Initialize and Dispose. Cancelling it ends the waits of the server loop
    /// and of RemoteConfigChange.
    /// </summary>
    private CancellationTokenSource? cts;

    /// <summary>The client's two loading steps: the loading run they join, the server clock the second starts, the signals a failure fires.</summary>
    [DependencyGroup]
    public sealed record ClientSteps([InjectOptional] ILoadingVm? Loading = null, [InjectOptional] TimeModule? TimeModule = null,
        [InjectOptional] SignalBus? Signals = null);

    public OrmundManager(IApiHandler api, IFrameLoop loop, ClientSteps? steps = null, [InjectOptional] ProgramRole? role = null,
        [InjectOptional] LoggerCore? log = null)
    {
        _log = log ?? Logger.Shared;
        _api = api;
        _loop = loop;
        _loading = steps?.Loading;
        _timeModule = steps?.TimeModule;
        _signals = steps?.Signals;
        _isClient = GetMultiplayerType.IsClient(role);
    }

    public bool Fetched { get; private set; }

    /// <summary>Raised after the first successful fetch (client: by every loading run's step).</summary>
    public event Action? OnFetchCompleted;

    /// <summary>Raised after every later replacement of the map.</summary>
    public event Action? OnRemoteConfigChanged;

    public virtual void Initialize()
    {
        cts = new CancellationTokenSource();
        if (!_isClient)
        {
            _ = RunServerSideLoop(cts.Token);
            return;
        }
        // A client without a loading run registers no steps, so its map stays null until
        // RemoteConfigChange or RequestReFetchRemoteConfig succeeds.
        if (_loading is null) return;
        _loading.RegisterStep(new LoadingTask(LoadingRemoteConfigKey, FetchClientSideRemoteConfig, OnClientStepFail));
        _loading.RegisterStep(new LoadingTask(LoadingTimeModuleKey, FetchClientSideTimeModule, OnClientStepFail));
    }

    public virtual void Dispose()
    {
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
    }

    // ---- accessors ----

    public bool VariableExist(string key) => variables is not null && variables.ContainsKey(key);

    /// <summary>
    /// Throws before the first fetch, and the dictionary throws for an absent key. A reader with
    /// its own default should therefore ask VariableExist first. A key that is present with a JSON
    /// null returns null.
    /// </summary>
    private object? Value(string key)
    {
        if (variables is null) throw new NullReferenceException("The remote configuration has not been fetched yet.");
        return variables[key];
    }

    /// <summary>
    /// Only text is accepted: a number or boolean throws instead of being converted.
    /// </summary>
    public string? GetStringData(string key) => Value(key) switch
    {
        null => null,
        string s => s,
        var other => throw new InvalidCastException($"{key} holds {KindName(other)}, not text"),
    };

    /// <summary>The low 32 bits of a 64-bit integer: values beyond the 32-bit range wrap.</summary>
    public int GetIntData(string key) => Value(key) switch
    {
        null => throw new NullReferenceException($"{key} is null"),
        long l => unchecked((int)l),
        var other => throw new InvalidCastException($"{key} holds {KindName(other)}, not an integer"),
    };

    /// <summary>
    /// Whole numbers are accepted as well, because a value written as 1 arrives as a long and only
    /// 1.0 arrives as a double. Numeric text such as "1.5" throws.
    /// </summary>
    public float GetFloatData(string key) => Value(key) switch
    {
        null => throw new NullReferenceException($"{key} is null"),
        double d => (float)d,
        float f => f,
        long l => l,
        var other => throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture, "Cannot convert {0} to float", KindName(other))),
    };

    /// <summary>
    /// No conversion is made: the text "true" and the number 1 both throw.
    /// </summary>
    public bool GetBoolData(string key) => Value(key) switch
    {
        null => throw new NullReferenceException($"{key} is null"),
        bool b => b,
        var other => throw new InvalidCastException($"{key} holds {KindName(other)}, not a boolean"),
    };

    /// <summary>Deserialises the value's JSON text (a text value is used unchanged, so it may carry a document).</summary>
    public T GetJsonData<T>(string key) =>
        JsonConvert.DeserializeObject<T>(TextForm(Value(key)), JsonConventions.CreateReaderSettings())!;

    /// <summary>As <see cref="GetJsonData{T}"/> with one converter; any failure is logged and gives the default.</summary>
    public T? GetJsonDataCustomHandler<T>(string key, JsonConverter converter)
    {
        // The lookup is inside the try, so an unfetched map or an absent key also gives the
        // default, as malformed JSON does.
        try
        {
            var settings = JsonConventions.CreateReaderSettings();
            settings.Converters.Add(converter);
            return JsonConvert.DeserializeObject<T>(TextForm(Value(key)), settings);
        }
        catch (Exception e)
        {
            _log.LogError(new Exception("[OrmundManager] Failed to deserialize " + key + " data: " + e.Message));
            return default;
        }
    }

    /// <summary>
    /// Rebuilds JSON text for the deserialiser, which is why booleans are lower case and numbers
    /// use the invariant culture, with a point whatever the device's language. Text is passed on
    /// without quotes: a value holding {"a":1} is read as an object, not as a string.
    /// </summary>
    private static string TextForm(object? value) => value switch
    {
        null => "null",
        string s => s,
        JToken t => t.ToString(Formatting.None),
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString() ?? "",
    };

    /// <summary>
    /// Names the stored kind for the accessors' exception messages only.
    /// </summary>
    private static string KindName(object value) => value switch
    {
        string => "String",
        long => "Int64",
        double => "Double",
        bool => "Boolean",
        BigInteger => "BigInteger",
        JObject => "JObject",
        JArray => "JArray",
        _ => value.GetType().Name,
    };

    /// <summary>Turns the answer's "data" object into the map, keeping each value as the wire had it.</summary>
    public static Dictionary<string, object?> ToVariables(JObject data)
    {
        // Keys are compared ordinally, so "Maintenance" and "maintenance" are different keys.
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in data.Properties()) map[p.Name] = ToValue(p.Value);
        return map;
    }

    /// <summary>
    /// The order of the arms matters: long and BigInteger are matched before the general integer
    /// arm, whose conversion throws beyond 64 bits. Other simple values, such as dates the parser
    /// recognised, become invariant text. Objects and arrays match no JValue arm and stay as tokens
    /// for GetJsonData.
    /// </summary>
    private static object? ToValue(JToken token) => token switch
    {
        JValue { Type: JTokenType.Null or JTokenType.Undefined } => null,
        JValue { Type: JTokenType.String } v => (string)v.Value!,
        JValue { Type: JTokenType.Integer, Value: long l } => l,
        JValue { Type: JTokenType.Integer, Value: BigInteger b } => b,
        JValue { Type: JTokenType.Integer } v => Convert.ToInt64(v.Value, CultureInfo.InvariantCulture),
        JValue { Type: JTokenType.Float } v => Convert.ToDouble(v.Value, CultureInfo.InvariantCulture),
        JValue { Type: JTokenType.Boolean, Value: bool b } => b,
        JValue v => v.ToString(CultureInfo.InvariantCulture),
        _ => token,
    };

    // ---- fetching ----

    private async Task<Dictionary<string, object?>?> TryFetch()
    {
        // Gives null both for a failed answer and for one without data, and leaves it to the
        // caller to wait, retry or report. Exceptions from the call pass through.
        var response = await _api.GetDataAsync<JObject>(Endpoint, (RetryOptions?)null, Array.Empty<string?>());
        if (!response.IsSucceed() || response.Result?.data is not { } data) return null;
        return ToVariables(data);
    }

    /// <summary>
    /// Unlike TryFetch it throws on a failed or empty answer, so that the loading step fails
    /// instead of ending quietly. The map and Fetched are set before the progress report and the
    /// event, because whatever those start may read the configuration.
    /// </summary>
    private async Task FetchClientSideRemoteConfig(IProgress<(bool done, int percent)> progress)
    {
        var response = await _api.GetDataAsync<JObject>(Endpoint, (RetryOptions?)null, Array.Empty<string?>());
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        var data = response.Result?.data ?? throw new NullReferenceException("The remote configuration answer carries no data.");
        variables = ToVariables(data);
        Fetched = true;
        progress.Report((true, 100));
        OnFetchCompleted?.Invoke();
    }

    /// <summary>
    /// Reports done only after the clock has been initialised; a missing clock or a failed start
    /// leaves the step as an exception.
    /// </summary>
    private async Task FetchClientSideTimeModule(IProgress<(bool done, int percent)> progress)
    {
        if (_timeModule is null) throw new InvalidOperationException("No server clock is bound.");
        await _timeModule.InitializeAsync();
        progress.Report((true, 100));
    }

    /// <summary>
    /// Shared by both client steps, so the signal doesn't tell which of them failed.
    /// </summary>
    private void OnClientStepFail() => _signals?.Fire(new GameEvents.OrmundManagerLoadingStepFail());

    private async Task RunServerSideLoop(CancellationToken token)
    {
        // Stays true until a fetch succeeds: if the first two attempts fail and the third works,
        // the third raises OnFetchCompleted and later ones raise OnRemoteConfigChanged. It is
        // cleared before the event, so a handler that throws doesn't make the next round count as
        // first.
        var first = true;
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (await TryFetch() is { } map)
                {
                    variables = map;
                    Fetched = true;
                    if (first) { first = false; OnFetchCompleted?.Invoke(); }
                    else OnRemoteConfigChanged?.Invoke();
                }
            }
            catch (Exception e)
            {
                // An exception from the fetch or from a handler is logged and the loop goes on,
                // trying again after the full interval.
                _log.LogError(e);
            }
            try { await _loop.Delay(ServerUpdateInterval, TimeKind.Scaled, FrameTiming.Update, token); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>A pushed change: fetches until an attempt succeeds, one second apart, until the manager is disposed.</summary>
    public async Task RemoteConfigChange()
    {
        // Before Initialize or after Dispose there is no source, so an already cancelled token is
        // used: one attempt is made, and the wait after a failure gets that token.
        var token = cts?.Token ?? new CancellationToken(true);
        try
        {
            while (true)
            {
                // A null answer leads to the wait and another attempt. An exception leaves the
                // loop and is logged below.
                if (await TryFetch() is { } map)
                {
                    variables = map;
                    OnRemoteConfigChanged?.Invoke();
                    return;
                }
                await _loop.Delay(1.0, TimeKind.Realtime, FrameTiming.Update, token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }

    /// <summary>Fetches again now; callers that ask while one is under way share its result.</summary>
    public Task<bool> RequestReFetchRemoteConfig()
    {
        // The source is stored before the fetch starts, so a caller that asks from within
        // OnRemoteConfigChanged also gets the pending task instead of starting another fetch.
        if (reFetchSource is { Task.IsCompleted: false } pending) return pending.Task;
        var source = new TaskCompletionSource<bool>();
        reFetchSource = source;
        _ = RequestReFetchRemoteConfigInternal(source);
        return source.Task;
    }

    private async Task RequestReFetchRemoteConfigInternal(TaskCompletionSource<bool> source)
    {
        try
        {
            if (await TryFetch() is { } map)
            {
                variables = map;
                // Raised before the result is set, so a caller that awaits true continues after
                // the change handlers have run.
                OnRemoteConfigChanged?.Invoke();
                source.TrySetResult(true);
                return;
            }
        }
        catch
        {
            // Any failure answers false; the previous map stays in force.
        }
        // Reached after a null answer or an exception, so each request is answered and no caller
        // waits forever on a failed fetch.
        source.TrySetResult(false);
    }
}
