using Game.Backend.Rest;
using Newtonsoft.Json;
using Platform.Core.Device;

namespace Game.Auth;

/// <summary>The login the backend confirmed. Held in memory only, never stored on the device.</summary>
public sealed class Session
{
    public Session(string token, string userId, bool isFirstSession)
    {
        Token = token;
        UserID = userId;
        IsFirstSession = isFirstSession;
    }

    public string UserID { get; }
    public string Token { get; }
    public bool IsFirstSession { get; }

    // The token never reaches a log line through a careless interpolation.
    public override string ToString() => $"Session({UserID}, first: {IsFirstSession})";
}

/// <summary>A login or verification body; members that are not set are left out.</summary>
public sealed class AuthData
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("mobile", NullValueHandling = NullValueHandling.Ignore)] public string? phoneNumber { get; set; }
    [JsonProperty("code", NullValueHandling = NullValueHandling.Ignore)] public string? otpCode { get; set; }
    [JsonProperty("device_id", NullValueHandling = NullValueHandling.Ignore)] public string? deviceId { get; set; }
#pragma warning restore IDE1006
}

/// <summary>The payload of a login answer.</summary>
public sealed class LoginResponse
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("token")] public string? token { get; set; }
    [JsonProperty("uuid")] public string? userId { get; set; }
#pragma warning restore IDE1006
}

/// <summary>The client's one holder of the login; every failure comes back through the returned task.</summary>
public interface IAuthenticatorRepository
{
    Session? Session { get; }
    Task<Session> Login();
    Task RequestVerification(string mobileNumber);
    Task<bool> Verify(string mobileNumber, string otpCode);
    Task Logout();
}

/// <summary>Where the device identifier comes from: on the desktop, the per-install id the REST client also sends.</summary>
public interface IDeviceIdentifier
{
    string DeviceId { get; }
}

public sealed class InstallIdDeviceIdentifier(DeviceInfo device) : IDeviceIdentifier
{
    public string DeviceId => device.InstallId;
}

public class AuthenticatorRepository : IAuthenticatorRepository
{
    public const string AuthorizationHeaderKey = "Authorization";
    public const string LoginEndpoint = "api/auth";
    public const string VerifyEndpoint = "api/auth/verify";
    public const string LogoutEndpoint = "api/auth/logout";

    private readonly IApiHandler _api;
    private readonly SignalBus? _signals;
    private readonly Func<string> _deviceId;
    private readonly LoggerCore _log;
    private Session? _session;

    [Inject]
    public AuthenticatorRepository(IApiHandler api, [InjectOptional] SignalBus? signals = null, [InjectOptional] IDeviceIdentifier? device = null,
        [InjectOptional] DeviceInfo? deviceInfo = null, [InjectOptional] LoggerCore? log = null)
        : this(api, signals, DeviceIdSource(device, deviceInfo), log) { }

    public AuthenticatorRepository(IApiHandler api, SignalBus? signals, Func<string> deviceId, LoggerCore? log = null)
    {
        _api = api;
        _signals = signals;
        _deviceId = deviceId;
        _log = log ?? Logger.Shared;
    }

    private static Func<string> DeviceIdSource(IDeviceIdentifier? device, DeviceInfo? info) =>
        device is not null ? () => device.DeviceId
        : info is not null ? () => info.InstallId
        : () => throw new InvalidOperationException("no device identifier is bound");

    /// <summary>The current session; setting one stores it as a login does (header and signal).</summary>
    public Session? Session
    {
        get => _session;
        set
        {
            if (value is null) { _session = null; return; }
            Store(value);
        }
    }

    /// <summary>Four attempts at most, one second apart: every answer outside 2xx is tried again. Jitter is off so the
    /// cadence is the one second the login promises.</summary>
    public static RetryOptions LoginRetry() => new() { Strategy = RetryStrategy.FixedDelay, MaxRetries = 3, Delay = TimeSpan.FromSeconds(1), Jitter = false };

    public Task<Session> Login() => Logged(async () =>
    {
        var response = await _api.PostDataAsync<LoginResponse>(LoginEndpoint, new AuthData { deviceId = _deviceId() }, LoginRetry());
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        var session = response.ResponseCode switch
        {
            200 => Build(response, false),
            201 => Build(response, true),
            _ => throw new HttpException(response.ResponseCode, response.ResponseMessage),
        };
        Store(session);
        return session;
    });

    public Task RequestVerification(string mobileNumber) => Logged(async () =>
    {
        var response = await _api.PostDataAsync(VerifyEndpoint, new AuthData { phoneNumber = mobileNumber });
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        return true;
    });

    public Task<bool> Verify(string mobileNumber, string otpCode) => Logged(async () =>
    {
        var response = await _api.PostDataAsync<LoginResponse>(VerifyEndpoint, new AuthData { phoneNumber = mobileNumber, otpCode = otpCode });
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        if (response.ResponseCode != 201) return false;
        Store(Build(response, Session?.IsFirstSession ?? false));
        return true;
    });

    /// <summary>A successful logout forgets the session and stops sending its token; a failed one changes nothing.</summary>
    public Task Logout() => Logged(async () =>
    {
        var response = await _api.PostDataAsync(LogoutEndpoint, null);
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        _session = null;
        _api.Headers?.Remove(AuthorizationHeaderKey);
        return true;
    });

    private static Session Build(ApiResponse<LoginResponse> response, bool first)
    {
        var data = response.Result?.data ?? throw new HttpException(response.ResponseCode, "the login answer carries no data");
        if (string.IsNullOrEmpty(data.token) || string.IsNullOrEmpty(data.userId))
            throw new HttpException(response.ResponseCode, "the login answer lacks its token or user id");
        return new Session(data.token, data.userId, first);
    }

    private void Store(Session session)
    {
        _session = session;
        _api.SetHeader(AuthorizationHeaderKey, "Bearer " + session.Token);
        _signals?.Fire(new GameEvents.SetSessionComplete());
    }

    private async Task<T> Logged<T>(Func<Task<T>> body)
    {
        try { return await body(); }
        catch (Exception e)
        {
            _log.LogError(e);
            throw;
        }
    }
}

/// <summary>For tests that set the session directly; every operation fails at once.</summary>
public sealed class MockAuthenticatorRepository : IAuthenticatorRepository
{
    public Session? Session { get; set; }
    public Task<Session> Login() => Task.FromException<Session>(new NotImplementedException());
    public Task RequestVerification(string mobileNumber) => Task.FromException(new NotImplementedException());
    public Task<bool> Verify(string mobileNumber, string otpCode) => Task.FromException<bool>(new NotImplementedException());
    public Task Logout() => Task.FromException(new NotImplementedException());
}

public static class Authentication
{
    /// <summary>Binds the repository project-wide; <c>useMock</c> binds the mock instead.</summary>
    public sealed class Installer(bool useMock = false) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (useMock) { Container.Bind<IAuthenticatorRepository>().To<MockAuthenticatorRepository>().AsSingle(); return; }
            Container.Bind<IAuthenticatorRepository>().To<AuthenticatorRepository>().AsSingle();
        }
    }
}
