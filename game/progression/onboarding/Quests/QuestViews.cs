/*
 * Builds the quest modal, its rows, the reward tiles and the reward card from code, and binds them
 * for the container. Each builder makes its objects, hands them to the fields of the matching
 * Quest class and only then activates the result, because the Start methods read those fields. The
 * factories that the Installer binds call these builders, so a builder's parameters after the
 * container must match those of its factory. Modal code relies on the tree made here, such as the
 * badge around the counter and the lists that hold only rows.
 */
using static Game.UI.UIViews;

namespace Game.Progression.Onboarding;

/// <summary>The quest templates, built in code like the other built-in views: each fills an inactive object, injects it and activates it.</summary>
public static class QuestViews
{
    public const float ModalWidth = 900;

    static readonly Color Track = Hex("#CFD8DC");
    static readonly Color Fill = Hex("#43A047");
    static readonly Color Row = Hex("#F5F7F8");
    /// <summary>
    /// Made when the first row needs it and then shared by all rows. It is white, so the panel's
    /// colour alone tints it.
    /// </summary>
    static readonly Lazy<Sprite> Bar = new(() => Sprite.RoundedRect(24, 10, new Rgba32(255, 255, 255, 255), name: "questBar"));

    public static Quest.Ui.Modal Modal(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<Quest.Ui.Modal>(c, "QuestModal", ModalWidth);
        var header = UIViews.Row(world, panel.Transform, "header", 56);
        Text(world, header, "title", Quest.ModalTitle, 34, TextDark, bold: true).GameObject.AddComponent<LayoutElement>().PreferredWidth = 400;
        var counter = NewObject(world, "counter", header, new Vector2(56, 56));
        AddPanel(counter, Red);
        var counterLe = counter.AddComponent<LayoutElement>();
        counterLe.PreferredWidth = counterLe.PreferredHeight = 48;
        // Placed inside the counter panel because Modal hides the label's parent when the count is
        // 0; another object in between would leave an empty red badge.
        var count = CentredLabel(world, counter.Transform, "count", 24, White, bold: true);
        var loading = NewObject(world, "loading", panel.Transform, new Vector2(0, 48));
        loading.AddComponent<LayoutElement>().PreferredHeight = 48;
        var description = Text(world, panel.Transform, "description", Quest.DescriptionText, 24, Hex("#546E7A"));
        description.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        // A child of loading, so the text comes and goes with the object that Modal switches.
        var loadingText = Text(world, loading.Transform, "text", Quest.LoadingText, 24, TextDark);
        loadingText.RectTransform.StretchToParent();
        var retry = Plain(world, panel.Transform, "retry", "↻", 120, Blue, White);
        var lists = Lists(world, panel.Transform);
        Text(world, lists, "dailyTitle", Quest.DailyTitle, 28, TextDark, bold: true).GameObject.AddComponent<LayoutElement>().PreferredHeight = 44;
        // Holds the daily rows and nothing else; the title is its sibling. Modal.Claim sends
        // claimed rows to the end of this parent, which would push them past anything else placed
        // in it.
        var daily = NewObject(world, "daily", lists, Vector2.Zero);
        Column(daily, 0, 12);
        // Created with no height of its own, it grows and shrinks with its rows.
        FitHeight(daily);
        Text(world, lists, "placesTitle", Quest.PlacesTitle, 28, TextDark, bold: true).GameObject.AddComponent<LayoutElement>().PreferredHeight = 44;
        var tutorials = NewObject(world, "tutorials", lists, Vector2.Zero);
        Column(tutorials, 0, 12);
        FitHeight(tutorials);
        (m.loading, m.retry, m.descriptionText, m.dailyParent, m.tutorialParent, m.dailyCounter) =
            (loading, retry.GameObject, description.GameObject, daily.Transform, tutorials.Transform, count);
        var close = Plain(world, panel.Transform, "close", "بستن", 220, Hex("#ECEFF1"), TextDark);
        close.OnClick.AddListener(() => m.Close(false));
        // Comes after the fields are filled: it injects the modal and activates it, and
        // Modal.Start then works with both.
        return Finish(c, root, m);
    }

    /// <summary>
    /// The visible height of both lists together. It is used for the object and for its layout
    /// element, so the two must stay equal. Three daily rows of 150 already need 450, so the rest
    /// is reached by scrolling.
    /// </summary>
    public const float ListHeight = 360;

    /// <summary>The daily and place lists scroll inside the modal, so that the close button stays on screen.</summary>
    static Transform Lists(EngineWorld world, Transform panel)
    {
        var scrollGo = NewObject(world, "lists", panel, new Vector2(0, ListHeight));
        scrollGo.AddComponent<LayoutElement>().PreferredHeight = ListHeight;
        var (_, contentGo) = VerticalScroll(world, scrollGo);
        Column(contentGo, 0, 12);
        // The content takes the full height of its rows while the frame stays at ListHeight; that
        // difference is what can be scrolled.
        FitHeight(contentGo);
        return contentGo.Transform;
    }

    /// <summary>
    /// Makes one row for a quest; onClick gets the quest's Id and the row's lifetime token when the
    /// player claims.
    /// </summary>
    public static Quest.DailyItem DailyItem(DiContainer c, Model.Quest quest, Func<int, CancellationToken, Task> onClick)
    {
        var world = c.Resolve<EngineWorld>();
        var go = NewObject(world, "DailyItem", null, new Vector2(0, 150));
        // Kept inactive while it is put together, so that DailyItem.Start does not run before the
        // quest and the labels are set.
        go.SetActive(false);
        AddPanel(go, Row);
        go.AddComponent<LayoutElement>().PreferredHeight = 150;
        Column(go, 14, 8);
        var top = UIViews.Row(world, go.Transform, "top", 48, spacing: 20);
        var title = Text(world, top, "title", "", 26, TextDark, bold: true);
        title.GameObject.AddComponent<LayoutElement>().PreferredWidth = 420;
        var rewards = UIViews.Row(world, top, "rewards", 48, spacing: 8);
        // Room for two tiles and the gap between them: 2 * 116 + 8 = 240. The 8 must match the
        // spacing of the row above.
        rewards.GetComponent<LayoutElement>()!.PreferredWidth = 2 * RewardWidth + 8;
        var bottom = UIViews.Row(world, go.Transform, "bottom", 56, spacing: 20);
        var track = NewObject(world, "track", bottom, new Vector2(420, 28));
        AddPanel(track, Track, Bar.Value);
        var trackLe = track.AddComponent<LayoutElement>();
        (trackLe.PreferredWidth, trackLe.PreferredHeight) = (420, 28);
        var fill = NewObject(world, "fill", track.Transform, Vector2.Zero);
        // The fill covers the whole track, so a FillAmount of 0.6 colours 60 percent of it.
        fill.GetComponent<Platform.UI.Canvas.RectTransform>()!.StretchToParent();
        // A flat bar: a filled rounded sprite would stretch its corners. It fills from the right, as the row reads.
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Fill;
        fillImage.RaycastTarget = false;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillOrigin = FillOrigin.Right;
        // Empty until DailyItem.Start sets the first step.
        fillImage.FillAmount = 0;
        var ratio = AddLabel(world, bottom, "progress", 24, TextDark, bold: true);
        // Fixed to left to right so that the reached value stays before the goal, as ProgressText
        // writes them, also within a right-to-left row.
        ratio.Direction = TextBaseDirection.Ltr;
        ratio.GameObject.AddComponent<LayoutElement>().PreferredWidth = 90;
        var claim = Plain(world, bottom, "claim", Quest.ClaimText, 200, Green, White);
        // The button and the marker below both start hidden, because the row calls UpdateCardState
        // only once its fill is full. A quest at 1 of 5 never gets there, and would show both
        // without this.
        claim.GameObject.SetActive(false);
        var claimed = Text(world, bottom, "claimed", Quest.ClaimedText, 24, Green, bold: true);
        // The same 200 as the claim button is given. The two are never shown together, so the
        // marker takes the button's place without shifting the row.
        claimed.GameObject.AddComponent<LayoutElement>().PreferredWidth = 200;
        claimed.GameObject.SetActive(false);
        var item = go.AddComponent<Quest.DailyItem>();
        (item.titleText, item.progressText, item.progress, item.claimButton, item.questCompletedAndClaimed, item.rewardsParent) =
            (title, ratio, fillImage, claim, claimed.GameObject, rewards);
        (item.quest, item.onClickAction) = (quest, onClick);
        return Finish(c, go, item);
    }

    /// <summary>
    /// The tile's width, which also sets the room for rewards in a daily row; a change here widens
    /// both.
    /// </summary>
    public const float RewardWidth = 116;

    public static Quest.RewardItem RewardItem(DiContainer c, Quest.RewardItem.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        // Wide enough for a three-digit amount beside the picture.
        var go = NewObject(world, "RewardItem", null, new Vector2(RewardWidth, 48));
        go.SetActive(false);
        // Only a first colour: RewardItem.Start replaces it with the one for the item's category.
        var bg = AddPanel(go, Hex("#90A4AE"));
        var le = go.AddComponent<LayoutElement>();
        (le.PreferredWidth, le.PreferredHeight) = (RewardWidth, 48);
        var icon = NewObject(world, "icon", go.Transform, new Vector2(36, 36));
        PlaceAt(icon, new Vector2(1, 0.5f), new Vector2(-24, 0));
        var iconImage = icon.AddComponent<RawImage>();
        // Shown once the picture loads.
        icon.SetActive(false);
        var amount = AddLabel(world, go.Transform, "amount", 22, White, bold: true);
        // Stretched first and narrowed afterwards, since stretching sets the offsets anew. The
        // right offset of 46 leaves 116 - 46 = 70 for the digits and keeps them clear of the 36
        // wide picture.
        amount.RectTransform.StretchToParent();
        // The amount beside the picture, not under it.
        amount.RectTransform.OffsetMax = new Vector2(-46, 0);
        amount.VerticalAlignment = VerticalAlign.Middle;
        amount.Alignment = TextAlign.Center;
        amount.Direction = TextBaseDirection.Ltr;
        var tile = go.AddComponent<Quest.RewardItem>();
        (tile.bg, tile.icon, tile.amountText, tile.data) = (bg, iconImage, amount, data);
        return Finish(c, go, tile);
    }

    /// <summary>
    /// Unlike the other builders, this one injects and activates the root itself, so that Show can
    /// write the texts in between and the card appears already filled.
    /// </summary>
    public static Quest.Ui.Reward Reward(DiContainer c, Quest.Ui.Reward.ModalData data)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, _, panel, _, _) = ModalFrame(c, "QuestReward", 560);
        var type = Text(world, panel.Transform, "type", "", 28, TextDark, bold: true);
        var reward = Text(world, panel.Transform, "reward", "", 30, TextDark);
        var m = root.AddComponent<Quest.Ui.Reward>();
        (m.type, m.reward) = (type, reward);
        // Close reads walletSignal only when clicked, so it may be attached before the injection
        // below.
        Plain(world, panel.Transform, "ok", "باشه", 220, Green, White).OnClick.AddListener(m.Close);
        c.InjectHierarchy(root);
        m.Show(data);
        root.SetActive(true);
        return m;
    }
}

public static partial class Quest
{
    /// <summary>The daily quest service and the quest screens' factories, each making a new template per call.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // Bound even without a world, so the quest service works where no screens exist.
            // AsSingle gives all screens the same Manager, and binding its interfaces lets the
            // container call Initialize and Dispose.
            if (!Container.HasBinding<Manager>()) Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
            // The screens need a world to be built in. The modal's factory stands for all four: if
            // it is bound, none of them is bound again, so they should be added and removed
            // together.
            if (!Container.HasBinding<EngineWorld>() || Container.HasBinding<Ui.Modal.Factory>()) return;
            Container.BindFactory<Model.Quest, Func<int, CancellationToken, Task>, DailyItem, DailyItem.Factory>().FromMethod(QuestViews.DailyItem);
            Container.BindFactory<RewardItem.Data, RewardItem, RewardItem.Factory>().FromMethod(QuestViews.RewardItem);
            Container.BindFactory<Ui.Modal, Ui.Modal.Factory>().FromMethod(QuestViews.Modal);
            Container.BindFactory<Ui.Reward.ModalData, Ui.Reward, Ui.Reward.Factory>().FromMethod(QuestViews.Reward);
        }
    }
}
