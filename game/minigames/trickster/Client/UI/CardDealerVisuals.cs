/*
 * Animates cards from the centre to the hands and back to the pile. Each player's dealt cards are
 * kept in a list in deal order; DealCardToPlayer adds to it, DropCardToCenter takes from it, and
 * ClearTable destroys the cards and forgets the lists. Parents change only when a flight ends, so
 * a card is listed under its player before it hangs in the hand. ResetCardLayout and
 * AnimateCardLayout act on the local hand's arc spacing alone.
 */
using Game.Minigames.Trickster.Server;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>
/// Moves cards between the centre pile and the seats: deals from the centre into a hand, plays cards face down onto
/// the pile, clears the table, and spreads the local hand through its arc layout.
/// </summary>
public sealed class CardDealerVisuals : Component
{
    public const float SpreadSpacing = 17.6f;

    [Inject(Optional = true)] public TricksterCard.Factory? cardFactory;
    [Inject(Optional = true)] public ITricksterRandom? random;
    public Transform? centerCard;
    public SmoothArcLayout? playerArcLayout;

    /// <summary>
    /// Keyed by player id. The order matters: drops by other players are taken from the front.
    /// </summary>
    private readonly Dictionary<ulong, List<TricksterCard>> spawnedCards = [];
    private TweenHandle spread;

    /// <summary>
    /// An injected source is used if there is one; otherwise a default is created on first use and
    /// kept.
    /// </summary>
    private ITricksterRandom Random => random ??= new TricksterRandom();

    private TweenManager Tweens => TransformTweens.ManagerOf(World);

    /// <summary>
    /// The card is returned while still in flight. It throws without a factory, before anything is
    /// listed.
    /// </summary>
    public TricksterCard DealCardToPlayer(ulong playerId, Transform handParent, TricksterCard.Data cardData, bool isMyCard)
    {
        var card = cardFactory?.Create(cardData) ?? throw new InvalidOperationException("the dealer has no card factory");
        var t = card.Transform;
        t.Position = centerCard?.Position ?? Transform.Position;
        if (!spawnedCards.TryGetValue(playerId, out var list)) spawnedCards[playerId] = list = [];
        list.Add(card);
        t.DOScale(Vector3.One, 0.2f);
        if (isMyCard) card.Reveal(TricksterCard.Pace.Rotate, false, Models.Theme.Ace);
        t.DOMove(handParent.Position, 0.3f).OnComplete(() =>
        {
            // The card or the hand may be destroyed during the 0.3 seconds of flight, for example
            // by ClearTable.
            if (card.IsDestroyed || handParent.IsDestroyed) return;
            // The local values are read before the parent changes and written back after it, so
            // the card keeps the same local numbers under the hand.
            var (p, r, s) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
            t.SetParent(handParent, worldPositionStays: false);
            (t.LocalPosition, t.LocalRotation, t.LocalScale) = (p, r, s);
        });
        return card;
    }

    public void DropCardToCenter(ulong actorId, byte[] indexes, bool myCard)
    {
        if (!spawnedCards.TryGetValue(actorId, out var list)) return;
        // The others' cards carry only their deal position: a drop takes the first ones.
        var played = myCard ? list.Where(c => indexes.Contains(c.GetIndex())).ToList() : list.Take(indexes.Length).ToList();
        foreach (var card in played)
        {
            // Scatters the pile around its centre: a random value of 0 gives x = -30, 0.5 gives 0
            // and 1 gives 30. Height and tilt work the same way with 20 and 10.
            var x = -30f + 60f * Random.Value();
            var y = -20f + 40f * Random.Value();
            var angle = -10f + 20f * Random.Value();
            card.FaceDown();
            var t = card.Transform;
            // Only the local player's cards shrink on the way, over the same second as the move.
            if (myCard) t.DOScale(new Vector3(0.6f), 1f);
            t.DOLocalRotate(new Vector3(0, 0, angle), 0.3f);
            var target = (centerCard?.Position ?? Transform.Position) + new Vector3(x, y, 0);
            t.DOMove(target, 1f).SetEase(Ease.InOutQuad).OnComplete(() =>
            {
                if (card.IsDestroyed || centerCard is null || centerCard.IsDestroyed) return;
                // The world position is kept so the card stays where it landed, then the scale
                // returns to 1; the pile's own child sizer decides its size.
                t.SetParent(centerCard, worldPositionStays: true);
                t.LocalScale = Vector3.One;
            });
            card.ChangeSelection(false);
        }
        // Removal repeats the rule used to pick the cards, so exactly the played ones leave the
        // list. This happens at once, not on landing, and a second drop cannot pick them again.
        if (myCard) list.RemoveAll(c => indexes.Contains(c.GetIndex()));
        else list.RemoveRange(0, Math.Min(indexes.Length, list.Count));
    }

    public void ClearTable()
    {
        if (centerCard is not null)
            for (var i = centerCard.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(centerCard.GetChild(i).GameObject);
        foreach (var card in spawnedCards.Values.SelectMany(l => l))
            if (!card.IsDestroyed) EngineObject.Destroy(card.GameObject);
        spawnedCards.Clear();
    }

    /// <summary>
    /// Hands out the live list, so later deals and drops show in it. Null means no cards were dealt
    /// since the last clear; a player who has dropped everything gets an empty list.
    /// </summary>
    public IReadOnlyList<TricksterCard>? GetPlayerCards(ulong playerId) => spawnedCards.TryGetValue(playerId, out var list) ? list : null;

    public void ResetCardLayout()
    {
        if (playerArcLayout is not null) playerArcLayout.cardSpacing.Value = 0;
    }

    /// <summary>Fans the local hand out from stacked to <see cref="SpreadSpacing"/> degrees in one second.</summary>
    public void AnimateCardLayout()
    {
        // A running fan-out is stopped first, so two tweens never write the spacing together.
        spread.Kill();
        var t = 0f;
        spread = Tweens.To(() => t, v =>
        {
            t = v;
            // Spacing follows progress linearly: halfway through, 17.6 * 0.5 gives 8.8 degrees.
            if (playerArcLayout is not null && !playerArcLayout.IsDestroyed) playerArcLayout.cardSpacing.Value = SpreadSpacing * Math.Clamp(v, 0f, 1f);
        }, 1f, 1f).SetEase(Ease.Linear);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        spread.Kill();
    }
}
