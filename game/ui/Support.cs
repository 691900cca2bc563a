/*
 * Builds the support chat address and passes it to the URL opener. OpenSupport calls
 * BuildSupportUrl, which takes the remote link or the built-in one, cleans it with Sanitise and
 * appends the query. The result must pass SdlUrlOpener.IsWebLink before it reaches the opener;
 * otherwise an error is logged and nothing opens.
 */
using Platform.Core.Device;
using Platform.Core.Logging;

namespace Game.UI;

/// <summary>Opens the support chat page for the player.</summary>
public interface ISupportController
{
    void OpenSupport(string? source, string? customUsername);
}

public static class SupportSource
{
    public const string Setting = "setting";
    public const string BanModal = "ban_modal";
}

/// <summary>
/// Builds the support address from the remote "support_link" (or the built-in one) with the user name, device id,
/// application version and calling screen, and opens it only when it is an absolute http(s) address.
/// </summary>
public sealed class SupportController : ISupportController
{
    public const string DefaultSupportUrl = "https://support.example.org/chat";
    public const string SupportLinkKey = "support_link";

    private readonly IRemoteConfigReader? _remote;
    private readonly IUrlOpener _opener;
    private readonly DeviceInfo? _device;

    public SupportController([InjectOptional] IRemoteConfigReader? remote, IUrlOpener opener, [InjectOptional] DeviceInfo? device = null)
    {
        _remote = remote;
        _opener = opener;
        _device = device;
    }

    /// <summary>The signed-in account's user name; the profile subsystem sets it.</summary>
    public Func<string?> SignedInUserName { get; set; } = static () => null;

    /// <summary>The device id; the per-install id unless set.</summary>
    public Func<string?>? DeviceId { get; set; }

    public void OpenSupport(string? source, string? customUsername)
    {
        var url = BuildSupportUrl(source, customUsername);
        if (!SdlUrlOpener.IsWebLink(url, out var uri))
        {
            EngineLog.Main.Error("[Support] The support address is not an absolute http or https address; not opened.");
            return;
        }
        _opener.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>
    /// A failure while reading the remote link is only logged, and the built-in address is used, so
    /// a bad configuration does not block support.
    /// </summary>
    public string BuildSupportUrl(string? source, string? customUsername)
    {
        string? remote = null;
        try
        {
            if (_remote is not null && _remote.VariableExist(SupportLinkKey)) remote = _remote.GetStringData(SupportLinkKey);
        }
        catch (Exception e)
        {
            EngineLog.Main.Warning("[Support] support_link unreadable: " + e.Message);
        }
        var baseUrl = Sanitise(string.IsNullOrWhiteSpace(remote) ? DefaultSupportUrl : remote.Trim());
        // A custom name wins over the signed-in one; "Banned" is sent when both are empty.
        var user = !string.IsNullOrEmpty(customUsername) ? customUsername : SignedInUserName();
        if (string.IsNullOrEmpty(user)) user = "Banned";
        var device = Safe(() => DeviceId?.Invoke() ?? _device?.InstallId);
        var version = Safe(() => _device?.AppVersion ?? typeof(SupportController).Assembly.GetName().Version?.ToString(3));
        var query = "username=" + Uri.EscapeDataString(user) + "&device_id=" + Uri.EscapeDataString(device)
                    + "&app_version=" + Uri.EscapeDataString(version) + "&source=" + Uri.EscapeDataString(source ?? "");
        // A base that already has a query is continued with "&", so "chat?lang=fa" becomes
        // "chat?lang=fa&username=...".
        return baseUrl + (baseUrl.Contains('?') ? "&" : "?") + query;
    }

    /// <summary>
    /// Cuts an empty trailing "un=" parameter and loose separators, so the query can be appended
    /// cleanly: "chat?lang=fa&amp;un=" becomes "chat?lang=fa". If nothing remains, the built-in
    /// address is returned.
    /// </summary>
    public static string Sanitise(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return DefaultSupportUrl;
        var s = url.Trim();
        if (s.EndsWith("?un=", StringComparison.OrdinalIgnoreCase) || s.EndsWith("&un=", StringComparison.OrdinalIgnoreCase)) s = s[..^4];
        s = s.TrimEnd('?', '&');
        return s.Length == 0 ? DefaultSupportUrl : s;
    }

    /// <summary>
    /// Turns null and exceptions into an empty string, so a missing device value leaves its
    /// parameter empty instead of stopping the link.
    /// </summary>
    private static string Safe(Func<string?> read)
    {
        try { return read() ?? ""; }
        catch { return ""; }
    }
}
