/*
 * Checks when ThemeFeedbacker opens its question: a minute after the theme turns ready, if the
 * player is free and the feedbacker still lives. The repository, the timers and the rig share one
 * frame loop, so stepping the rig's seconds moves the timer too.
 */
using Game.Tests.Social;
using Game.World.Themes;
using Platform.Core.Reactive;

namespace Game.Tests.World.Themes;

/// <summary>The theme's question a minute after a theme is ready, over the remote forms of the feedback rig.</summary>
public sealed class ThemeFeedbackerTests : IDisposable
{
    private readonly FeedbackRig _rig = new(rate: 1) { Draw = 0 };
    private readonly FrameLoopTimeProvider _timers;
    private readonly CatalogueOf _catalogue = new();
    private readonly ThemeRepository _themes;
    /// <summary>
    /// Read through a delegate, so a test can change it after the feedbacker has started.
    /// </summary>
    private bool _free = true;

    public ThemeFeedbackerTests()
    {
        _timers = new FrameLoopTimeProvider(_rig.Gate.Ui.Driver.Loop);
        _themes = new ThemeRepository(_catalogue, _rig.Gate.Ui.Driver.Loop);
        _rig.Gate.Store.DataJson = "{\"feedback.theme\": {\"id\": \"feedback.theme\", \"rate\": 1, \"options\": {\"title\": \"شهر چطوره؟\", \"options\": []}}}";
        // The form must be in the store before this fetch, which brings it into the remote config.
        _rig.Gate.Run(async () => Assert.True(await _rig.Gate.Ormund.RequestReFetchRemoteConfig()));
    }

    public void Dispose()
    {
        _timers.Dispose();
        _rig.Dispose();
    }

    private ThemeFeedbacker Start()
    {
        var f = new ThemeFeedbacker(_themes, _rig.Service, () => _free, _timers);
        f.Initialize();
        return f;
    }

    private void Ready()
    {
        // Cleared first, so a second call leaves one definition, and a new instance of it.
        _catalogue.Definitions.Clear();
        _catalogue.Definitions.Add(new ThemeDefinition { CityId = "park" });
        Assert.True(_themes.PrefetchHigh("park").IsCompletedSuccessfully);
    }

    [Fact]
    public void The_question_comes_a_minute_after_the_theme_is_ready_when_the_player_is_free()
    {
        using var feedbacker = Start();
        Ready();
        _rig.Gate.Ui.Seconds(59.5);
        Assert.Empty(_rig.Open);
        // 59.5 and 1 make 60.5 seconds, so the two checks stand on either side of the minute.
        _rig.Gate.Ui.Seconds(1);
        var form = Assert.Single(_rig.Open).vm!.Form;
        Assert.Equal(("park", "stay"), (form.type, form.context));
    }

    [Fact]
    public void A_busy_player_is_not_asked_and_a_scene_gone_leaves_no_timer()
    {
        using (var feedbacker = Start())
        {
            _free = false;
            Ready();
            _rig.Gate.Ui.Seconds(61);
            Assert.Empty(_rig.Open);
        }
        // Free again, so the empty list at the end can come only from the Dispose and not from a
        // busy player.
        _free = true;
        var gone = Start();
        Ready();
        gone.Dispose();
        Assert.False(gone.HasPendingTimer);
        _rig.Gate.Ui.Seconds(61);
        Assert.Empty(_rig.Open);
    }
}
