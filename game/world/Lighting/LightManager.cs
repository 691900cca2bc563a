using System.Collections;
using Platform.Engine.Tweens;
using Platform.Engine.World;

namespace Game.World;

/// <summary>
/// Lights the city for day (04:00 to 17:59 on the device's local clock) or night: fades the scene's global light
/// between its two looks and the lamps in or out. The server clock plays no part.
/// </summary>
public sealed class LightManager : Behaviour
{
    public const float UPDATE_SPEED = 15f;
    public const float CHANGE_LIGHTS_DURATION = 1.0f;
    public const int DayStartHour = 4;
    public const int NightStartHour = 18;

#pragma warning disable IDE1006 // the scene file's member names
    public Light2D? globalLight;
    public Color dayColor = Color.White;
    public Color nightColor = new(0.35f, 0.4f, 0.65f, 1f);
    public float dayIntensity = 1f;
    public float nightIntensity = 1f;
    public List<Light2D?> lights = [];
    public bool isDayLightingActive;
#pragma warning restore IDE1006

    /// <summary>Whether the local hour is a day hour.</summary>
    public static bool IsDayHour(int hour) => hour >= DayStartHour && hour < NightStartHour;

    private TimeProvider Clock => World.Loop.Clock.DeviceTime;

    protected override void Start()
    {
        SetUpDayTime();
        StartRoutine(CheckLoop());
    }

    private IEnumerator CheckLoop()
    {
        while (true)
        {
            SetUpDayTime();
            yield return new WaitForSeconds(UPDATE_SPEED);
        }
    }

    public void InitializeLights() => SetUpDayTime();

    /// <summary>Applies the look of the local hour when it differs from the one shown.</summary>
    public void SetUpDayTime()
    {
        var day = IsDayHour(Clock.GetLocalNow().Hour);
        if (day && !isDayLightingActive) Day();
        else if (!day && isDayLightingActive) Night();
    }

    public void Day()
    {
        AddSceneryLamps();
        isDayLightingActive = true;
        FadeGlobal(nightColor, dayColor, nightIntensity, dayIntensity);
        Tweens.Float(1f, 0f, CHANGE_LIGHTS_DURATION, SetLampIntensity).SetLink(this)
            .OnComplete(() => SetLampsActive(false));
    }

    public void Night()
    {
        AddSceneryLamps();
        isDayLightingActive = false;
        FadeGlobal(dayColor, nightColor, dayIntensity, nightIntensity);
        SetLampsActive(true);
        Tweens.Float(0f, 1f, CHANGE_LIGHTS_DURATION, SetLampIntensity).SetLink(this);
    }

    private TweenManager Tweens => TransformTweens.ManagerOf(World);

    private void FadeGlobal(Color fromColor, Color toColor, float fromIntensity, float toIntensity)
    {
        if (globalLight is null) return;
        var light = globalLight;
        Tweens.Float(0f, 1f, CHANGE_LIGHTS_DURATION, t =>
        {
            if (light.IsDestroyed) return;
            t = Math.Clamp(t, 0f, 1f);
            light.Color = Color.Lerp(fromColor, toColor, t);
            light.Intensity = fromIntensity + ((toIntensity - fromIntensity) * t);
        }).SetLink(this);
    }

    // The city's lamps come with its scenery, which is made from the content after the scene file is read.
    private void AddSceneryLamps()
    {
        foreach (var scenery in World.FindObjectsOfType<PackScenery>(includeInactive: true))
            foreach (var lamp in scenery.GetComponentsInChildren<Light2D>(includeInactive: true))
                if (lamp.LightType == Light2DType.Point && lamp != globalLight && !lights.Contains(lamp)) lights.Add(lamp);
    }

    private void SetLampIntensity(float intensity)
    {
        foreach (var lamp in lights)
            if (lamp is { IsDestroyed: false }) lamp.Intensity = intensity;
    }

    private void SetLampsActive(bool active)
    {
        foreach (var lamp in lights)
            if (lamp is { IsDestroyed: false }) lamp.GameObject.SetActive(active);
    }
}
