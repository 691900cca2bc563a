/*
 * Plays the reveal of three cards for a true and a false verdict and looks at it just before and
 * just after each change. The test builds the handler, its slots, its title and a card factory by
 * hand, then moves time in steps of 0.01 s. The title, the tints and the single end event are each
 * checked at a known moment.
 */
using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Models;
using Game.Tests.Core.UI;
using Platform.UI.Graphics;

namespace Game.Tests.Minigames.Trickster;

public class BluffRevealTests
{
    [Theory]
    [InlineData(true, BluffCheckResultHandler.BluffText)]
    [InlineData(false, BluffCheckResultHandler.NoBluffText)]
    public void A_reveal_of_three_cards_shows_the_verdict_from_one_second_tints_each_card_and_ends_about_three_seconds_in(bool success, string verdict)
    {
        using var rig = new UiRig();
        var container = rig.World.ProjectContainer;
        container.BindInstance(rig.Tweens);
        container.BindFactory<TricksterCard.Data, TricksterCard, TricksterCard.Factory>().FromMethod((_, d) =>
        {
            var root = rig.Rect("card", rig.Canvas);
            var card = root.GameObject.AddComponent<TricksterCard>();
            // The tint is read from this image later, so each card needs one.
            card.card = rig.Rect("image", root).GameObject.AddComponent<Image>();
            card.data = d;
            return card;
        });
        var handler = rig.Rect("reveal", rig.Canvas);
        var slots = rig.Rect("slots", handler);
        // Four slots for three cards, so that the unused one can be seen to stay hidden.
        for (var i = 0; i < 4; i++) rig.Rect($"slot_{i}", slots);
        var title = rig.Rect("title", handler).GameObject.AddComponent<Label>();
        var reveal = handler.GameObject.AddComponent<BluffCheckResultHandler>();
        reveal.cardFactory = container.Resolve<TricksterCard.Factory>();
        reveal.container = slots;
        reveal.title = title;
        var ended = 0;
        reveal.OnEnd += () => ended++;
        rig.Step();

        reveal.PlayAnimation(success, [Theme.Sun, Theme.Ace, Theme.Moon], Theme.Sun);
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(i => slots.Transform.GetChild(i).GameObject.ActiveSelf));
        // The checks fall at 0.95, 1.05, 2.85 and 3.10 s.
        rig.Step(95, 0.01f);
        Assert.False(title.GameObject.ActiveSelf);
        rig.Step(10, 0.01f);
        Assert.Equal((true, verdict), (title.GameObject.ActiveSelf, title.Text));
        rig.Step(180, 0.01f);
        var cards = reveal.GetComponentsInChildren<TricksterCard>(true).OrderBy(c => c.GetIndex()).ToList();
        // Tints follow each card, not the verdict: against Sun, the Sun and the Ace are green and
        // the Moon is red in both cases.
        Assert.Equal([cards[0].greenColor, cards[1].greenColor, cards[2].redColor], cards.Select(c => c.card!.Color));
        Assert.Equal(0, ended);
        rig.Step(25, 0.01f);
        Assert.Equal(1, ended);
        Assert.False(handler.GameObject.ActiveSelf);
        Assert.False(title.GameObject.ActiveSelf);
    }
}
