/*
 * Plays the reveal as a single tween sequence. PlayAnimation creates the cards, sets their
 * flights, flips and the verdict on one timeline, and Finish clears up and raises OnEnd when it
 * completes. The running flag says whether sequence holds a live reveal, which Stop, OnDestroy and
 * a new PlayAnimation check before killing it. Cards are parented to this object, and the clean-up
 * finds them through that.
 */
using Game.Minigames.Trickster.Models;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>
/// The reveal after a bluff call: the dropped cards fly into their slots, flip one after another and take the round's
/// tint, the verdict shows from the first second, and the whole ends two seconds after its last part.
/// </summary>
public sealed class BluffCheckResultHandler : Component
{
    public const string BluffText = "نتیجه: بلوف بود";
    public const string NoBluffText = "نتیجه: بلوف نبود";

    [Inject(Optional = true)] public TricksterCard.Factory? cardFactory;
    public Label? title;
    public RectTransform? container;
    public TricksterThemeConfig themeConfig = new();

    private TweenHandle sequence;
    private bool running;

    public event Action? OnEnd;

    protected override void Awake()
    {
        base.Awake();
        title?.GameObject.SetActive(false);
    }

    public void PlayAnimation(bool success, Theme[] cards, Theme matchTheme)
    {
        GameObject.SetActive(true);
        if (running)
        {
            sequence.Kill();
            foreach (var card in GetComponentsInChildren<TricksterCard>(true)) EngineObject.Destroy(card.GameObject);
        }
        // A reveal cut short by a new one leaves no verdict behind.
        title?.GameObject.SetActive(false);
        if (container is not null)
        {
            // Shows as many slots as there are cards, so that the layout spaces only those in use.
            for (var i = 0; i < container.Transform.ChildCount; i++) container.Transform.GetChild(i).GameObject.SetActive(i < cards.Length);
            // Forced now because the slot positions are read further down in this same call.
            LayoutRebuilder.ForceRebuildLayoutImmediate(container);
        }
        var factory = cardFactory ?? throw new InvalidOperationException("the reveal has no card factory");
        var steps = TransformTweens.ManagerOf(World).Sequence();
        for (var i = 0; i < cards.Length; i++)
        {
            var card = factory.Create(new TricksterCard.Data(themeConfig.GetBack(), themeConfig.GetSprite(cards[i]), null, (byte)i, cards[i]));
            var t = card.Transform;
            t.SetParent(Transform, worldPositionStays: false);
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.Zero;
            // A card without a slot of its own flies to this object's position.
            var slot = container is not null && i < container.Transform.ChildCount ? container.Transform.GetChild(i).Position : Transform.Position;
            steps.Insert(i * 0.1f, t.DOMove(slot, 0.5f).SetEase(Ease.OutBack));
            steps.Insert(i * 0.1f, t.DOScale(Vector3.One, 0.5f).SetEase(Ease.OutBack));
            // The third card (i = 2) sets off at 0.2 s, lands at 0.7 s and flips at 0.9 s, so
            // flips follow one another more slowly than flights.
            steps.InsertCallback(0.5f + i * 0.2f, () =>
            {
                if (!card.IsDestroyed) card.Reveal(TricksterCard.Pace.Rotate, true, matchTheme);
            });
        }
        steps.InsertCallback(1f, () =>
        {
            if (title is null) return;
            title.Text = success ? BluffText : NoBluffText;
            title.GameObject.SetActive(true);
        });
        steps.AppendInterval(2f);
        sequence = ((TweenHandle)steps).OnComplete(Finish);
        running = true;
    }

    private void Finish()
    {
        // Clearing comes before the event, so a listener may start the next reveal at once without
        // having its cards wiped.
        Clear();
        OnEnd?.Invoke();
    }

    /// <summary>Ends a reveal at once, without its end event.</summary>
    public void Stop()
    {
        if (running) sequence.Kill();
        Clear();
    }

    private void Clear()
    {
        running = false;
        // Passing true includes inactive cards in the search.
        foreach (var card in GetComponentsInChildren<TricksterCard>(true)) EngineObject.Destroy(card.GameObject);
        title?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (running) sequence.Kill();
    }
}
