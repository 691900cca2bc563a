using EmoteActionSource = Game.Core.GameEvents.TextChatEvents.EmoteActionSource;

namespace Game.Cosmetics;

/// <summary>
/// The chat emote picker's built-in templates, made in code until the content pack carries them: the picker frame
/// with its plus button, emote grid and cooldown cover; one emote button; the chat screens' emote button.
/// </summary>
public static class EmoteChatViews
{
    public const float Cell = 64;
    public const float FrameHeight = 180;
    public const string Title = "استیکرهای من";

    /// <summary>
    /// Builds a hidden picker over the bottom of <paramref name="screen"/> (a chat screen's root), for the chat of
    /// <paramref name="source"/>, injected from <paramref name="c"/>.
    /// </summary>
    public static SelectEmoteFrameCoordinator Picker(DiContainer c, RectTransform screen, EmoteActionSource source)
    {
        var world = screen.World;
        var host = UIViews.NewObject(world, "EmotePicker", screen.Transform, Vector2.Zero);
        host.GetComponent<RectTransform>()!.StretchToParent();
        var frame = UIViews.NewObject(world, "frame", host.Transform, Vector2.Zero);
        var frameRect = frame.GetComponent<RectTransform>()!;
        frameRect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(-24, FrameHeight));
        UIViews.AddPanel(frame, UIViews.Hex("#FFF8E1"));

        var title = UIViews.AddLabel(world, frame.Transform, "title", 18, UIViews.Hex("#8D6E63"), bold: true);
        title.Direction = TextBaseDirection.Rtl;
        title.Alignment = TextAlign.Right;
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-14, -6), new Vector2(-28, 28));
        title.Text = Title;

        var grid = UIViews.NewObject(world, "emotes", frame.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        grid.StretchToParent();
        grid.OffsetMin = new Vector2(12, 10);
        grid.OffsetMax = new Vector2(-12, -38);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(Cell, Cell);
        layout.Spacing = new Vector2(10, 10);
        layout.StartCorner = GridCorner.UpperRight;

        var plus = UIViews.AddButton(world, grid.Transform, "plus", new Vector2(Cell, Cell), UIViews.Hex("#43A047"), UIViews.White, 36, text: "+");

        // Over the grid while the send cooldown runs: the frame pales and a bar along its foot fills from the right.
        var cover = UIViews.NewObject(world, "cooldown", frame.Transform, Vector2.Zero);
        cover.GetComponent<RectTransform>()!.StretchToParent();
        var back = UIViews.AddPanel(cover, new Color(1, 1, 1, 0.45f));
        back.RaycastTarget = true;
        var bar = UIViews.NewObject(world, "bar", cover.Transform, Vector2.Zero);
        bar.GetComponent<RectTransform>()!.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-24, 8));
        var filler = bar.AddComponent<Image>();
        filler.Sprite = Sprite.RoundedRect(16, 4, new Platform.Engine.Rendering.Rgba32(255, 160, 0, 255));
        filler.Type = ImageType.Filled;
        filler.FillMethod = FillMethod.Horizontal;
        filler.FillOrigin = FillOrigin.Right;
        filler.RaycastTarget = false;
        var coolDown = cover.AddComponent<CoolDown>();
        coolDown.coolDownObject = cover;
        coolDown.coolDownFiller = filler;

        var view = frame.AddComponent<SelectEmoteFrameView>();
        view.plusButton = plus;
        view.emoteFrameViewContainer = grid;
        var coordinator = host.AddComponent<SelectEmoteFrameCoordinator>();
        coordinator.selectEmoteFrameView = view;
        coordinator.frame = frame;
        coordinator.emoteActionSource = source;
        view.coordinator = coordinator;

        frame.SetActive(false);
        cover.SetActive(false);
        c.InjectHierarchy(host);
        return coordinator;
    }

    /// <summary>One emote of the picker; its icon shows once loaded.</summary>
    public static EmoteButtonFrameView FrameButton(DiContainer c, string key, SelectEmoteFrameView frame)
    {
        var world = c.Resolve<EngineWorld>();
        var go = UIViews.NewObject(world, "Emote " + key, null, new Vector2(Cell, Cell));
        go.Layer = Layers.UI;
        var background = UIViews.AddPanel(go, UIViews.White);
        var button = go.AddComponent<WidgetButton>();
        button.TargetGraphic = background;
        var iconGo = UIViews.NewObject(world, "icon", go.Transform, new Vector2(Cell - 10, Cell - 10));
        iconGo.Layer = Layers.UI;
        iconGo.GetComponent<RectTransform>()!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(Cell - 10, Cell - 10));
        var icon = iconGo.AddComponent<RawImage>();
        icon.RaycastTarget = false;
        var view = go.AddComponent<EmoteButtonFrameView>();
        view.button = button;
        view.image = icon;
        c.Inject(view);
        view.Setup(key, frame);
        return view;
    }

    /// <summary>Makes <paramref name="button"/> the emote button of the chat screen on <paramref name="chatManager"/>.</summary>
    public static EmoteOpenPanelButtonView OpenButton(WidgetButton button, GameObject chatManager)
    {
        var view = button.GameObject.GetComponent<EmoteOpenPanelButtonView>() ?? button.GameObject.AddComponent<EmoteOpenPanelButtonView>();
        view.button = button;
        view.image = button.TargetGraphic as Image;
        view.label = button.GetComponentInChildren<Label>(true);
        view.chatManager = chatManager;
        return view;
    }
}
