/*
 * Covers the egg carousel from picture to motion: the colour taken from an egg's image, the texts
 * and countdown of its remaining time, and the slides between eggs. The colour tests call static
 * methods, while the others build an EggManager on a strip in the UI world and step that world's
 * clock. Build replaces the list and lets a short time pass; MoveToIndex and NavigateNext then
 * change the selection, which decides the text form, the scale and the strip's position.
 */
using System.Numerics;
using Game.Progression.Rewards;
using Game.UI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Progression.Rewards;

/// <summary>The carousel's dominant colour, time-left texts, countdown and slides, on the device clock of the UI world.</summary>
public sealed class EggCarouselTests : IDisposable
{
    private readonly EggShopRig _r = new();
    private readonly EggManager _eggs;
    private readonly RectTransform _strip;

    public EggCarouselTests()
    {
        _strip = UIViews.NewObject(_r.Rig.Ui.World, "strip", _r.Rig.Ui.Canvas.Transform, new Vector2(EggManager.Step, 480)).GetComponent<RectTransform>()!;
        _eggs = new EggManager(_strip, _r.Rig.Ui.Container.Resolve<EggFactory>());
    }

    public void Dispose() => _r.Dispose();

    private static readonly Rgba32 Red = new(220, 30, 40, 255), Blue = new(30, 60, 220, 255), White = new(255, 255, 255, 255);

    private static PixelImage Picture(int w, int h, Func<int, int, Rgba32> at)
    {
        var image = new PixelImage(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) image.SetPixel(x, y, at(x, y));
        return image;
    }

    /// <summary>
    /// Rounds each channel, because a byte divided by 255 and multiplied back can land just under
    /// its value; a plain cast could then turn 200 into 199.
    /// </summary>
    private static Rgba32 Of(Color c) => new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));

    /// <summary>
    /// In the first picture white fills 40 rows, 2560 pixels, against 1536 red ones, yet red wins.
    /// In the neutral one grey has 2816 pixels against 1280 white. The tie gives blue and red 2048
    /// each and expects blue, which holds the left half. A fully transparent picture keeps its zero
    /// alpha, and no picture at all gives white.
    /// </summary>
    public static TheoryData<string, PixelImage?, Rgba32> Pictures => new()
    {
        // The hue wins over more white; its colour is the first such pixel met (row 0, then the next sampled row).
        { "hue with white", Picture(64, 64, (x, y) => y < 40 ? White : new Rgba32((byte)(200 + x % 3), 30, 40, 255)), new Rgba32(200, 30, 40, 255) },
        // Only neutrals: the second pass counts them; dark greys outnumber white.
        { "neutrals", Picture(64, 64, (x, y) => y < 20 ? White : new Rgba32(40, 40, 40, 255)), new Rgba32(40, 40, 40, 255) },
        { "transparent", Picture(64, 64, (x, y) => new Rgba32(10, 200, 10, 0)), new Rgba32(10, 200, 10, 0) },
        { "a tie", Picture(64, 64, (x, y) => x < 32 ? Blue : Red), Blue },
        { "none", null, White },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_dominant_colour_of_a_picture(string why, PixelImage? picture, Rgba32 expected)
    {
        Assert.True(expected == Of(EggManager.GetDominantColor(picture)), why);
    }

    /// <summary>
    /// The step is the width divided by 64: 640 gives 10 and 4096 gives 64. For 50 the whole-number
    /// division gives 0, so the step has to be held at 1 or the scan would not advance.
    /// </summary>
    [Theory]
    [InlineData(640, 10)]
    [InlineData(50, 1)]
    [InlineData(4096, 64)]
    public void Pictures_are_sampled_64_columns_across(int width, int step) => Assert.Equal(step, EggManager.SamplingStep(width));

    /// <summary>
    /// Red holds 64 by 64 pixels, 4096 of 409600, so it can win only if the blue ones between the
    /// samples are left out.
    /// </summary>
    [Fact]
    public void A_pixel_between_the_samples_is_never_read()
    {
        // Every tenth pixel of a 640-wide picture is red; all others blue: only the red ones are sampled.
        var picture = Picture(640, 640, (x, y) => x % 10 == 0 && y % 10 == 0 ? Red : Blue);
        Assert.Equal(Red, Of(EggManager.GetDominantColor(picture)));
    }

    /// <summary>
    /// The end time counts from the rig's clock at the call, and the single prize decides alone
    /// whether the whole egg counts as owned.
    /// </summary>
    private Gacha Egg(string name, TimeSpan left, bool allOwned = false) => new()
    {
        name = name, endTime = _r.Now + left,
        rewards = [new Gacha.Reward { name = "سگ", category = Category.Pets, claimed = allOwned }],
    };

    /// <summary>
    /// The pause lets the fades and scales reach their end values, which the tests compare to two
    /// decimals.
    /// </summary>
    private void Build(params Gacha[] list)
    {
        _eggs.Build(list);
        _r.Rig.Seconds(0.3);
    }

    private static string Texts(Egg egg) => egg.remainingTime!.Text;

    [Fact]
    public void The_last_day_counts_down_hours_first_and_hides_at_zero()
    {
        // The first egg is selected after a build, so it shows the long text and the other two the
        // short one. An egg with 26 hours left reads as one day.
        Build(Egg("الف", new TimeSpan(23, 59, 30)), Egg("ب", new TimeSpan(1, 2, 0, 0)), Egg("پ", new TimeSpan(1, 2, 3)));
        var (lastDay, days, short_) = (_eggs.Eggs[0], _eggs.Eggs[1], _eggs.Eggs[2]);
        Assert.Equal(PersianRemainingTimeFormatter.LastDay, Texts(lastDay));
        // Two values are allowed because 0.3 seconds have passed since the end time was set at
        // 23:59:30 from now.
        Assert.Matches("^23:59:(29|30)$", lastDay.remainingTimeCountdown!.Text);
        Assert.Equal(1f, lastDay.countdown!.GameObject.GetComponent<CanvasGroup>()!.Alpha, 2);
        Assert.Equal("1 روز", Texts(days));
        Assert.Equal("روز آخر", Texts(short_));

        _eggs.MoveToIndex(1, animate: false);
        _r.Rig.Seconds(0.3);
        // Selecting an egg swaps its short text for the long one, and the egg that was left goes
        // back to the short form.
        Assert.Equal("فقط تا  " + "1 روز دیگه!", Texts(days));
        Assert.Equal(PersianRemainingTimeFormatter.LastDayShort, Texts(lastDay));
        // With more than a day left the hour countdown stays faded out, even on the selected egg.
        Assert.Equal(0f, days.countdown!.GameObject.GetComponent<CanvasGroup>()!.Alpha, 2);

        _eggs.MoveToIndex(2, animate: false);
        _r.Rig.Ui.Step();
        Assert.Matches("^01:02:0[0-3]$", short_.remainingTimeCountdown!.Text);
        // The device clock passes the end (frames alone leave the date where the test set it); the next tick hides it.
        _r.Rig.Ui.Driver.Time.Advance(new TimeSpan(1, 2, 5));
        // The jump of 1:02:05 is longer than the 1:02:03 the egg had, so the next tick finds the
        // time already past and the countdown task ends.
        _r.Rig.Seconds(2);
        Assert.False(short_.countdown!.GameObject.ActiveSelf);
        Assert.Equal(PersianRemainingTimeFormatter.Over, Texts(short_));
        Assert.True(short_.Countdown!.IsCompleted);
    }

    [Fact]
    public void An_egg_with_everything_owned_says_so_on_grey()
    {
        Build(Egg("الف", TimeSpan.FromDays(3), allOwned: true), Egg("ب", TimeSpan.FromDays(3), allOwned: true));
        Assert.Equal(EggUIInitializer.AllOwned, Texts(_eggs.Eggs[0]));
        // Three days remain, yet an owned egg that is not selected shows the text of one that is
        // over.
        Assert.Equal(PersianRemainingTimeFormatter.OverShort, Texts(_eggs.Eggs[1]));
        // The alpha is set to 1 before comparing, so only the hue of the background is checked.
        Assert.All(_eggs.Eggs, e => Assert.Equal(EggUIInitializer.Grey, e.remainingTextBg!.Color.WithAlpha(1)));
    }

    [Fact]
    public void A_shorter_list_keeps_the_selection_at_the_last_egg()
    {
        Build(Egg("الف", TimeSpan.FromDays(3)), Egg("ب", TimeSpan.FromDays(3)), Egg("پ", TimeSpan.FromDays(3)));
        _eggs.MoveToIndex(2, animate: false);
        Build(Egg("الف", TimeSpan.FromDays(3)), Egg("ب", TimeSpan.FromDays(3)));
        // Index 2 no longer exists in a list of two, so the selection falls back to 1, and the
        // strip and scales must agree with it.
        Assert.Equal(1, _eggs.SelectedIndex);
        Assert.Equal(2, _eggs.Eggs.Count);
        Assert.Equal(EggManager.Step, _strip.AnchoredPosition.X, 1);
        Assert.Equal(1f, _eggs.SelectedEgg!.image!.RectTransform.LocalScale.X, 2);
        Assert.Equal(0.5f, _eggs.Eggs[0].image!.RectTransform.LocalScale.X, 2);
    }

    [Fact]
    public void Two_quick_presses_make_two_slides_one_after_the_other()
    {
        Build(Egg("الف", TimeSpan.FromDays(3)), Egg("ب", TimeSpan.FromDays(3)), Egg("پ", TimeSpan.FromDays(3)));
        var changes = new List<int>();
        _eggs.OnSelectionChanged += changes.Add;
        _eggs.NavigateNext();
        _eggs.NavigateNext();
        // Both changes are announced at the press, before any slide has run, so a listener is
        // ahead of what is on screen.
        Assert.Equal([1, 2], changes);
        Assert.False(_eggs.CanNavigateNext());
        _r.Rig.Seconds(0.25);
        // The first slide has ended and the second has begun.
        Assert.InRange(_strip.AnchoredPosition.X, EggManager.Step, 2 * EggManager.Step - 1);
        _r.Rig.Seconds(0.25);
        Assert.Equal(2 * EggManager.Step, _strip.AnchoredPosition.X, 1);
        Assert.False(_eggs.Navigator!.Sliding);
    }
}
