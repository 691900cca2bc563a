using System.Numerics;
using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Models;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Text;

namespace Game.Tests.Minigames.Trickster;

/// <summary>
/// The table's widgets on their own over the default pack, for the developer to look at: four seats, the local hand
/// fanned on its arc, the pile, a bluff reveal with a green and a red card, an opponent's enlarged bomb and its
/// explosion, then the defuse dialog counting down, its cutter mid-cut and its explosion.
/// </summary>
[Collection(Game.Tests.Content.ContentPackCollection.Name)]
public sealed class TricksterGalleryTests(Game.Tests.Content.DefaultPackHost pack)
{
    private static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("TRICKSTER_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static UIManager.PlayerUiElement Seat(UiFixture f, Transform table, string name, Vector2 at, Vector2 bombAt, UIManager.PlayerUiElement.Direction direction)
    {
        var world = f.World;
        var seat = UIViews.NewObject(world, name, table, new Vector2(160, 150));
        UIViews.PlaceAt(seat, new Vector2(0.5f, 0.5f), at);
        var avatar = UIViews.NewObject(world, "avatar", seat.Transform, new Vector2(84, 84));
        UIViews.PlaceAt(avatar, new Vector2(0.5f, 1f), Vector2.Zero);
        var avatarImage = avatar.AddComponent<Image>();
        avatarImage.Sprite = Sprite.Circle(84, new Rgba32(255, 224, 178, 255), "avatar");
        var label = UIViews.Text(world, seat.Transform, "name", name, 26, UIViews.White, bold: true);
        label.Alignment = TextAlign.Center;
        UIViews.PlaceAt(label.GameObject, new Vector2(0.5f, 0f), new Vector2(0, 20)).SizeDelta = new Vector2(200, 40);
        var hand = UIViews.NewObject(world, "hand", seat.Transform, new Vector2(150, 70));
        UIViews.PlaceAt(hand, new Vector2(0.5f, 0f), new Vector2(0, -60));
        var row = hand.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = -30;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = row.ChildControlHeight = false;
        hand.AddComponent<Game.Minigames.Trickster.Client.UI.AutoChildSizer>().size = new Vector2(46, 66);
        var normal = UIViews.NewObject(world, "normal", seat.Transform, new Vector2(10, 10));
        UIViews.PlaceAt(normal, new Vector2(0.5f, 0.5f), bombAt);
        var bomb = BombTemplates.SeatBomb(world, seat.Transform, f.Container);
        UIViews.PlaceAt(bomb.GameObject, new Vector2(0.5f, 0.5f), bombAt);
        var defuse = UIViews.NewObject(world, "defuse", table, new Vector2(10, 10));
        UIViews.PlaceAt(defuse, new Vector2(0.5f, 0.5f), at * 0.7f);
        return new UIManager.PlayerUiElement
        {
            playerHandParent = hand.Transform,
            name = label,
            avatar = avatarImage,
            playerBomb = bomb,
            normalPosition = normal.Transform,
            defusePosition = defuse.Transform,
            direction = direction,
        };
    }

    [Fact]
    public void A_table_with_four_seats_a_fanned_hand_the_pile_a_reveal_and_the_defuse_dialog()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        using var builtIn = pack.NewBuiltIn((image, name) => screen.Renderer.CreateTexture(image, name));
        f.Container.BindInstance(builtIn);
        f.Container.BindInstance(f.Tweens);
        f.Container.Install(new Game.Minigames.Trickster.Installer());
        screen.Use(f.UI);

        var table = UIViews.NewObject(f.World, "table", f.Pages.Transform, Vector2.Zero);
        table.GetComponent<RectTransform>()!.StretchToParent();
        table.AddComponent<Image>().Color = new Color(0.16f, 0.42f, 0.3f, 1f);
        var me = Seat(f, table.Transform, "من", new Vector2(-575, -250), new Vector2(110, 20), UIManager.PlayerUiElement.Direction.Down);
        var seats = new[]
        {
            me,
            Seat(f, table.Transform, "سارا", new Vector2(-520, 120), new Vector2(110, 20), UIManager.PlayerUiElement.Direction.Left),
            Seat(f, table.Transform, "علی‌رضا", new Vector2(0, 278), new Vector2(110, 20), UIManager.PlayerUiElement.Direction.Up),
            Seat(f, table.Transform, "نگار", new Vector2(520, 120), new Vector2(-110, 20), UIManager.PlayerUiElement.Direction.Right),
        };

        var centre = UIViews.NewObject(f.World, "centre", table.Transform, TableTemplates.CardSize);
        UIViews.PlaceAt(centre, new Vector2(0.5f, 0.5f), new Vector2(-340, 10));
        var myHand = UIViews.NewObject(f.World, "my hand", table.Transform, new Vector2(10, 10));
        UIViews.PlaceAt(myHand, new Vector2(0.5f, 0f), new Vector2(0, 215));
        var arc = myHand.AddComponent<SmoothArcLayout>();
        arc.radius.Value = 700;
        arc.yOffset.Value = 0;
        var dealer = table.AddComponent<CardDealerVisuals>();
        dealer.cardFactory = f.Resolve<TricksterCard.Factory>();
        dealer.random = new Game.Minigames.Trickster.Server.TricksterRandom(7);
        dealer.centerCard = centre.Transform;
        dealer.playerArcLayout = arc;
        var reveal = TableTemplates.Reveal(f.Container, table.Transform);
        UIViews.PlaceAt(reveal.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-20, 55));
        var controller = table.AddComponent<BombDefuseController>();
        controller.defuseFactory = f.Resolve<DefuseBombModal.Factory>();
        controller.snackFactory = f.Resolve<SnackWithText.Factory>();
        f.Step();

        var themes = TableTemplates.PackThemes(f.Container);
        var hand = new[] { Theme.Sun, Theme.Moon, Theme.Star, Theme.Ace, Theme.Sun };
        dealer.ResetCardLayout();
        for (byte i = 0; i < hand.Length; i++)
            dealer.DealCardToPlayer(1, myHand.Transform, new TricksterCard.Data(themes.GetBack(), themes.GetSprite(hand[i]), null, i, hand[i]), isMyCard: true);
        dealer.AnimateCardLayout();
        for (ulong p = 2; p <= 4; p++)
            for (byte i = 0; i < 5; i++)
                dealer.DealCardToPlayer(p, seats[p - 1].playerHandParent!, new TricksterCard.Data(themes.GetBack(), themes.GetBack(), null, i, Theme.Ace), isMyCard: false);
        f.Seconds(0.4);
        dealer.DropCardToCenter(3, [0, 1], false);
        reveal.PlayAnimation(success: true, [Theme.Sun, Theme.Moon], Theme.Sun);
        controller.ShowOpponentDefuseAnimation(seats[3], 15);
        f.Seconds(2.2);
        f.UI.UpdateCanvases();
        var tablePath = PathFor("trickster-table.png");
        screen.Shoot(f.UI, tablePath);

        Assert.Equal(new Vector3(2f), seats[3].playerBomb!.Transform.LocalScale);
        Assert.Equal(5, myHand.Transform.ChildCount);
        Assert.Equal(2, centre.Transform.ChildCount);
        var revealed = reveal.GetComponentsInChildren<TricksterCard>();
        Assert.Equal([reveal.GetComponentsInChildren<TricksterCard>()[0].greenColor, revealed[1].redColor], revealed.Select(c => c.card!.Color));

        string Shoot(string name)
        {
            f.UI.UpdateCanvases();
            var path = PathFor(name);
            screen.Shoot(f.UI, path);
            return path;
        }

        // The opponent's wrong wire: the seat bomb bursts two seconds after the cut.
        controller.ResolveOpponentDefuse(seats[3], false, 1, null);
        f.Seconds(2.15);
        var seatBoomPath = Shoot("trickster-seat-explosion.png");
        Assert.True(seats[3].playerBomb!.explosionParticleSystem!.IsShown);
        f.Seconds(2);

        controller.ShowActiveDefuse([0, 2], _ => { }, null, 20);
        f.Seconds(2.5);
        var dialogPath = Shoot("trickster-defuse.png");
        Assert.True(controller.IsSelfDefuseActive());
        var modal = controller.activeModal!;
        Assert.Equal("18", modal.timerText!.Text);

        // The cutter travels a second to the wire, then opens its jaws and snaps them shut on it.
        controller.ResolveSelfDefuse(me, false, 2);
        f.Seconds(1.2);
        var cutPath = Shoot("trickster-defuse-cut.png");
        Assert.True(modal.cutterAnimator!.Enabled);
        f.Seconds(1.55);
        var boomPath = Shoot("trickster-defuse-explosion.png");
        Assert.True(modal.expAnimation!.IsShown);
        Assert.All(new[] { tablePath, seatBoomPath, dialogPath, cutPath, boomPath }, p => Assert.True(File.Exists(p)));
        Assert.All(table.GetComponentsInChildren<Label>().Concat(f.Modals.GetComponentsInChildren<Label>()), l => Assert.Equal(0, l.MissingGlyphs));
    }
}
