
namespace Game.Core.Share;

/// <summary>What a share hands over; copied on every call.</summary>
#pragma warning disable IDE1006 // member names the game's records and contracts give
public readonly record struct ShareData(string title, string subject, string text, string imgUrl = "");
#pragma warning restore IDE1006

public interface IShareModule
{
    void ShareMessage(ShareData data, Action<bool>? callback);
    void ShareMessageWithImage(ShareData data, Action<bool>? callback);
}

/// <summary>The one entry for sharing; the provider is made at the first share and reused.</summary>
public static class ShareModule
{
    private static IShareModule? shareModule;
    private static bool initialized;

    /// <summary>Makes the provider at the first share (the desktop clipboard share unless replaced).</summary>
    public static Func<IShareModule> ProviderFactory { get; set; } = static () => new PlatformShareProvider();

    public static IShareModule? Current => shareModule;

    public static void ShareMessage(ShareData data, Action<bool>? callback) => Provider().ShareMessage(data, callback);

    public static void ShareMessageWithImage(ShareData data, Action<bool>? callback) => Provider().ShareMessageWithImage(data, callback);

    /// <summary>Forgets the provider (tests; a new factory takes effect at the next share).</summary>
    public static void ResetForTests()
    {
        shareModule = null;
        initialized = false;
    }

    private static IShareModule Provider()
    {
        if (!initialized || shareModule is null)
        {
            shareModule = ProviderFactory();
            initialized = true;
        }
        return shareModule;
    }
}

/// <summary>
/// The desktop share: there is no share sheet, so the text goes to the clipboard. Success means the clipboard then
/// holds exactly that text; without a clipboard (no video, the dummy driver) the answer is false.
/// </summary>
public sealed class PlatformShareProvider(IClipboard? clipboard = null) : IShareModule
{
    private readonly IClipboard _clipboard = clipboard ?? new SdlClipboard();

    public void ShareMessage(ShareData data, Action<bool>? callback) =>
        Share($"{data.title} /n {data.subject} /n {data.text}", $"{data.title}\n{data.subject}\n{data.text}", callback);

    public void ShareMessageWithImage(ShareData data, Action<bool>? callback) =>
        Share($"{data.title} /n {data.subject} /n {data.text} /n {data.imgUrl}", $"{data.title}\n{data.subject}\n{data.text}\n{data.imgUrl}", callback);

    private void Share(string logLine, string content, Action<bool>? callback)
    {
        Logger.Log(logLine);
        bool copied;
        try
        {
            _clipboard.SetText(content);
            copied = string.Equals(_clipboard.GetText(), content, StringComparison.Ordinal);
        }
        catch (Exception)
        {
            copied = false;
        }
        callback?.Invoke(copied);
    }
}
