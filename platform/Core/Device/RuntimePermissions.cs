namespace Platform.Core.Device;

/// <summary>The runtime permissions the voice features ask for, by their platform names.</summary>
public static class PermissionNames
{
    public const string RecordAudio = "android.permission.RECORD_AUDIO";
    public const string BluetoothConnect = "android.permission.BLUETOOTH_CONNECT";
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
}

/// <summary>The answer to one permission request.</summary>
public sealed class PermissionCallbacks
{
    public Action<string>? Granted { get; init; }

    /// <summary>Denied; the flag is true when the system will no longer ask ("don't ask again").</summary>
    public Action<string, bool>? Denied { get; init; }

    /// <summary>The dialog was closed without an answer.</summary>
    public Action<string>? Dismissed { get; init; }
}

/// <summary>
/// The platform bridge's runtime permissions: query, request with its three answers, the rationale hint, the
/// platform's API level and the application's settings page. Android has a real one; the desktop's is
/// <see cref="DesktopRuntimePermissions"/>.
/// </summary>
public interface IRuntimePermissions
{
    bool IsGranted(string permission);

    void Request(string permission, PermissionCallbacks callbacks);

    bool ShouldShowRationale(string permission);

    /// <summary>The platform's API level (Android's SDK_INT); 0 where there is none.</summary>
    int ApiLevel { get; }

    void OpenApplicationSettings();

    /// <summary>Whether the permission exists on this platform at all; one that does not is never requested.</summary>
    bool Applies(string permission);
}

/// <summary>
/// A desktop build has no runtime permissions: the microphone counts as granted, Bluetooth-connect and
/// notifications do not apply and are never requested, no API level is read, and opening the settings only logs.
/// </summary>
public sealed class DesktopRuntimePermissions(Action<string>? log = null) : IRuntimePermissions
{
    public static readonly DesktopRuntimePermissions Instance = new();

    public bool IsGranted(string permission) => permission == PermissionNames.RecordAudio;

    public void Request(string permission, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        // Only the microphone exists here, and it is granted; anything else is never asked for.
        if (permission == PermissionNames.RecordAudio) callbacks.Granted?.Invoke(permission);
    }

    public bool ShouldShowRationale(string permission) => false;

    public int ApiLevel => 0;

    public void OpenApplicationSettings() => log?.Invoke("[Permissions] This platform has no application settings page for permissions.");

    public bool Applies(string permission) => permission == PermissionNames.RecordAudio;
}
