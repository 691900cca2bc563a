/*
 * Plays one deal, one drop per player and a clear through the card dealer, with hands for player 1
 * (local) and player 2 (opponent). The factory builds bare cards in the rig's world, and stepping
 * the rig lets the flight and flip tweens finish before hands, faces and the centre pile are
 * checked. The dealer's layout is reset before the cards are dealt and spread afterwards.
 */
using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Models;
using Game.Minigames.Trickster.Server;
using Game.Tests.Core.UI;
using Platform.UI.Graphics;

namespace Game.Tests.Minigames.Trickster;

public class CardDealerTests
{
    private static readonly Sprite Back = Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(0, 0, 0, 255), "back");
    private static readonly Sprite Face = Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255), "face");

    [Fact]
    public void A_deal_flies_cards_into_the_hands_flips_only_the_local_ones_and_drops_take_the_right_cards_to_the_pile()
    {
        using var rig = new UiRig();
        var container = rig.World.ProjectContainer;
        container.BindInstance(rig.Tweens);
        container.BindFactory<TricksterCard.Data, TricksterCard, TricksterCard.Factory>().FromMethod((_, d) =>
        {
            var root = rig.Rect("card", rig.Canvas);
            var card = root.GameObject.AddComponent<TricksterCard>();
            card.card = rig.Rect("image", root).GameObject.AddComponent<Image>();
            // The data is stored directly on the card here, so the dealer receives a card that
            // already knows its index and sprites.
            card.data = d;
            return card;
        });
        var dealer = rig.Rect("dealer", rig.Canvas).GameObject.AddComponent<CardDealerVisuals>();
        dealer.cardFactory = container.Resolve<TricksterCard.Factory>();
        // A fixed seed keeps whatever the dealer draws at random the same from run to run.
        dealer.random = new TricksterRandom(4);
        dealer.centerCard = rig.Rect("centre", rig.Canvas).Transform;
        var myHand = rig.Rect("my hand", rig.Canvas).Transform;
        myHand.LocalPosition = new System.Numerics.Vector3(0, -200, 0);
        dealer.playerArcLayout = myHand.GameObject.AddComponent<SmoothArcLayout>();
        var theirHand = rig.Rect("their hand", rig.Canvas).Transform;
        theirHand.LocalPosition = new System.Numerics.Vector3(0, 200, 0);

        dealer.ResetCardLayout();
        var themes = new[] { Theme.Sun, Theme.Moon, Theme.Star, Theme.Ace, Theme.Sun };
        for (byte i = 0; i < 5; i++) dealer.DealCardToPlayer(1, myHand, new TricksterCard.Data(Back, Face, null, i, themes[i]), isMyCard: true);
        dealer.AnimateCardLayout();
        for (byte i = 0; i < 5; i++) dealer.DealCardToPlayer(2, theirHand, new TricksterCard.Data(Back, Back, null, i, Theme.Ace), isMyCard: false);
        // 110 frames of 10 ms give 1.1 s, enough for both deals to land, the local cards to flip
        // and the spacing to reach its final value.
        rig.Step(110, 0.01f);
        Assert.Equal(CardDealerVisuals.SpreadSpacing, dealer.playerArcLayout.cardSpacing.Value);
        Assert.Equal(5, myHand.ChildCount);
        Assert.All(dealer.GetPlayerCards(1)!, c => Assert.True(c.FaceShown));
        Assert.All(dealer.GetPlayerCards(2)!, c => Assert.False(c.FaceShown));
        // Copied before the drop, since the drop removes cards from the dealer's hand and the
        // comparison needs the earlier order.
        var theirs = dealer.GetPlayerCards(2)!.ToList();

        // An opponent's two are the first two dealt; the local drop takes the cards by index.
        dealer.DropCardToCenter(2, [4, 0], myCard: false);
        dealer.DropCardToCenter(1, [1, 3], myCard: true);
        // Indexes 4 and 0 were sent, yet cards 2, 3 and 4 remain: for an opponent only the number
        // of indexes counts.
        Assert.Equal(theirs.Skip(2), dealer.GetPlayerCards(2)!);
        Assert.Equal(new byte[] { 0, 2, 4 }, dealer.GetPlayerCards(1)!.Select(c => c.GetIndex()));
        rig.Step(110, 0.01f);
        Assert.Equal(4, dealer.centerCard.ChildCount);
        // The pile holds two cards from each player, and the local ones, face up in the hand, must
        // have been turned back.
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(dealer.centerCard.GetChild(i).GetComponent<TricksterCard>()!.FaceShown));

        dealer.ClearTable();
        // The children are counted only after one more frame has run.
        rig.Step();
        Assert.Equal((0, 0, 0), (dealer.centerCard.ChildCount, myHand.ChildCount, theirHand.ChildCount));
        // A cleared player has no hand at all: the lookup gives null, not an empty list.
        Assert.Null(dealer.GetPlayerCards(1));
    }
}
