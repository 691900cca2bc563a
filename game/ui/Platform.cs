using Platform.Core.Logging;
using Platform.Engine.Sdl;

namespace Game.UI;

/// <summary>Opens links in the system browser.</summary>
public interface IUrlOpener
{
    /// <summary>False when the link was refused or could not be opened.</summary>
    bool OpenUrl(string url);
}

/// <summary>The desktop opener: absolute http(s) links only, since links come from outside data.</summary>
public sealed class SdlUrlOpener : IUrlOpener
{
    public bool OpenUrl(string url) => IsWebLink(url, out var uri) ? SdlRuntime.OpenUrl(uri.AbsoluteUri) : Refuse();

    static bool Refuse()
    {
        EngineLog.Main.Warning("Refused to open a link that is not an absolute http or https address.");
        return false;
    }

    public static bool IsWebLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }
}
