using System.Globalization;
using System.Numerics;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Widgets;

namespace Game.Core.Tools;

/// <summary>Upper-case hexadecimal SHA-256 and SHA-1 digests of text (UTF-8); null or empty gives "".</summary>
public static class HashGenerator
{
    public static string GenerateSHA256(string? input) =>
        string.IsNullOrEmpty(input) ? string.Empty : Platform.Core.Hashing.HashGenerator.Sha256Hex(input, upperCase: true);

    public static string GenerateSHA1(string? input) =>
        string.IsNullOrEmpty(input) ? string.Empty : Platform.Core.Hashing.HashGenerator.Sha1Hex(input, upperCase: true);
}

public static class ToggleGroupExtensions
{
    /// <summary>Sets every active toggle below the group's object (the object itself included) interactable or not.</summary>
    public static void SetTogglesInteractable(this ToggleGroup toggleGroup, bool interactable)
    {
        foreach (var toggle in toggleGroup.GameObject.GetComponentsInChildren<Toggle>(includeInactive: false))
            toggle.Interactable = interactable;
    }
}

public static class LayerSetter
{
    /// <summary>The object and all its descendants, inactive ones included, parent before children.</summary>
    public static void SetLayerRecursively(GameObject obj, int newLayer)
    {
        obj.Layer = newLayer;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i).GameObject, newLayer);
    }
}

public static class Vector3AndFloatArray
{
    public static float[] ToFloatArray(this Vector3 vector) => [vector.X, vector.Y, vector.Z];

    /// <summary>The first three elements; a shorter array fails with the index error.</summary>
    public static Vector3 ToVector3(this float[] array) => new(array[0], array[1], array[2]);
}

/// <summary>Short Persian labels for a UTC stamp from the backend: a clock time, "yesterday", or a Persian date.</summary>
public static class DateTimeExtensions
{
    /// <summary>Iran's fixed offset (no daylight saving).</summary>
    public static readonly TimeSpan IranOffset = new(3, 30, 0);

    public const string Yesterday = "دیروز";

    private static readonly PersianCalendar Persian = new();

    /// <summary>The clock for "now"; tests set a fixed one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Under 24 h old: the time at UTC+03:30 as "HH:mm"; 24 to 48 h: "دیروز"; older or in the future: the Persian date
    /// of the same zone as "yy/MM/dd" (year first, logical order; the text layer lays it out right to left).
    /// </summary>
    public static string GetSymbolicPersianTime(this string? utcDateString, string fallback)
    {
        if (utcDateString is null || !DateTime.TryParse(utcDateString, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var stamp))
            return fallback;
        var utc = DateTime.SpecifyKind(stamp, DateTimeKind.Utc);
        var hours = (Clock.GetUtcNow().UtcDateTime - utc).TotalHours;
        var local = utc + IranOffset;
        if (hours >= 0 && hours < 24) return local.ToString("HH:mm", CultureInfo.InvariantCulture);
        if (hours >= 24 && hours < 48) return Yesterday;
        var year = Persian.GetYear(local) % 100;
        var month = Persian.GetMonth(local);
        var day = Persian.GetDayOfMonth(local);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}/{1:00}/{2:00}", year, month, day);
    }
}

/// <summary>
/// Keeps the Android system bars hidden. There is no Android window on the desktop: the window stays as the user set
/// it and the component says once that the mode is not available here.
/// </summary>
public sealed class AndroidUniversalFullscreen : Behaviour
{
    private static int s_reported;

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    protected override void Start() => Apply();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) Apply();
    }

    private static void Apply()
    {
        if (Interlocked.Exchange(ref s_reported, 1) == 0) Logger.Log("[Fullscreen] Android full-screen mode is not available on this platform.");
    }
}

/// <summary>Writes a mipmap bias into the mipmapped sprite textures of its object tree.</summary>
public sealed class RuntimeMipmapSettings : Behaviour
{
    /// <summary>Target mipmap bias. -0.5 is recommended for 2D sprites.</summary>
    public float mipmapBias = -0.5f;

    private readonly HashSet<WorldRenderer> _reported = [];

    protected override void Start() => ApplyMipmapBias();

    public void ApplyMipmapBias()
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<WorldRenderer>(includeInactive: true))
        {
            var texture = renderer is SpriteRenderer { Sprite: { } sprite } ? sprite.Texture : null;
            if (texture is null) continue;
            if (texture.MipmapCount > 1)
            {
                texture.MipMapBias = mipmapBias;
                continue;
            }
            // Our 2D renderer makes no mipmap chains; say so once per renderer.
            if (_reported.Add(renderer))
                Logger.Log($"[Mipmap Settings] Mipmaps are disabled on '{texture.Name}'. Please check 'Generate Mip Maps' in its Import Settings.", forcePush: true);
        }
    }
}
