using System.Text.RegularExpressions;

namespace Game.Auth;

/// <summary>A source of incoming SMS texts.</summary>
#pragma warning disable IDE1006 // the name the sign-up flow gives this source
public interface BaseOTP
#pragma warning restore IDE1006
{
    void Start();
    void Stop();
    void OnOTPReceived(Action<string> onCodeReceived);
}

/// <summary>The SMS source of this device: on the desktop, one that says it has no SMS to read.</summary>
public static class OTP
{
    public static Func<BaseOTP?> Factory { get; set; } = static () => new DesktopOTP();

    public static BaseOTP? GetOTP() => Factory();
}

/// <summary>The desktop has no SMS retriever: starting says so, and no code ever comes; the player types it.</summary>
public sealed class DesktopOTP : BaseOTP
{
    public const string NotAvailable = "SMS retrieval is not available on this device; the code is typed by the player.";

    public bool IsAvailable => false;

    public void Start() => AutoFillService.Log.Log(NotAvailable);

    public void Stop() { }

    public void OnOTPReceived(Action<string> onCodeReceived) { }
}

/// <summary>Reads the one-time code out of incoming SMS texts; one source at a time for the whole process.</summary>
public static partial class AutoFillService
{
    private static readonly object Gate = new();
    private static BaseOTP? otp;
    private static Action<string>? onCodeReceived;

    /// <summary>Where failures go; the shared game log unless a test sets its own.</summary>
    public static LoggerCore Log { get; set; } = Logger.Shared;

    public static event Action<string>? OnCodeReceived
    {
        add { lock (Gate) onCodeReceived += value; }
        remove { lock (Gate) onCodeReceived -= value; }
    }

    public static bool HasSource { get { lock (Gate) return otp is not null; } }

    public static bool HasSubscribers { get { lock (Gate) return onCodeReceived is not null; } }

    public static void InitializeAutoFill()
    {
        StopService();
        var source = OTP.GetOTP();
        if (source is null) return;
        lock (Gate) otp = source;
        source.OnOTPReceived(OtpAutofill);
        try { source.Start(); }
        catch (Exception e) { Log.LogError(e); }
    }

    public static void StopService()
    {
        BaseOTP? source;
        lock (Gate)
        {
            source = otp;
            otp = null;
            onCodeReceived = null;
        }
        if (source is null) return;
        try { source.Stop(); }
        catch (Exception e) { Log.LogError(e); }
    }

    [GeneratedRegex(@"\b[0-9]{5,}\b", RegexOptions.CultureInvariant)]
    private static partial Regex CodePattern();

    /// <summary>Hands the first separate run of five or more digits to the subscribers. The text itself is never logged.</summary>
    public static void OtpAutofill(string message)
    {
        var match = CodePattern().Match(message ?? "");
        Action<string>? subscribers;
        lock (Gate) subscribers = onCodeReceived;
        if (!match.Success || subscribers is null) return;
        try { subscribers(match.Value); }
        catch (Exception e) { Log.LogError(e); }
    }

    /// <summary>The SMS app hash exists only on the phone.</summary>
    public static string? GetAppHash()
    {
        Log.LogError(new PlatformNotSupportedException("Invalid Environment !!! You Should Not Call this method in invalid Environments."));
        return null;
    }
}

/// <summary>A test source: one SMS made from its template, a second after it starts (unscaled time).</summary>
public sealed class MockOTP(int code, TweenManager tweens, string template = "کد ورود شما: #CODE\n#HASH") : BaseOTP
{
    public const string TestHash = "AbCdEfGhIj";
    private Action<string>? _callback;
    private TweenHandle _pending;

    public void Start()
    {
        AutoFillService.Log.Log("sms retrival started");
        if (code == 0) return;
        _pending = tweens.DelayedCall(1f, () => _callback?.Invoke(template.Replace("#CODE", code.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("#HASH", TestHash)), ignoreTimeScale: true);
    }

    public void Stop()
    {
        _pending.Kill();
        AutoFillService.Log.Log("sms retrival stopped");
    }

    public void OnOTPReceived(Action<string> onCodeReceived) => _callback = onCodeReceived;
}
