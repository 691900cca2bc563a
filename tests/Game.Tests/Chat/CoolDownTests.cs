/*
 * Drives the chat cooldown on a hand-stepped clock, from the remote record that configures it to
 * the overlay on the send button. Start publishes a record, fetches it and initialises a
 * CoolDownVm on the same frame loop. Messages then go in through TriggerCoolDown, and the tests
 * step frames and read the score, the seconds and the fill amount. The view model keeps a score
 * that fades with time, so the result of a message depends on the messages before it and on the
 * time between them.
 */
using Game.Chat.CoolDown;
using Game.Tests.UI;
using Game.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.UI.Graphics;

namespace Game.Tests.Chat;

public sealed class CoolDownTests
{
    /// <summary>
    /// The durations expected below fit 2^(faded score + 0.01 × length), raised to at least
    /// minDuration, where lambda fades the score by e^(-0.1) a second. An empty first message gives
    /// 2^0 = 1, and one of 100 characters gives 2^1 = 2.
    /// </summary>
    static JObject Record(bool active = true, float threshold = 3, float minDuration = 1) => new()
    {
        ["is_active"] = active, ["base_weight"] = 2, ["length_weight"] = 0.01, ["threshold"] = threshold,
        ["minDuration"] = minDuration, ["lambda"] = 0.1,
    };

    /// <summary>
    /// The values are set before the first fetch, and the view model is initialised after it. The
    /// unrelated "other" key keeps the fetched set from being empty when there is no record. The
    /// caller disposes both results; declaring the view model's using second disposes it before the
    /// remote.
    /// </summary>
    static (ChatRemote Remote, CoolDownVm Vm) Start(JToken? record, ManualFrameDriver? driver = null)
    {
        var remote = new ChatRemote(driver);
        remote.Values["other"] = 1;
        if (record is not null) remote.Values[ChatCoolDownRemoteData.Key] = record;
        remote.FirstFetch();
        var vm = new CoolDownVm(remote.Manager, remote.Driver.Loop);
        vm.Initialize();
        return (remote, vm);
    }

    static readonly string Hundred = new('x', 100);

    [Fact]
    public void A_fast_second_message_starts_a_cooldown_that_counts_down_in_whole_seconds()
    {
        var (remote, vm) = Start(Record());
        using var _ = remote;
        using var __ = vm;
        remote.Driver.StepFor(10);
        vm.TriggerCoolDown(Hundred);
        // This message alone gives a duration of 2 s, below the threshold of 3, so it adds to the
        // score without holding the sender.
        Assert.False(vm.IsOnCoolDown.CurrentValue);
        Assert.Equal(1.5f, vm.AccumulatedScore);

        remote.Driver.StepFor(1);
        var seconds = new List<int>();
        var fills = new List<float>();
        // One second later the old score has faded to 1.5 × e^(-0.1) = 1.357, and this message
        // adds 1.5, giving 2.857. The duration is 2^(1.357 + 1) = 5.124 s, which passes the
        // threshold and shows as 6 because part of a second counts as a whole one.
        vm.TriggerCoolDown(Hundred);
        Assert.True(vm.IsOnCoolDown.CurrentValue);
        Assert.Equal(6, vm.CoolDownSeconds.CurrentValue);
        Assert.Equal(2.8573f, vm.AccumulatedScore, 3);

        // Not counted while cooling down.
        vm.TriggerCoolDown(Hundred);
        Assert.Equal(2.8573f, vm.AccumulatedScore, 3);

        // The condition also records a sample at each evaluation, so the two lists hold the
        // countdown frame by frame. The limit of 1000 stops the loop if the cooldown never ends.
        var frames = remote.Driver.StepUntil(() =>
        {
            seconds.Add(vm.CoolDownSeconds.CurrentValue);
            fills.Add(vm.CoolDownAmount.CurrentValue);
            return !vm.IsOnCoolDown.CurrentValue;
        }, 1000);
        Assert.Equal([6, 5, 4, 3, 2, 1, 0], seconds.Distinct());
        Assert.Equal(1f, fills[0]);
        Assert.Equal(0f, fills[^1]);
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.First >= p.Second));
        // 5.124 s of 1/64 s frames, counted from the frame after the message.
        Assert.InRange(frames, 328, 330);
    }

    [Fact]
    public void The_duration_follows_the_faded_score_and_a_duration_at_the_threshold_starts_a_cooldown()
    {
        var (remote, vm) = Start(Record());
        using var _ = remote;
        using var __ = vm;
        Assert.Equal(2f, vm.TriggerCoolDownByLengthAndDuration(0, 100, 0));
        // The result depends on the call above, which left a score behind: one second of fading
        // gives the same 5.124 s as in the countdown test.
        Assert.Equal(5.124f, vm.TriggerCoolDownByLengthAndDuration(1, 100, 1), 3);

        var (remote2, atThreshold) = Start(Record(threshold: 1.5f, minDuration: 1.5f));
        using var ___ = remote2;
        using var ____ = atThreshold;
        // With no score and no length the formula gives 1, so minDuration lifts it to 1.5. That
        // equals the threshold, which is enough to start.
        Assert.Equal(1.5f, atThreshold.TriggerCoolDownByLengthAndDuration(0, 0, 0));
        Assert.True(atThreshold.IsOnCoolDown.CurrentValue);
    }

    public static TheoryData<string?> Inactive => new() { null, "off", "broken" };

    [Theory]
    [MemberData(nameof(Inactive))]
    public void Without_an_active_record_nothing_is_ever_held(string? kind)
    {
        // The three kinds are no record at all, a well-formed record that is switched off, and a
        // string that does not parse as JSON.
        JToken? record = kind switch { "off" => Record(active: false), "broken" => "{not json", _ => null };
        var (remote, vm) = Start(record);
        using var _ = remote;
        using var __ = vm;
        Assert.False(vm.IsActive);
        for (var i = 0; i < 50; i++)
        {
            vm.TriggerCoolDown(new string('x', 250));
            remote.Driver.Step();
        }
        Assert.False(vm.IsOnCoolDown.CurrentValue);
        Assert.Equal(0f, vm.AccumulatedScore);
    }

    [Fact]
    public void The_send_button_overlay_shows_only_while_a_cooldown_runs()
    {
        using var f = new UiFixture();
        var (remote, vm) = Start(Record(threshold: 1, minDuration: 2), f.Driver);
        using var _ = remote;
        using var __ = vm;
        f.Container.BindInstance(vm);
        var go = UIViews.NewObject(f.World, "cooldown", f.Pages.Transform, new System.Numerics.Vector2(80, 80));
        // The object stays inactive until the view's fields are assigned and its dependencies
        // injected, so the component does not start up half wired.
        go.SetActive(false);
        var view = go.AddComponent<SendButtonCoolDown>();
        view.fillImage = go.AddComponent<Image>();
        view.fillImage.Type = ImageType.Filled;
        view.counterText = UIViews.AddLabel(f.World, go.Transform, "counter", 30, UIViews.White);
        f.Container.InjectHierarchy(go);
        go.SetActive(true);
        f.Step();
        // With no cooldown running the view has switched its own object off, yet it must still
        // react to the trigger below and switch it on again.
        Assert.False(go.ActiveSelf);

        vm.TriggerCoolDown("");
        f.Step();
        Assert.True(go.ActiveSelf);
        Assert.Equal("2", view.counterText.Text);
        // After 1.5 of 2 seconds, 0.5 s is left: the counter rounds up to 1 and the fill is 0.5 /
        // 2 = 0.25. The next 0.6 s passes the end.
        f.Seconds(1.5);
        Assert.Equal("1", view.counterText.Text);
        Assert.InRange(view.fillImage.FillAmount, 0.2f, 0.3f);
        f.Seconds(0.6);
        Assert.False(go.ActiveSelf);
        Assert.Equal(0f, view.fillImage.FillAmount);
    }
}
