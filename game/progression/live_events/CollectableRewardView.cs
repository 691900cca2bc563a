/*
 * Shows a collected prize and hands it over to the HUD in one pass: Prepare sets the closed state,
 * Start animates it open and fills in the picture and header, and Close plays the way out and
 * destroys the object. CollectableRewardViews.Create builds the object tree and fills the view's
 * fields. The tween lengths are tied together, because the badge is raised from a tween callback
 * that has to run before the object is destroyed.
 */
using Game.Backend.Rest;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using static Game.UI.UIViews;

namespace Game.Progression.LiveEvents;

/// <summary>
/// The found-it pop-up after a confirmed collect: it grows in, says when the next chest comes, and on close flies the
/// prize away and raises the HUD event button's badge by one.
/// </summary>
public sealed class CollectableRewardView : Behaviour
{
    /// <summary>
    /// Length of the opening tweens, and of the background and header tweens on the way out.
    /// </summary>
    public const float OpenSeconds = 0.5f;
    public const float FlySeconds = 1;
    public const float ShrinkSeconds = 1.2f;
    /// <summary>
    /// Has to stay the longest of the closing times: the prize lands at 1 second, has shrunk away
    /// and raised the badge at 1.2, and the object is destroyed at 1.3.
    /// </summary>
    public const float CloseSeconds = 1.3f;

#pragma warning disable IDE1006 // the template's member names
    public Image? bgImage;
    public Image? shardImage;
    public Image? shardImageForSkin;
    public RectTransform? headerRect;
    public RectTransform? rewardContainerRect;
    public RectTransform? rewardItemRect;
    public RectTransform? targetRect;
    public RectTransform? closeTxtRect;
    public Label? title;
    public Button? closeButton;
    public CollectableRewardData? data;
    [InjectOptional] public TimeModule? timeModule;
    [InjectOptional] public IEventsBootstrap? eventsBootstrap;
    [InjectOptional(Id = HudIds.Hud)] public RectTransform? hud;
#pragma warning restore IDE1006

    private bool closing;

    public bool IsClosing => closing;

    /// <summary>
    /// Keeps the second of the two Prepare calls, from Awake and Start, from resetting the view.
    /// </summary>
    private bool prepared;

    protected override void Awake() => Prepare();

    // The closed state it opens from; a view whose references arrive after it was made takes it at its start.
    private void Prepare()
    {
        // Create adds the component before it fills the fields, so an Awake that runs at that
        // moment finds both null and leaves the work to Start.
        if (prepared || (bgImage is null && closeButton is null)) return;
        prepared = true;
        if (hud is not null) Transform.SetParent(hud.Transform, worldPositionStays: false);
        if (headerRect is not null) headerRect.Transform.LocalScale = new Vector3(0, 1, 1);
        if (rewardContainerRect is not null) rewardContainerRect.Transform.LocalScale = Vector3.Zero;
        if (closeTxtRect is not null) closeTxtRect.Transform.LocalScale = Vector3.Zero;
        if (bgImage is not null) bgImage.Color = bgImage.Color.WithAlpha(0);
        if (closeButton is not null) closeButton.Interactable = false;
    }

    protected override void Start()
    {
        Prepare();
        // Covers a HUD reference that arrived after Prepare had already run; keeping the local
        // values lets the layout apply inside the new parent.
        if (hud is not null && Transform.Parent != hud.Transform) Transform.SetParent(hud.Transform, worldPositionStays: false);
        closeButton?.OnClick.RemoveAllListeners();
        closeButton?.OnClick.AddListener(Close);
        bgImage?.DOFade(1, OpenSeconds);
        headerRect?.DOScale(Vector3.One, OpenSeconds);
        closeTxtRect?.DOScale(1, OpenSeconds);
        // The button was disabled in Prepare and opens for taps only when the prize has finished
        // growing, so that Close does not fight the opening tweens.
        rewardContainerRect?.DOScale(1, OpenSeconds).OnComplete(() =>
        {
            if (!IsDestroyed && closeButton is not null) closeButton.Interactable = true;
        });
        if (data is null) return;
        // Skins have an image object of their own; the other one is switched off, as both sit at
        // the same place.
        var skin = data.category == Game.Shop.Data.Category.Skins;
        var shown = skin ? shardImageForSkin : shardImage;
        (skin ? shardImage : shardImageForSkin)?.GameObject.SetActive(false);
        if (shown is not null)
        {
            shown.GameObject.SetActive(true);
            shown.Sprite = data.shardReward;
        }
        // The header depends on the present moment, so it is worked out once here, from the time
        // module or, without one, the device clock.
        if (title is not null)
            title.Text = LiveEventRewardTexts.FoundItHeader(data.eventData, data.progress, data.collectedStep, data.rewardName, timeModule?.UtcNow ?? World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime);
    }

    public void Close()
    {
        // A second call would raise the badge twice for one prize.
        if (closing) return;
        closing = true;
        if (closeButton is not null) closeButton.Interactable = false;
        bgImage?.DOFade(0, OpenSeconds);
        headerRect?.DOScale(new Vector3(0, 1, 1), OpenSeconds);
        if (rewardItemRect is not null)
        {
            if (targetRect is not null) rewardItemRect.Transform.DOMove(targetRect.Transform.Position, FlySeconds);
            // The badge goes up when the prize has vanished, not at the tap. A view with no prize
            // object has no tween to wait for and raises it at once.
            rewardItemRect.DOScale(0, ShrinkSeconds).OnComplete(() => eventsBootstrap?.AddNotification());
        }
        else eventsBootstrap?.AddNotification();
        Destroy(GameObject, CloseSeconds);
    }
}

/// <summary>The found-it pop-up's layout, built in code: a dark card with the header, the prize and a close hint.</summary>
public static class CollectableRewardViews
{
    public const string CloseText = "بستن";

    /// <summary>
    /// Builds the tree under a root stretched over its parent, then assigns the references and the
    /// data before Finish, so that they are in place when Start reads them.
    /// </summary>
    public static CollectableRewardView Create(DiContainer c, CollectableRewardData data)
    {
        var world = c.Resolve<EngineWorld>();
        var go = Template(world, "CollectableReward", Vector2.Zero);
        go.GetComponent<RectTransform>()!.StretchToParent();
        var bg = AddPanel(go, new Color(0, 0, 0, 0.7f));
        var header = NewObject(world, "header", go.Transform, new Vector2(720, 90));
        PlaceAt(header, new Vector2(0.5f, 0.5f), new Vector2(0, 170));
        AddPanel(header, Hex("#3949AB")).RaycastTarget = false;
        var title = Text(world, header.Transform, "title", "", 28, White, bold: true);
        title.VerticalAlignment = VerticalAlign.Middle;
        title.RectTransform.StretchToParent();
        // Container and item are separate because they animate separately: Start grows the
        // container from 0, while Close moves and shrinks the item inside it.
        var container = NewObject(world, "reward", go.Transform, new Vector2(220, 220));
        PlaceAt(container, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var item = NewObject(world, "item", container.Transform, new Vector2(200, 200));
        PlaceAt(item, new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Makes one picture holder inside the item, so that it travels with the item's flight. It
        // ignores raycasts and leaves taps to the root.
        Image Shard(string name)
        {
            var shard = NewObject(world, name, item.Transform, new Vector2(200, 200));
            PlaceAt(shard, new Vector2(0.5f, 0.5f), Vector2.Zero);
            var image = shard.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            return image;
        }
        var shardImage = Shard("shard");
        var shardForSkin = Shard("shardForSkin");
        // The prize flies towards the top left, where the HUD's event button stands.
        var target = NewObject(world, "target", go.Transform, new Vector2(10, 10));
        PlaceAt(target, new Vector2(0, 1), new Vector2(120, -160));
        var close = NewObject(world, "closeText", go.Transform, new Vector2(300, 50));
        PlaceAt(close, new Vector2(0.5f, 0.5f), new Vector2(0, -170));
        var closeLabel = Text(world, close.Transform, "label", CloseText, 24, White);
        closeLabel.RectTransform.StretchToParent();
        // The button sits on the stretched root with the dark background as its graphic, so a tap
        // on the background closes the pop-up, not only one on the hint text.
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        var view = go.AddComponent<CollectableRewardView>();
        (view.bgImage, view.shardImage, view.shardImageForSkin, view.title, view.closeButton, view.data) = (bg, shardImage, shardForSkin, title, button, data);
        (view.headerRect, view.rewardContainerRect, view.rewardItemRect, view.targetRect, view.closeTxtRect) =
            (header.GetComponent<RectTransform>(), container.GetComponent<RectTransform>(), item.GetComponent<RectTransform>(),
                target.GetComponent<RectTransform>(), close.GetComponent<RectTransform>());
        return Finish(c, go, view);
    }
}
