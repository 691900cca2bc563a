/*
 * Checks which refusal texts reach which client when a player asks to board a two-seater. The
 * constructor replaces each client's snack factory with one that records the body text in a list
 * keyed by that client's container. The theory puts the requester through a series of refusals and
 * compares its list with the expected texts in order, so a repeated or missing snack fails. The
 * other clients' lists must stay empty.
 */
using Game.Cosmetics;
using Game.Player;
using Game.Tests.Player;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.DI;
using static Game.Cosmetics.MountViewModel;
using static Game.Tests.Cosmetics.MountRig;

namespace Game.Tests.Cosmetics;

/// <summary>A refused boarding shows its text once on the requester's client, on foot or riding.</summary>
public sealed class RefusalSnackTests : IDisposable
{
    private readonly MountRig _m;
    private readonly Dictionary<DiContainer, List<string?>> _shown = [];
    private readonly PlayerRig.Peer _a, _b;

    public RefusalSnackTests()
    {
        _m = new MountRig((c, server) =>
        {
            // The server gets no recorder, so Shown works for client peers only.
            if (server) return;
            var shown = new List<string?>();
            _shown[c] = shown;
            c.BindFactory<NormalSnackData, SnackWithText, SnackWithText.Factory>().FromMethod((_, d) =>
            {
                shown.Add(d.Body);
                // No snack object is built; the recorded text is all the tests need.
                return null!;
            });
        });
        _a = _m.Add("ua");
        _b = _m.Add("ub");
    }

    public void Dispose() => _m.Dispose();

    private List<string?> Shown(PlayerRig.Peer p) => _shown[p.World.ProjectContainer];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachAnswerShowsItsTextOnceOnTheRequesterOnly(bool requesterRides)
    {
        _m.OpenTwoSeater(_a);
        if (requesterRides) _m.SetMount(_b, "duo");
        _m.Rig.StepSeconds(0.3);
        var expected = new List<string?>();
        // Sitting, then in a game, then an occupied seat; the owner's own request shows nothing.
        _m.Server.World.Run(() => _m.Server.AvatarOf(Id(_b))!.PlayerGameState.Set(new PlayerGameState(PlayerGameState.State.Sit, default)));
        _m.Rig.StepSeconds(0.1);
        _m.Board(_b, _a);
        expected.Add(MountView.SittingBoardResponse);
        // State is set on the server's avatar, and the short step after it lets the change spread
        // before the next request.
        _m.Server.World.Run(() => _m.Server.AvatarOf(Id(_b))!.PlayerGameState.Set(new PlayerGameState(PlayerGameState.State.InGame, default)));
        _m.Rig.StepSeconds(0.1);
        _m.Board(_b, _a);
        expected.Add(MountView.InGameBoardResponse);
        _m.Board(_b, _b);
        var c = _m.Add("uc");
        // The third player takes the free seat without a text. The requester is still InGame when
        // it asks again, yet the full-seat text is expected, so occupancy decides that answer.
        _m.Board(c, _a);
        _m.Board(_b, _a);
        expected.Add(MountView.IsFullBoardResponse);
        Assert.Equal(expected, Shown(_b));
        Assert.Empty(Shown(_a));
        Assert.Empty(Shown(c));
    }

    [Fact]
    public void TheTextsAreTheGamesOwn()
    {
        Assert.Equal("نمی‌دونم چی شده دوباره تلاش کن", MountView.TextFor(BoardPassengerResponse.Unknown));
        Assert.Equal("اول از این منطقه خارج شو، بعد سوار شو.", MountView.TextFor(BoardPassengerResponse.InRestrictedArea));
        Assert.Null(MountView.TextFor(BoardPassengerResponse.MountIsNotTwoSeater));
        Assert.Null(MountView.TextFor(BoardPassengerResponse.Accept));
    }
}
