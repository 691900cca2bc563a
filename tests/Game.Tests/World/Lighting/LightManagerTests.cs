/*
 * Runs LightManager in an engine world whose clock, loop and tweens all belong to one
 * ManualFrameDriver, so a test chooses the local hour and steps through checks and fades without
 * waiting. Each test first sets the wall clock, then builds the lights and their manager, then
 * steps the driver and looks at the lights. The order matters because the manager's first look at
 * the hour decides the look it starts with. xUnit makes a new instance of the class for each case,
 * so the world, the clock and the lamp list are not shared between tests.
 */
using Game.World;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.Tests.World.Lighting;

/// <summary>Day and night by the device's local hour, on a fake clock with a forced time zone.</summary>
public sealed class LightManagerTests : IDisposable
{
    private static readonly Color Day = new(1, 1, 1, 1);
    private static readonly Color Night = new(0.2f, 0.3f, 0.6f, 1);
    /// <summary>
    /// 210 minutes is +3:30, with no daylight saving rule. The offset keeps local and UTC hours
    /// apart: 18:00 here is 14:30 UTC, so code that read the UTC hour would still report day and
    /// fail the evening case.
    /// </summary>
    private static readonly TimeZoneInfo Tehran = TimeZoneInfo.CreateCustomTimeZone("test+0330", TimeSpan.FromMinutes(210), "test+0330", "test+0330");

    private readonly ManualFrameDriver _driver;
    private readonly EngineWorld _world;
    private readonly TweenManager _tweens;
    private LightManager _manager = null!;
    private Light2D _global = null!;
    private readonly List<Light2D> _lamps = [];

    public LightManagerTests()
    {
        _driver = new ManualFrameDriver(time: new FakeTimeProvider(localZone: Tehran));
        _world = new EngineWorld(_driver.Loop);
        _tweens = new TweenManager(_driver.Loop);
        // Bound before Build adds any component, so it can be resolved from the project container.
        // It runs on the same loop as the world, which is why stepping the driver moves the fades
        // too.
        _world.ProjectContainer.BindInstance(_tweens);
    }

    /// <summary>
    /// World and tweens were both built on the driver's loop, so the driver goes last.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _tweens.Dispose();
        _driver.Dispose();
    }

    /// <summary>Sets the local wall clock of the test zone.</summary>
    private void SetLocal(int hour, int minute = 0, int second = 0) =>
        _driver.Time.SetUtcNow(new DateTimeOffset(2026, 3, 1, hour, minute, second, _driver.Time.LocalTimeZone.BaseUtcOffset));

    /// <summary>The scene as authored: the night look, lamps on.</summary>
    private void Build(int lampCount = 2)
    {
        var go = _world.CreateObject("Lighting");
        _global = go.AddComponent<Light2D>();
        _global.LightType = Light2DType.Global;
        _global.Color = Night;
        _global.Intensity = 0.8f;
        for (var i = 0; i < lampCount; i++)
        {
            var lamp = _world.CreateObject("Lamp" + i).AddComponent<Light2D>();
            lamp.Intensity = 1;
            _lamps.Add(lamp);
        }
        // The settings are assigned after AddComponent, so they count only for code that runs once
        // the driver steps. Build therefore steps no frame itself.
        _manager = go.AddComponent<LightManager>();
        _manager.globalLight = _global;
        _manager.dayColor = Day;
        _manager.nightColor = Night;
        _manager.dayIntensity = 1f;
        _manager.nightIntensity = 0.8f;
        // The spread makes a new list. Lamps the manager adds to its own list do not appear in
        // _lamps, so checks over _lamps cover the listed lamps only.
        _manager.lights = [.. _lamps];
    }

    private void Seconds(double s) => _driver.StepFor(s);

    /// <summary>
    /// Day runs from 04:00 inclusive to 18:00 exclusive. In the first case the clock passes 18:00
    /// during the 1.5 s of stepping, yet day is expected, because the hour was read at the start
    /// and the next check is still seconds away.
    /// </summary>
    [Theory]
    [InlineData(17, 59, 59, true)]
    [InlineData(18, 0, 0, false)]
    [InlineData(3, 59, 0, false)]
    [InlineData(4, 0, 0, true)]
    public void The_local_hour_decides_between_day_and_night(int hour, int minute, int second, bool day)
    {
        SetLocal(hour, minute, second);
        Build();
        Seconds(1.5);
        Assert.Equal(day, _manager.isDayLightingActive);
        Assert.Equal(day ? Day : Night, _global.Color);
        Assert.All(_lamps, l => Assert.Equal(!day, l.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The flag turns to day when the fade begins, not when it ends. The lamps must stay active
    /// while they dim, since switching them off first would hide the fade.
    /// </summary>
    [Fact]
    public void A_start_by_day_fades_over_one_second_then_switches_the_lamps_off()
    {
        SetLocal(12);
        Build();
        Seconds(0.5);
        Assert.True(_manager.isDayLightingActive);
        // Both ends are left out of the range: the fade goes from 0.8 to 1, so a value inside
        // proves it is under way and has neither been skipped nor finished.
        Assert.InRange(_global.Intensity, 0.81f, 0.99f);
        Assert.InRange(_lamps[0].Intensity, 0.01f, 0.99f);
        Assert.True(_lamps[0].GameObject.ActiveSelf);
        Seconds(0.6);
        Assert.Equal(1f, _global.Intensity, 3);
        Assert.Equal(Day, _global.Color);
        Assert.All(_lamps, l => Assert.False(l.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_start_at_night_keeps_the_authored_look()
    {
        SetLocal(22);
        Build();
        Seconds(2);
        Assert.False(_manager.isDayLightingActive);
        Assert.Equal(Night, _global.Color);
        // Compared without tolerance, because the authored look already equals the night settings
        // and should come through unchanged.
        Assert.Equal(0.8f, _global.Intensity);
        Assert.All(_lamps, l => Assert.Equal(1f, l.Intensity));
    }

    [Fact]
    public void Evening_turns_to_night_at_the_next_check_and_the_lamps_fade_in()
    {
        SetLocal(17, 59, 50);
        Build();
        Seconds(1.5);
        Assert.True(_manager.isDayLightingActive);
        // 18:00 falls between two checks; the next one is at most 15 s after the previous.
        Seconds(12);
        // 13.5 s have passed and the clock reads 18:00:03.5, but no check has run since the hour
        // changed. The next 2.5 s bring the total to 16 s, past the check.
        Assert.True(_manager.isDayLightingActive);
        Seconds(2.5);
        Assert.False(_manager.isDayLightingActive);
        Seconds(1.1);
        Assert.Equal(Night, _global.Color);
        Assert.All(_lamps, l => Assert.True(l.GameObject.ActiveSelf));
        Assert.All(_lamps, l => Assert.Equal(1f, l.Intensity, 3));
    }

    [Fact]
    public void A_change_of_time_zone_shows_at_the_next_check()
    {
        SetLocal(12);
        Build();
        Seconds(2);
        Assert.True(_manager.isDayLightingActive);
        // Same instant, a zone nine and a half hours ahead: 21:30 there.
        _driver.Time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("test+1300", TimeSpan.FromHours(13), "test+1300", "test+1300"));
        Seconds(15);
        Assert.False(_manager.isDayLightingActive);
    }

    [Fact]
    public void A_destroyed_lamp_is_skipped_by_the_fades_and_the_switching()
    {
        SetLocal(22);
        Build(lampCount: 2);
        Seconds(1);
        SetLocal(10);
        // The test leaves the destroyed lamp in the list it gave the manager, so both the coming
        // day fade and the later night fade meet it.
        EngineObject.Destroy(_lamps[0].GameObject);
        // Up to 15 s until the next check plus 1 s of fade, so 16 s covers the whole change.
        Seconds(16);
        Assert.True(_manager.isDayLightingActive);
        Assert.False(_lamps[1].GameObject.ActiveSelf);
        SetLocal(20);
        Seconds(16);
        Assert.True(_lamps[1].GameObject.ActiveSelf);
        Assert.Equal(1f, _lamps[1].Intensity, 3);
    }

    [Fact]
    public void The_lamps_of_the_scenery_go_off_by_day_and_on_at_night_with_the_listed_ones()
    {
        // This lamp is never handed to the manager, which has to find it under the PackScenery
        // object. The scenery exists before Build, so it is there when the manager starts.
        var scenery = _world.CreateObject("Scenery_park");
        scenery.AddComponent<PackScenery>();
        var lamp = _world.CreateObject("lamp_light", scenery.Transform).AddComponent<Light2D>();
        lamp.Intensity = 0.5f;
        SetLocal(12);
        Build(lampCount: 1);
        Seconds(1.5);
        Assert.False(lamp.GameObject.ActiveSelf);
        Assert.True(_global.GameObject.ActiveSelf);
        SetLocal(20);
        Seconds(16);
        Assert.True(lamp.GameObject.ActiveSelf);
        // It was authored at 0.5 but comes back at 1, so the night fade does not restore a lamp's
        // own earlier intensity.
        Assert.Equal(1f, lamp.Intensity, 3);
        // One listed lamp plus the scenery lamp. The global light is not counted, and it also
        // stayed active by day above.
        Assert.Equal(2, _manager.lights.Count);
    }
}
