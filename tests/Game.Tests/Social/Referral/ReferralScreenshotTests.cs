/*
 * Renders the roadmap and the invitee list side by side on a headless screen and saves the picture
 * as a PNG. RoadmapRig supplies the signed-in backend and the roadmap, and the invitee view is
 * added to the same feature container. Both must finish loading before the shot, so the texts are
 * asserted first and the picture is taken afterwards.
 */
using Game.Social.Referral;
using Game.Tests.UI;
using Platform.UI.Graphics;
using Tools.StubBackend;

namespace Game.Tests.Social.Referral;

/// <summary>Pictures for the developer to look at: the roadmap with a claimable tier beside the invitee list.</summary>
[Collection("game-ui-sdl")]
public sealed class ReferralScreenshotTests
{
    [Fact]
    public void The_roadmap_with_a_claimable_tier_and_the_invitee_list()
    {
        using var screen = new HeadlessScreen(1280, 720);
        // Progress 2 passes the first goal, 1, and falls short of the second, 3. The rows
        // therefore read 1/1, which can be claimed, and 2/3.
        using var r = new RoadmapRig(progress: 2, width: 1280, height: 720);
        screen.Use(r.Gate.Ui.UI);
        var auth = r.Stub.Store<AuthStore>();
        auth.InviterCodes["code-road"] = RoadmapRig.Me;
        auth.Referrers["u-guest-a"] = "code-road";
        auth.Referrers["u-guest-b"] = "code-road";
        // The opposite horizontal offsets, 300 and -330, keep the two panels from covering each
        // other.
        r.View.GetComponent<Platform.UI.Canvas.RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(300, 0);
        var invitees = InviteeViews.List(r.Feature, r.Gate.Ui.Pages.Transform);
        invitees.GetComponent<Platform.UI.Canvas.RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(-330, 0);
        r.Gate.Ui.Step();
        var rows = r.Open();
        invitees.OnOpenList();
        var manager = r.Feature.Resolve<InvitedListManager>();
        r.Gate.Pump(() => manager.Building?.IsCompleted == true);
        r.Gate.Ui.Seconds(1.5);
        Assert.Equal("1/1 دعوت", rows[0].countText!.Text);
        Assert.Equal("2/3 دعوت", rows[1].countText!.Text);
        Assert.True(rows[0].claimButton!.GameObject.ActiveSelf && rows[0].claimButton!.Interactable);
        Assert.Equal("2 نفر", invitees.countText!.Text);
        var path = Path.Combine(Environment.GetEnvironmentVariable("SOCIAL_SCREEN_DIR") ?? Path.GetTempPath(), "referral-roadmap-invitees.png");
        screen.Shoot(r.Gate.Ui.UI, path);
        // Looks at each label in the world, so a character the font cannot draw fails the test
        // even where nobody spots it in the picture.
        Assert.All(r.Gate.Ui.World.FindObjectsOfType<Label>(), l => Assert.Equal(0, l.MissingGlyphs));
    }
}
