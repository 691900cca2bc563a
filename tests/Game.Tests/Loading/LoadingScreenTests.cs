/*
 * Tests the loading screen built by LoadingScreenBuilder and driven by a fake view model.
 * ScreenRig ties world, UI, tweens and screen to one manual frame loop; a test sets the fake's
 * title and value, steps frames and reads the widgets. Other cases cover percent rounding, the
 * version label and the offer to reload after an error. One test renders on a headless screen and
 * writes a picture to disk.
 */
using System.Numerics;
using Game.Core;
using Game.Loading;
using Game.Tests.UI;
using Game.UI;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using R3;
using TestKit;

namespace Game.Tests.Loading;

internal sealed class ScreenRig : IDisposable
{
    /// <summary>
    /// 20 ms a frame, so 5 steps are 0.1 s of animation.
    /// </summary>
    public readonly ManualFrameDriver Driver = new() { FrameDelta = 1f / 50 };
    public readonly EngineWorld World;
    public readonly UISystem UI;
    public readonly TweenManager Tweens;
    public readonly FakeLoadingVm Vm = new();
    public readonly LoadingScreenBuilder.Screen Screen;

    public ScreenRig(Vector2 size)
    {
        World = new EngineWorld(Driver.Loop);
        UI = UISystem.Get(World);
        UI.ScreenSize = size;
        Tweens = new TweenManager(Driver.Loop);
        UI.Tweens = Tweens;
        Screen = LoadingScreenBuilder.Build(World, size);
        Screen.View.IsServer = false;
        Screen.View.Construct(Vm, Tweens);
    }

    public void Dispose()
    {
        // Tweens and world go before the driver, whose loop both were built on.
        Tweens.Dispose();
        World.Dispose();
        Driver.Dispose();
    }
}

/// <summary>
/// Test classes naming the same collection don't run in parallel with each other.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class LoadingScreenTests
{
    /// <summary>
    /// A half goes to the even neighbour: 98.5 gives 98 but 99.5 gives 100, and 12.5 gives 12 but
    /// 13.5 gives 14.
    /// </summary>
    [Theory]
    [InlineData(99.5f, "100%")]
    [InlineData(98.5f, "98%")]
    [InlineData(12.5f, "12%")]
    [InlineData(13.5f, "14%")]
    public void Percent_rounds_halves_to_even(float value, string text) => Assert.Equal(text, LoadingView.FormatPercent(value));

    [Fact]
    public void The_bar_animates_up_jumps_down_and_a_repeated_title_keeps_it()
    {
        using var rig = new ScreenRig(new Vector2(1280, 720));
        rig.Driver.Step(); // start: the launch reload
        Assert.Equal(1, rig.Vm.Reloads);
        var bar = rig.Screen.View.progressBar!;
        rig.Vm.Title.Value = "در حال اتصال به سرور...";
        rig.Vm.Value.Value = 50;
        rig.Driver.Step(5); // 0.1 s
        // The view model counts in percent while the bar runs from 0 to 1, so the target is 0.5;
        // after 0.1 s the bar must be on its way but not there.
        Assert.InRange(bar.Value, 0.05f, 0.45f);
        rig.Driver.Step(10);
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal("50%", rig.Screen.View.percentageText!.Text);
        rig.Vm.Title.Value = "در حال اتصال به سرور..."; // unchanged: no reset
        Assert.Equal(0.5f, bar.Value, 3);
        rig.Vm.Value.Value = 20;
        Assert.Equal(0.2f, bar.Value, 3); // at once
        rig.Vm.Title.Value = "در حال ورود به شهر...";
        // A changed title resets bar and text to zero within the assignment, with no frame
        // stepped.
        Assert.Equal((0f, "0%"), (bar.Value, rig.Screen.View.percentageText.Text));
        rig.Vm.Active.Value = false;
        Assert.False(rig.Screen.View.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each value gives its first letter in upper case; an empty value, a missing resource or
    /// broken JSON gives Q.
    /// </summary>
    [Theory]
    [InlineData("""{"profile":"","format":"JSON"}""", "QJ")]
    [InlineData("""{"profile":"production","format":"bundle"}""", "PB")]
    [InlineData(null, "QQ")]
    [InlineData("{broken", "QQ")]
    public void Content_letters_come_from_the_runtime_info(string? resource, string letters)
    {
        using var rig = new ScreenRig(new Vector2(640, 360));
        var v = rig.Screen.Version;
        v.LoadTextResource = _ => resource;
        var (p, f) = v.GetContentInfo();
        Assert.Equal(letters, p + f);
    }

    [Fact]
    public void The_version_label_wraps_each_value_and_a_missing_label_is_skipped()
    {
        using var rig = new ScreenRig(new Vector2(640, 360));
        var v = rig.Screen.Version;
        v.Construct(new ModeConfig { mode = ModeConfig.Mode.LocalTest }, new NetcodeConfig(NetcodeColor.Green));
        v.ApplicationVersion = "1.4.0";
        static string W(string s) => "[<color=#00AEFF>" + s + "</color>]";
        Assert.Equal("A:" + W("Q") + W("Q") + "-N:" + W("G") + "-T:" + W("M") + "-E:" + W("L") + "-V:" + W("1.4.0"), v.GetFormattedInfo());
        // With no label the update must simply return; an exception here would fail the test.
        v.infoText = null;
        v.UpdateVersionInfo();
    }

    [Fact]
    public void A_failed_run_offers_a_full_reload()
    {
        var vm = new FakeLoadingVm();
        SnackWithButtonData? shown = null;
        var handler = new SequenceErrorHandler(vm, d => shown = d);
        // Called before the error is raised, so that the handler is listening by then.
        handler.Initialize();
        vm.Error.OnNext(Unit.Default);
        Assert.Equal(("خطای سیستمی", "تلاش مجدد"), (shown!.Title, shown.ButtonSnackData!.ButtonText));
        // Plays the button press. The count of 1 after it also rules out a reload on the error
        // itself.
        shown.ButtonSnackData.Complete!();
        Assert.Equal(1, vm.Reloads);
        handler.Dispose();
    }

    [Fact]
    public void Screenshot_mid_phase_shows_joined_rtl_title_bar_and_percent()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var rig = new ScreenRig(new Vector2(1280, 720));
        screen.Use(rig.UI);
        var v = rig.Screen.Version;
        v.Construct(new ModeConfig { mode = ModeConfig.Mode.LocalTest }, new NetcodeConfig(NetcodeColor.Green));
        v.ApplicationVersion = "0.9.3";
        // The built-in tips, as on a first start.
        var tips = new BuiltInTips();
        // A fixed seed keeps the choice of tips the same from run to run.
        var tipVm = new Game.UI.Tips.TextTipViewModel(tips, null, new Random(7));
        tipVm.Initialize();
        rig.Screen.Tip.IsServer = false;
        rig.Screen.Tip.viewModel = tipVm;
        rig.Driver.Step();
        var firstTip = rig.Screen.Tip.tipText!.Text;
        Assert.Contains(firstTip, Game.UI.Tips.ConstantTipText.Default().constantTipTexts.Select(t => t.tipText));
        rig.Screen.Tip.OnClick();
        Assert.NotEqual(firstTip, rig.Screen.Tip.tipText.Text);
        rig.Vm.Title.Value = "در حال دریافت اطلاعات بازیکن‌ها...";
        rig.Vm.Value.Value = 66.7f;
        // 0.6 s, long enough for the bar to settle before the picture is taken; 66.7 then reads as
        // 67%.
        rig.Driver.Step(30);
        var path = Environment.GetEnvironmentVariable("LOADING_SCREEN_PATH") ?? "/tmp/loading-screen.png";
        screen.Shoot(rig.UI, path, new Rgba32(0, 0, 0, 255));
        Assert.True(File.Exists(path));
        Assert.Equal("67%", rig.Screen.View.percentageText!.Text);
        // Zero means the fonts had glyphs for the Persian status and tip texts.
        Assert.Equal(0, rig.Screen.View.statusText!.MissingGlyphs);
        Assert.Equal(0, rig.Screen.Tip.tipText.MissingGlyphs);
    }

    /// <summary>
    /// Serves the default tips straight from the cache call, so nothing has to be refreshed first.
    /// </summary>
    private sealed class BuiltInTips : IRepositoryReader<Game.UI.Tips.TextTipsData>
    {
        public Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false) => Task.CompletedTask;
        public Game.UI.Tips.TextTipsData? GetCachedData() => new() { textTips = Game.UI.Tips.ConstantTipText.Default().constantTipTexts };
    }
}
