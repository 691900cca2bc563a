/*
 * Draws dialogs, snacks, tooltips and the message box headlessly and saves pictures for a person
 * to look at. Each test opens a HeadlessScreen and a UiFixture of the same size, joins them with
 * Use, builds the elements, lets UI time pass so that entrances play, and then shoots. The
 * assertions cover what code can judge, such as missing glyphs and which modal is active, and
 * leave letter joining and reading order to the eye.
 */
using System.Runtime.CompilerServices;
using Game.UI;
using Game.UI.Dialogs;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Text;
using Position = Game.UI.Snacks.Type;

namespace Game.Tests.UI;

/// <summary>
/// Test classes that carry this collection name run one after another, and not alongside other
/// collections.
/// </summary>
[CollectionDefinition("game-ui-sdl", DisableParallelization = true)]
public sealed class GameUiSdlCollection;

/// <summary>Headless pictures of the dialogs, for the developer to look at (Persian joined, right to left, digits in order).</summary>
[Collection("game-ui-sdl")]
public sealed class ScreenshotTests
{
    /// <summary>
    /// When the argument is left out, the compiler fills in the path of the calling source file, so
    /// the search starts from the caller's folder. PARK_FONT_DIR wins if its folder exists.
    /// Otherwise the walk climbs parent by parent until assets/fonts holds the font, and throws
    /// once no parent is left.
    /// </summary>
    public static string FontFolder([CallerFilePath] string source = "")
    {
        var env = Environment.GetEnvironmentVariable("PARK_FONT_DIR");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        for (var d = Path.GetDirectoryName(source); d != null; d = Path.GetDirectoryName(d))
        {
            var f = Path.Combine(d, "assets", "fonts");
            if (File.Exists(Path.Combine(f, "Vazirmatn-Regular.ttf"))) return f;
        }
        throw new InvalidOperationException("assets/fonts with Vazirmatn-Regular.ttf not found (the set-up script fetches it).");
    }

    [Fact]
    public void A_persian_confirmation_over_the_screen_with_a_retry_snack()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        screen.Use(f.UI);

        var modal = f.Resolve<Confirmation.Modal.Factory>().Create(new Confirmation.Data
        {
            header = "خروج از حساب",
            text = "مطمئنی می‌خوای از حسابت خارج بشی؟ بعد از 24 ساعت دوباره می‌تونی وارد بشی.",
            confirmText = "خروج",
            cancelText = "انصراف",
            confirmType = ConfirmType.RedButton,
            confirmTextColor = UIViews.White,
        });
        var snack = f.Resolve<Game.UI.Snacks.SnackWithButton.Factory>().Create(new SnackWithButtonData
        {
            Title = "خطا در برقراری ارتباط!",
            Body = "لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.",
            PositionType = Position.Bottom,
            ButtonSnackData = new ButtonSnackData { ButtonText = "دوباره امتحان کنید" },
        });
        // Gives the modal and the snack time to finish their entrances, so the picture does not
        // catch them half way.
        f.Seconds(1.5);
        // Each test reads its own variable, so the two pictures can be sent to different places;
        // without it they go to /tmp.
        var path = Environment.GetEnvironmentVariable("GAME_UI_SCREEN_PATH") ?? "/tmp/game-ui-dialogs.png";
        var canvasRenderer = screen.Shoot(f.UI, path, new Rgba32(236, 239, 244, 255));

        Assert.True(File.Exists(path));
        // Zero missing glyphs means the font covered the text of each label listed here. The drawn
        // count guards against a nearly empty picture.
        var labels = new[] { modal.message!, modal.headerText!, snack.bodyText!, snack.titleText!, snack.buttonText! };
        Assert.All(labels, l => Assert.Equal(0, l.MissingGlyphs));
        Assert.True(canvasRenderer.GraphicsDrawn > 10);
    }
}

/// <summary>The UI demonstration: a queued and an overlapping modal, snacks, tooltips in all eight directions, the message box.</summary>
[Collection("game-ui-sdl")]
public sealed class UiDemonstrationTests
{
    [Fact]
    public void Demonstration_scene()
    {
        using var screen = new HeadlessScreen(1920, 1080);
        using var f = new UiFixture(1920, 1080);
        screen.Use(f.UI);

        // Tooltips in all eight directions around eight buttons in two rows.
        var styles = Enum.GetValues<Game.UI.Tooltips.TooltipPosition>();
        for (var i = 0; i < styles.Length; i++)
        {
            var b = UIViews.AddButton(f.World, f.Pages.Transform, "opener", new System.Numerics.Vector2(70, 70), UIViews.Blue, UIViews.White);
            var rt = b.GetComponent<Platform.UI.Canvas.RectTransform>()!;
            // Four to a row, 400 apart: x runs -600, -200, 200, 600, with y at 260 for the first
            // four and -300 for the rest. Index 5 lands at (-200, -300).
            rt.AnchoredPosition = new System.Numerics.Vector2(-600 + (i % 4) * 400, i < 4 ? 260 : -300);
            b.GetComponentInChildren<Platform.UI.Graphics.Label>()!.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            f.Resolve<Game.UI.Tooltips.GeneralTooltip.Factory>().Create(rt, new Game.UI.Tooltips.TooltipData { text = styles[i] + " راهنما", style = styles[i] });
        }
        var first = f.Resolve<Confirmation.Modal.Factory>().Create(new Confirmation.Data { text = "پنجره‌ی اول، بدون سرتیتر", confirmText = "باشه", cancelText = "بستن" });
        var queued = f.Resolve<Confirmation.Modal.Factory>().Create(new Confirmation.Data { header = "صف", text = "این پنجره منتظر نوبت می‌مونه.", confirmText = "باشه", cancelText = "نه" });
        f.Seconds(0.7);
        var over = f.NewModal<Modal>(overlap: true);
        over.modal!.AnchoredPosition = new System.Numerics.Vector2(0, 150);
        over.modal.SizeDelta = new System.Numerics.Vector2(560, 100);
        var overText = UIViews.AddLabel(f.World, over.modal.Transform, "text", 26, UIViews.TextDark);
        overText.RectTransform.StretchToParent();
        overText.VerticalAlignment = Platform.UI.Graphics.VerticalAlign.Middle;
        overText.Text = "پنجره‌ی روی هم (overlap)";
        f.Resolve<Game.UI.Snacks.SnackWithText.Factory>().Create(new NormalSnackData { Title = "ذخیره شد", Body = "تغییرات تو ذخیره شد.", PositionType = Position.TopRight });
        var box = f.World.CreateObject("MessageBox", f.Canvas.Transform);
        box.AddComponent<Platform.UI.Canvas.RectTransform>().StretchToParent();
        var mb = box.AddComponent<MessageBoxManager>();
        mb.messageTemplate = UIViews.Message;
        mb.ShowMessage("خرید سکه با موفقیت انجام شد.", 500);
        f.Seconds(1.2);
        // An overlapping modal shows without giving the queue a turn: queued still waits, because
        // first has not closed.
        Assert.False(queued.GameObject.ActiveSelf);
        Assert.True(first.GameObject.ActiveSelf);

        screen.Shoot(f.UI, Environment.GetEnvironmentVariable("GAME_UI_DEMO_PATH") ?? "/tmp/game-ui-demo.png", new Rgba32(236, 239, 244, 255));
    }
}
