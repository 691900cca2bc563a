/*
 * Checks the easing curves against known values, and a custom key curve both alone and inside a
 * tween. The table of midpoints feeds the main test, and a second test compares the table with the
 * enum, so a newly added ease without a row fails.
 */
using Platform.Core.Tween;

namespace Platform.Core.Tests.Tween;

public class EasingTests
{
    // Expected values at t = 0.5 worked out by hand from each curve's formula.
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InSine, 0.2928932f }, { Ease.OutSine, 0.7071068f }, { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 0.1339746f }, { Ease.OutCirc, 0.8660254f }, { Ease.InOutCirc, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
    };

    /// <summary>
    /// Checks both ends as well as the middle, to four decimals. That is strict enough to matter
    /// for exponential curves: a bare 2^(10(t-1)) gives about 0.001 at t = 0 and would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Every_curve_starts_at_0_ends_at_1_and_passes_its_midpoint(Ease ease, float atHalf)
    {
        // The one parameter means amplitude for elastic curves and overshoot for back curves, so
        // the matching default has to be chosen per ease. The other curves are passed the
        // overshoot too.
        float p1 = ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? TweenDefaults.ElasticAmplitude : TweenDefaults.BackOvershoot;
        Assert.Equal(0f, Easing.Evaluate(ease, 0f, p1), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f, p1), 4);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f, p1), 4);
    }

    [Fact]
    public void Every_enum_value_is_in_the_table()
    {
        var covered = Midpoints.Select(r => (Ease)r[0]).ToHashSet();
        // Compares as sets, so order does not matter, but a missing ease does.
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), covered);
    }

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_change_the_curve()
    {
        // 1.5 × 0.125 - 0.5 × 0.25 = 0.1875 - 0.125 = 0.0625, against about -0.0877 in the table
        // for the default overshoot.
        Assert.Equal(0.0625f, Easing.Evaluate(Ease.InBack, 0.5f, 0.5f), 4); // (s+1)t^3 - s t^2 with s = 0.5
        // With u = t - 1 = -0.3 the curve is 1 + (s+1)u^3 + s u^2, which gives about 1.162 for an
        // overshoot of 3 and 1.036 for 1.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f, 3f) > Easing.Evaluate(Ease.OutBack, 0.7f, 1f));
        // amplitude above 1 swings further past the end
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f, 2f, 0.3f) > Easing.Evaluate(Ease.OutElastic, 0.1f, 1f, 0.3f));
    }

    [Fact]
    public void A_custom_curve_drives_a_tween()
    {
        // Rises from 0 to 1 and falls back to 0, so it ends where it began, unlike the built-in
        // eases.
        var curve = new EaseCurve(new EaseKey(0, 0), new EaseKey(0.5f, 1f), new EaseKey(1, 0));
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0f, curve.Evaluate(1f), 4);
        Assert.Equal(0.5f, curve.Evaluate(0.25f), 4); // zero tangents: Hermite midpoint

        var m = new TweenManager();
        float x = 0;
        // The curve's output scales the way from 0 to 10: at half time it is 1, so x is 10, and at
        // the end it is 0, so x returns to 0. A finished tween thus rests on the curve's last
        // value and not on the target.
        m.To(() => x, v => x = v, 10f, 1f).SetEase(curve);
        m.Update(UpdateTiming.Update, 0.5f, 0.5f);
        Assert.Equal(10f, x, 3);
        m.Update(UpdateTiming.Update, 0.5f, 0.5f);
        Assert.Equal(0f, x, 3);
    }
}
