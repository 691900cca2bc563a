using Game.Auth;
using Game.Backend.Rest;

namespace Game.Player;

/// <summary>Looks up a user's ban record.</summary>
public interface IBanDataProvider
{
    Task<ApiResponse<AccountStatus.ResponseData[]>> GetUserBanStatus(string userId);
}

/// <summary>The ban lookup for one user; the answer passes through unchanged, a throw is logged and rethrown.</summary>
public sealed class BanDataProvider : IBanDataProvider
{
    private readonly AccountStatus _accountStatus;
    private readonly Action<Exception> _logError;

    [Platform.Core.DI.Inject]
    public BanDataProvider(AccountStatus accountStatus) : this(accountStatus, null) { }

    public BanDataProvider(AccountStatus accountStatus, Action<Exception>? logError)
    {
        _accountStatus = accountStatus;
        _logError = logError ?? (e => Game.Core.Logger.LogError(e));
    }

    public async Task<ApiResponse<AccountStatus.ResponseData[]>> GetUserBanStatus(string userId)
    {
        try
        {
            return await _accountStatus.RequestUsersBanData([userId]);
        }
        catch (Exception e)
        {
            _logError(e);
            throw;
        }
    }
}

/// <summary>
/// The profile panel's ban line: hidden for a player who is not banned, otherwise a Persian line saying for how
/// long. "Now" and the local zone come from the injected time provider; the server clock is not used here.
/// </summary>
public sealed class BanStatusUIManager(Func<TimeProvider> clock)
{
    /// <summary>On <paramref name="time"/>, the device clock.</summary>
    public BanStatusUIManager(TimeProvider time) : this(() => time) { }

    public const string BanForeverText = "⏳کاربر برای همیشه مسدود است⏳";
    public const string BanErrorTimeText = "⏳کاربر برای مدت نامشخص مسدود است⏳";

    private TimeProvider Time => clock();

    /// <summary>Whether the line's object is shown.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>The line's text, logical order (the text layer does bidi).</summary>
    public string Text { get; private set; } = "";

    /// <summary>Hears every change of visibility and text (the view binds its label here).</summary>
    public event Action<bool, string>? Changed;

    public void SetBanStatus(AccountStatus.ResponseData? record)
    {
        IsVisible = record.IsBanned();
        if (IsVisible)
        {
            if (record.IsPermanentBan()) Text = BanForeverText;
            else if (TryReadLocal(record!.unbannedAt, out var unban)) SetBanText(unban - LocalNow());
            else Text = BanErrorTimeText;
        }
        Changed?.Invoke(IsVisible, Text);
    }

    public void SetBanText(TimeSpan remaining) => Text = "⏳" + FormatTimeSpan(remaining) + " تا پایان مسدودی⏳";

    public static string FormatTimeSpan(TimeSpan span)
    {
        var days = span.Days;
        var hours = span.Hours;
        var dayPart = days >= 1 ? string.Format(CultureInfo.InvariantCulture, "{0} روز", days) : "";
        var hourPart = hours >= 1 ? string.Format(CultureInfo.InvariantCulture, "{0} ساعت", hours) : "";
        if (dayPart.Length == 0 && hourPart.Length == 0) return "0 ساعت";
        if (dayPart.Length == 0) return hourPart;
        if (hourPart.Length == 0) return dayPart;
        return dayPart + " و " + hourPart;
    }

    private DateTime LocalNow() => TimeZoneInfo.ConvertTimeFromUtc(Time.GetUtcNow().UtcDateTime, Time.LocalTimeZone);

    // A zoned time is converted to local wall time; an unzoned one is taken as local already.
    private bool TryReadLocal(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)
            || !DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AllowWhiteSpaces, out var parsed))
            return false;
        local = parsed.Kind == DateTimeKind.Utc
            ? TimeZoneInfo.ConvertTimeFromUtc(parsed, Time.LocalTimeZone)
            : DateTime.SpecifyKind(parsed, DateTimeKind.Unspecified);
        return true;
    }
}
