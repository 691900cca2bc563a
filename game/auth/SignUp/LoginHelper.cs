using Game.Backend.Rest;
using Game.UI.Settings;

namespace Game.Auth;

/// <summary>Renames the signed-in player and confirms the new name from a fresh copy of the account.</summary>
public sealed class LoginHelper
{
    public const string RenameEndpoint = "api/user/rename";

    private readonly IApiHandler _api;
    private readonly ISignUpProfile _profiles;
    private readonly SignalBus? _signals;
    private readonly LoggerCore _log;

    [Inject]
    public LoginHelper(IApiHandler api, ISignUpProfile profiles, [InjectOptional] SignalBus? signals = null, [InjectOptional] LoggerCore? log = null)
    {
        _api = api;
        _profiles = profiles;
        _signals = signals;
        _log = log ?? Logger.Shared;
    }

    /// <summary>
    /// True only when the backend took the name and the refreshed account carries it; then the name change is
    /// announced. Never raises: a refused rename or a failed refresh yields false.
    /// </summary>
    public async Task<bool> SetName(string name)
    {
        try
        {
            var response = await _api.PatchDataAsync(RenameEndpoint, new RenameApiModel { name = name }, Array.Empty<string?>());
            if (!response.IsSucceed()) return false;
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return false;
        }
        string? refreshed = null;
        try { refreshed = await _profiles.Refresh(); }
        catch (Exception e) { _log.LogError(e); }
        if (!string.Equals(refreshed, name, StringComparison.Ordinal)) return false;
        _signals?.TryFire(new GameEvents.NameChange(name));
        return true;
    }
}
