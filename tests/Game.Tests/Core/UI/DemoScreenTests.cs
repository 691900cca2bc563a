/*
 * Lays out one screen of bound controls, Persian relative times, a number tween and a sprite loop,
 * runs it for 48 frames and saves the picture. Text and CommandButton are local helpers for the
 * repeated parts; the field, the palette and the loop are built inline on the same UiRig.
 * Everything is bound and started before the frames are stepped, and the canvases are updated once
 * more before the shot. The assertions cover the end states of the controls, while the look itself
 * is left to whoever opens the image.
 */
using System.Numerics;
using Game.Core.Tools;
using Game.Core.UI;
using Game.Tests.Core.Tools;
using Game.Tests.UI;
using Platform.Core.Frame;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using Platform.UI.Tweens;
using Platform.UI.Widgets;
using R3;

namespace Game.Tests.Core.UI;

/// <summary>
/// Carries the int that the palette's binding compares with the chosen value, one per toggle.
/// </summary>
public sealed class Palette : ToggleValue<int>;

/// <summary>Renders the demo screen of the UI glue to a PNG for the developer to look at (DEMO_SCREEN_PATH).</summary>
[Collection("game-ui-sdl")]
public sealed class DemoScreenTests
{
    /// <summary>
    /// An unreadable colour string gives white, so a typing mistake shows in the picture and does
    /// not stop the test.
    /// </summary>
    private static Color Hex(string s) => Color.TryParseHtmlString(s, out var c) ? c : Color.White;

    [Fact]
    public void Demo_screen_of_the_ui_glue_renders_headless()
    {
        using var screen = new HeadlessScreen(800, 600);
        using var ui = new UiRig();
        screen.Use(ui.UI);
        ui.Canvas.GetComponent<RectTransform>()!.SizeDelta = new Vector2(800, 600);
        // One sprite serves the buttons, the field and the toggles. They draw it sliced, so its
        // borders keep their shape when it is stretched to 170x48, 300x48 or 44x44.
        var panel = Sprite.RoundedRect(48, 12, new Rgba32(255, 255, 255, 255), new Rgba32(170, 180, 200, 255), 2);

        var bg = ui.Rect("bg", ui.Canvas, new Vector2(800, 600)).GameObject.AddComponent<Image>();
        bg.Color = Hex("#EEF2F7");
        // Creates a right-to-left label, 360x34 unless a size is given. It is not a raycast
        // target, so a label lying over a control does not take its pointer hits.
        Label Text(string text, Vector2 at, Vector2? size = null, float fontSize = 22)
        {
            var rt = ui.Rect("label", ui.Canvas, size ?? new Vector2(360, 34));
            rt.AnchoredPosition = at;
            var l = rt.GameObject.AddComponent<Label>();
            l.FontSize = fontSize;
            l.Direction = TextBaseDirection.Rtl;
            l.Color = Hex("#1F2937");
            l.Text = text;
            l.RaycastTarget = false;
            return l;
        }
        // Builds a button whose interactable state comes from a command and is not set directly.
        // The can-execute source holds canRun and does not change afterwards, so the button keeps
        // that state until the shot. The handle from BindTo is not kept, so nothing in the test
        // ends the binding early.
        Button CommandButton(string title, Vector2 at, bool canRun)
        {
            var b = ui.Button(title);
            b.GetComponent<RectTransform>()!.AnchoredPosition = at;
            b.GetComponent<RectTransform>()!.SizeDelta = new Vector2(170, 48);
            var image = b.GetComponent<Image>()!;
            image.Sprite = panel;
            image.Type = ImageType.Sliced;
            image.Color = Hex("#60A5FA");
            b.TargetGraphic = image;
            var label = ui.Rect("text", b, new Vector2(160, 40)).GameObject.AddComponent<Label>();
            label.FontSize = 20;
            label.Text = title;
            label.Alignment = TextAlign.Center;
            var command = new ReactiveCommand<Unit>(new ReactiveProperty<bool>(canRun), canRun);
            ReactiveExtensions.BindTo(command, b);
            return b;
        }

        Text("صفحه‌ی نمایشی اتصال‌ها", new Vector2(180, 260), new Vector2(400, 40), 28);
        var enabled = CommandButton("ارسال دعوت", new Vector2(260, 190), canRun: true);
        var disabled = CommandButton("پذیرفتن", new Vector2(70, 190), canRun: false);

        var name = new ReactiveProperty<string>("");
        var field = ui.Field("name");
        field.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 110);
        field.GetComponent<Image>()!.Sprite = panel;
        field.GetComponent<Image>()!.Type = ImageType.Sliced;
        field.GetComponent<RectTransform>()!.SizeDelta = new Vector2(300, 48);
        field.TextComponent!.FontSize = 22;
        field.TextComponent.Direction = TextBaseDirection.Rtl;
        field.TextComponent.Color = Hex("#1F2937");
        field.TextComponent.GetComponent<RectTransform>()!.SizeDelta = new Vector2(280, 40);
        name.BindTo(field);
        var echo = Text("", new Vector2(200, 60));
        // The subscription runs at once with the empty name, then again on the next line, so the
        // label ends as the greeting followed by the name. The same assignment reaches the field
        // through the binding above.
        name.Subscribe(v => echo.Text = "سلام " + v);
        name.Value = "مریم";

        var groupRt = ui.Rect("palette", ui.Canvas, new Vector2(360, 50));
        groupRt.AnchoredPosition = new Vector2(200, 0);
        var group = groupRt.GameObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < 3; i++)
        {
            // Created without a group on purpose: the on and off flip below then happens outside
            // the group's rule about which toggle is on. The group is joined only once the toggle
            // is off.
            var t = ui.Toggle($"choice{i}", groupRt);
            // Gives x positions of -120, 0 and 120 for the three toggles.
            t.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-120 + i * 120, 0);
            t.GetComponent<RectTransform>()!.SizeDelta = new Vector2(44, 44);
            var box = t.GetComponent<Image>()!;
            box.Sprite = panel;
            box.Type = ImageType.Sliced;
            var check = ui.Rect("check", t, new Vector2(26, 26)).GameObject.AddComponent<Image>();
            check.Color = Hex("#16A34A");
            t.Graphic = check;
            t.IsOn = true;
            t.IsOn = false; // shows the graphic's off state
            t.Group = group;
            t.GameObject.AddComponent<Palette>().value = i;
        }
        // Selects the toggle whose Palette value is 1, the middle one; the last assertion finds it
        // at index 1 because the toggles were created in value order.
        var choice = new ReactiveProperty<int>(1);
        choice.BindTo(group);

        // With the clock fixed at 10:45 UTC, the three times below lie 30 minutes, 30 hours and
        // exactly 48 hours in the past, so the labels show different distances and are the same on
        // every run.
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 25, 10, 45, 0, TimeSpan.Zero));
        Text("ساعت: " + "2025-03-25T10:15:00Z".GetSymbolicPersianTime("--------", clock), new Vector2(-200, 260));
        Text("زمان: " + "2025-03-24T04:45:00Z".GetSymbolicPersianTime("--------", clock), new Vector2(-200, 215));
        Text("تاریخ: " + "2025-03-23T10:45:00Z".GetSymbolicPersianTime("--------", clock), new Vector2(-200, 170));

        var score = Text("12", new Vector2(-200, 100), fontSize: 30);
        // Counts from the 12 already in the label to 20 in half a second, which is over before the
        // shot.
        TweenExtension.DoChangeNumber(score, 20, 0.5f);

        // Three plain 8x8 sprites in red, yellow and green, so the picture tells at a glance which
        // step the loop has reached.
        var frames = Enumerable.Range(0, 3).Select(i =>
        {
            var img = new PixelImage(8, 8);
            var c = i switch { 0 => new Rgba32(239, 68, 68, 255), 1 => new Rgba32(234, 179, 8, 255), _ => new Rgba32(34, 197, 94, 255) };
            for (var y = 0; y < 8; y++) for (var x = 0; x < 8; x++) img.SetPixel(x, y, c);
            return new Sprite(img, name: $"frame{i}");
        }).ToList();
        var loopRt = ui.Rect("loop", ui.Canvas, new Vector2(64, 64));
        loopRt.AnchoredPosition = new Vector2(-200, 10);
        var loopImage = loopRt.GameObject.AddComponent<Image>();
        var looper = loopRt.GameObject.AddComponent<SpriteLooper>();
        // Starting is left to the explicit Play below, after the tweens, the image, the interval
        // and the sprites have been set.
        looper.playOnEnable = false;
        looper.Tweens = ui.Tweens;
        looper.uiImage = loopImage;
        looper.interval = 0.2f;
        looper.SetSprites(frames);
        looper.Play();

        // 1/64 is exact in binary, so 48 steps add up to 0.75 s without rounding. That lies
        // between the loop's third change at 0.6 s and its fourth at 0.8 s, well away from either
        // edge.
        ui.Step(48, 1f / 64); // 0.75 s: the tween has ended, the loop shows its fourth step (frame 0 again is step 3, so frame 0)
        // Brings the canvases up to date with what the last frame changed before they are drawn.
        ui.UI.UpdateCanvases();
        // Without the variable the image goes to the temp folder, so the test needs no setup.
        var path = Environment.GetEnvironmentVariable("DEMO_SCREEN_PATH") ?? Path.Combine(Path.GetTempPath(), "periphery-demo.png");

        screen.Shoot(ui.UI, path, new Rgba32(255, 255, 255, 255));

        Assert.True(File.Exists(path));
        // These two states come from the commands' can-execute values, which shows the bindings
        // took effect.
        Assert.True(enabled.Interactable);
        Assert.False(disabled.Interactable);
        Assert.Equal("مریم", field.Text);
        Assert.Equal("20", score.Text);
        Assert.True(group.GetComponentsInChildren<Toggle>()[1].IsOn);
    }
}
