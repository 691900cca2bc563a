/*
 * Holds the backpack guide: its rule data, the button that opens it, the item card and the code
 * that builds the screen. ConsumableGuideViews.Guide makes the modal, adds one ItemCard per
 * visible catalogue entry, then one RuleCard per group of Consumable.TermsData. ItemCard only
 * creates and assigns a card's parts; GuideItemCard.Start fills them in from its data later, so
 * the data must be set before Start runs. Pressing a card's button starts PlayAsync, which swaps
 * the still icon for the frames of a GIF file and swaps it back at the end.
 */
using Platform.Engine.Imaging;
using static Game.UI.UIViews;

#pragma warning disable IDE1006 // the guide's record and template member names

namespace Game.Progression.Consumables;

/// <summary>The guide's rule cards: titled groups of lines, each an icon and a text.</summary>
public static class Consumable
{
    public sealed class Card
    {
        public string text = "";
        /// <summary>
        /// Null when the line has no usable icon; RuleCard then lets the text run over the icon's
        /// place.
        /// </summary>
        public UISprite? icon;
    }

    public sealed class Terms
    {
        public string title = "";
        public List<Card> cards = [];
    }

    /// <summary>The rules the guide shows after the item cards, shipped in the built-in pack with their icons.</summary>
    public sealed class TermsData
    {
        /// <summary>The rules' key in the built-in pack.</summary>
        public const string AssetKey = "Consumables/TermsData";

        public List<Terms> terms = [];

        /// <summary>The shipped rules; a line whose icon the pack lacks shows its text alone. Null without the asset.</summary>
        public static TermsData? Load(Platform.Content.Runtime.BuiltInResources pack)
        {
            if (pack.Load<Table>(AssetKey) is not { } table) return null;
            return new TermsData
            {
                terms = (table.terms ?? []).Select(t => new Terms
                {
                    title = t.title ?? "",
                    cards = (t.cards ?? []).Select(card => new Card
                    {
                        text = card.text ?? "",
                        icon = string.IsNullOrEmpty(card.icon) || !pack.Exists(card.icon)
                            ? null : Game.UI.UIViews.ToUISprite(pack.Load<Platform.Engine.World.Sprite>(card.icon)),
                    }).ToList(),
                }).ToList(),
            };
        }

        /// <summary>The rules as the pack stores them: each line's icon is the key of a sprite.</summary>
        [Platform.Content.Runtime.ContentTable("TermsData")]
        public sealed class Table
        {
            /// <summary>
            /// The row members are nullable because the stored record may leave them out; Load
            /// turns a missing list into an empty one and a missing text into "".
            /// </summary>
            [Newtonsoft.Json.JsonProperty("terms")] public List<TermsRow>? terms { get; set; }
        }

        public sealed class TermsRow
        {
            [Newtonsoft.Json.JsonProperty("title")] public string? title { get; set; }
            [Newtonsoft.Json.JsonProperty("cards")] public List<CardRow>? cards { get; set; }
        }

        public sealed class CardRow
        {
            [Newtonsoft.Json.JsonProperty("text")] public string? text { get; set; }
            /// <summary>
            /// An empty key, or one the pack does not have, gives a line without an icon and does
            /// not fail the load.
            /// </summary>
            [Newtonsoft.Json.JsonProperty("icon")] public string? icon { get; set; }
        }
    }

    public static class Ui
    {
        public static class Tutorial
        {
            /// <summary>The guide button: pulses until its first press, then opens the guide.</summary>
            public sealed class Creator : Behaviour
            {
                public const float PulseDelay = 0.5f;
                public const float PulseSeconds = 0.2f;
                public const float PulseScale = 1.1f;

                /// <summary>
                /// Opens the guide. While it is null, a press still ends the pulse and sends the
                /// event, but opens nothing.
                /// </summary>
                public Func<Modal?>? factory;
                private TweenHandle tween;
                /// <summary>
                /// The tween's current factor, starting at 1 so that the first beat grows from the
                /// resting size.
                /// </summary>
                private float pulse = 1;

                public bool Pulsing => tween.IsActive;

                protected override void Start()
                {
                    // The scale is read once and multiplied, so a button placed at scale 2 pulses
                    // between 2 and 2.2. A scale set by other code during the pulse is overwritten
                    // at the next step.
                    var rest = Transform.LocalScale;
                    tween = UISystem.Get(World).Tweens.To(() => pulse, v =>
                    {
                        pulse = v;
                        Transform.LocalScale = rest * v;
                    }, PulseScale, PulseSeconds).SetDelay(PulseDelay).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear).SetLink(this);
                }

                public void Create()
                {
                    // Only the first press can find the tween running; later presses just call the
                    // factory again.
                    tween.Kill();
                    factory?.Invoke();
                    EventTrackerHelper.SelectContentConsumableInfo();
                }

                /// <summary>
                /// The tween loops without end and writes to this Transform, so it must not outlive
                /// the button.
                /// </summary>
                protected override void OnDestroy() => tween.Kill();
            }

            /// <summary>The guide screen.</summary>
            public sealed class Modal : Game.UI.Modal;
        }
    }
}

/// <summary>One item card of the guide: name, kind, cooldowns, description, icon, and its animation on request.</summary>
public sealed class GuideItemCard : Behaviour
{
    public const string DescriptionPrefix = "<size=12><b>عملکرد: </b></size>";
    public const string ActionType = "محیطی";
    public const string EffectType = "شخصی";
    public const string None = "ندارد";
    public const string FailedToLoad = "Failed to load file: ";

    /// <summary>
    /// Each widget is optional: Start and PlayAsync skip those that are null.
    /// </summary>
    public RawImage? imageGif;
    public Image? image;
    public Label? name, globalCooldown, localCooldown, description, type;
    public Button? button;
    /// <summary>
    /// Must be assigned before Start. Without it Start returns early, leaving the labels unfilled
    /// and the button without its listener.
    /// </summary>
    public ConsumableData.Data? data;
    /// <summary>Where the shipped raw files lie (the built-in pack's raw folder).</summary>
    public string? rawFilesPath;
    /// <summary>
    /// Paces the animation; without it the frames follow each other with no wait.
    /// </summary>
    [InjectOptional] public IFrameLoop? loop;
    [InjectOptional] public LoggerCore? log;

    public bool Playing { get; private set; }

    /// <summary>"ندارد", up to a minute in seconds, beyond it in whole minutes.</summary>
    public static string TimeText(int seconds) => seconds == 0 ? None
        : seconds <= 60 ? seconds.ToString(CultureInfo.InvariantCulture) + " ثانیه "
        : (seconds / 60).ToString(CultureInfo.InvariantCulture) + " دقیقه ";

    /// <summary>The animation's file under the raw files' "Gif" folder, or the reason it is not opened.</summary>
    public static string? GifFile(string rawFilesPath, string gifPath, out string reason)
    {
        reason = "";
        // The length is tested separately because All is true for an empty string. Dots and
        // separators are refused, so "wave_1" passes while "../wave" and "wave.gif" do not; the
        // extension is added below.
        if (gifPath.Length == 0 || !gifPath.All(ch => ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-'))
        {
            reason = "not a plain file name: " + gifPath;
            return null;
        }
        // Both paths are made absolute so that they can be compared as text. An empty rawFilesPath
        // resolves against the process's current directory.
        var folder = Path.GetFullPath(Path.Combine(rawFilesPath, "Gif"));
        var file = Path.GetFullPath(Path.Combine(folder, gifPath + ".gif"));
        // The separator is part of the prefix so that a sibling folder such as "Gif2" would not
        // count as lying inside "Gif".
        if (!file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reason = "outside the Gif folder: " + gifPath;
            return null;
        }
        return file;
    }

    protected override void Start()
    {
        if (data is null) return;
        if (name is not null) name.Text = data.name;
        // TimeText divides whole numbers, so 60 shows as 60 seconds, while 61 and 119 both show as
        // 1 minute.
        if (globalCooldown is not null) globalCooldown.Text = TimeText(data.globalCooldown);
        if (localCooldown is not null) localCooldown.Text = TimeText(data.localCooldown);
        // Only the prefix is our markup; the description, which remote configuration may change, shows as written.
        description?.SetContent(TextContent.Markup(DescriptionPrefix + RichText.Escape(data.description)));
        if (type is not null) type.Text = data.type == ConsumableData.Data.ConsumableType.Action ? ActionType : EffectType;
        if (image is not null)
        {
            image.Sprite = Game.UI.UIViews.ToUISprite(data.icon);
            // An entry without an icon turns the image off, so no empty rectangle is drawn.
            image.Enabled = image.Sprite is not null;
        }
        imageGif?.GameObject.SetActive(false);
        button?.OnClick.AddListener(PlayGif);
    }

    /// <summary>
    /// A click handler has nobody to await the task, so an exception that escapes PlayAsync is not
    /// seen by the caller. That is why PlayAsync logs its expected failures itself.
    /// </summary>
    public void PlayGif() => _ = PlayAsync();

    private async Task PlayAsync()
    {
        if (data is null || Playing) return;
        // Set before the first await, so a second press while the file is being read stops at the
        // check above.
        Playing = true;
        // Sent for each press that gets past the check, even if the file then turns out to be
        // missing or unreadable.
        EventTrackerHelper.SelectContentConsumableTutorialView(data.nameId);
        imageGif?.GameObject.SetActive(true);
        image?.GameObject.SetActive(false);
        if (button is not null) button.Interactable = false;
        var logger = log ?? Logger.Shared;
        try
        {
            byte[]? bytes = null;
            // A refused name or a failed read is logged and leaves bytes null, so the playback is
            // skipped and the finally block brings the icon straight back.
            if (GifFile(rawFilesPath ?? "", data.gifPath, out var reason) is not { } file) logger.LogError(new InvalidDataException(FailedToLoad + reason));
            else
            {
                try { bytes = await File.ReadAllBytesAsync(file); }
                catch (Exception e) { logger.LogError(new IOException(FailedToLoad + e.Message, e)); }
            }
            if (bytes is not null)
            {
                logger.Log("File Content:" + bytes.Length);
                var animation = SkiaImageCodecs.DecodeAnimation(bytes);
                foreach (var frame in animation.Frames)
                {
                    // The card may be destroyed during the file read or a frame's delay, so this
                    // is checked before each frame touches the widgets. The return still passes
                    // through finally.
                    if (IsDestroyed) return;
                    if (imageGif is not null) imageGif.Texture = frame.Image;
                    if (loop is not null) await loop.Delay(frame.DelaySeconds, TimeKind.Realtime);
                }
            }
        }
        catch (Platform.Engine.Rendering.ImageDecodeException e) { logger.LogError(e); }
        finally
        {
            Playing = false;
            // Playing is reset in any case, but the widgets are restored only on a card that still
            // exists.
            if (!IsDestroyed)
            {
                imageGif?.GameObject.SetActive(false);
                image?.GameObject.SetActive(true);
                if (button is not null) button.Interactable = true;
            }
        }
    }
}

/// <summary>The guide screen built in code: one card per visible item in catalogue order, then the rule cards.</summary>
public static class ConsumableGuideViews
{
    public const string Title = "راهنمای کوله";
    public const string PlayText = "ببین چطوریه";
    public const string GlobalText = "صبر همگانی:";
    public const string LocalText = "صبر خودش:";
    public static readonly Vector2 CardSize = new(230, 380);

    public static Consumable.Ui.Tutorial.Modal Guide(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, layout, fitter) = ModalFrame(c, "ConsumableGuide", 1180);
        var modal = root.AddComponent<Consumable.Ui.Tutorial.Modal>();
        modal.backDrop = backdrop;
        modal.modal = panel;
        // The panel gets a fixed height of 640 below, so the fitter must stop deriving the height
        // from the content.
        fitter.VerticalFit = FitMode.Unconstrained;
        panel.SizeDelta = new Vector2(1180, 640);
        // Lets the children keep the heights they were given, such as the 420 of the card strip,
        // which has to hold cards 380 high.
        layout.ChildControlHeight = false;
        var title = AddLabel(world, panel.Transform, "title", 30, TextDark, bold: true, height: 46);
        title.Direction = TextBaseDirection.Rtl;
        title.Text = Title;
        var scrollHost = NewObject(world, "cards", panel.Transform, new Vector2(1120, 420));
        var scroll = HorizontalScroll(world, scrollHost.Transform, "scroll", fromRight: true, spacing: 14, bottom: 0, top: 0);
        // Pack and catalogue are both optional: without the catalogue there are no item cards, and
        // without the pack the cards get no folder for their animations.
        var pack = c.TryResolve<Platform.Content.Runtime.BuiltInResources>();
        var table = c.TryResolve<ConsumableData>();
        foreach (var entry in table?.consumablesData ?? [])
            if (entry.clientVisible) ItemCard(c, scroll.Content!.Transform, entry, pack?.RawFilesPath);
        // Rules registered in the container come first; otherwise they are loaded from the pack
        // each time the guide is built. With neither, the guide ends after the item cards.
        var rules = c.TryResolve<Consumable.TermsData>() ?? (pack is null ? null : Consumable.TermsData.Load(pack));
        foreach (var terms in rules?.terms ?? []) RuleCard(world, scroll.Content!.Transform, terms);
        var close = Plain(world, panel.Transform, "close", "بستن", 200, Hex("#ECEFF1"), TextDark);
        close.OnClick.AddListener(modal.Destroy);
        return Finish(c, root, modal);
    }

    private static GameObject CardRoot(EngineWorld world, Transform parent, string name)
    {
        var go = NewObject(world, name, parent, CardSize);
        Sized(go, CardSize.X, CardSize.Y);
        AddPanel(go, Hex("#F3F6F9"));
        return go;
    }

    /// <summary>
    /// Adds a label whose top edge lies the given distance below the card's top; it spans the
    /// card's width less 10 on each side, so 210 of 230.
    /// </summary>
    private static Label Text(EngineWorld world, Transform parent, string name, float size, float top, float height, bool bold = false)
    {
        var l = AddLabel(world, parent, name, size, TextDark, bold);
        l.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-20, height));
        l.Direction = TextBaseDirection.Rtl;
        l.RaycastTarget = false;
        return l;
    }

    public static GuideItemCard ItemCard(DiContainer c, Transform parent, ConsumableData.Data entry, string? rawFilesPath)
    {
        var world = c.Resolve<EngineWorld>();
        var go = CardRoot(world, parent, "ItemCard " + entry.nameId);
        var card = go.AddComponent<GuideItemCard>();
        card.data = entry;
        card.rawFilesPath = rawFilesPath;
        var picture = NewObject(world, "picture", go.Transform, new Vector2(120, 120));
        PlaceAt(picture, new Vector2(0.5f, 1), new Vector2(0, -10));
        // The still image and the animation stretch over the same frame, which lets PlayAsync swap
        // them in place.
        var icon = Stretched(world, picture.Transform, "image");
        card.image = icon.AddComponent<Image>();
        card.image.PreserveAspect = true;
        var gif = Stretched(world, picture.Transform, "imageGif");
        card.imageGif = gif.AddComponent<RawImage>();
        card.name = Text(world, go.Transform, "name", 20, 136, 30, bold: true);
        card.type = Text(world, go.Transform, "type", 15, 166, 24);
        Text(world, go.Transform, "globalCaption", 14, 192, 22).Text = GlobalText;
        card.globalCooldown = Text(world, go.Transform, "globalCooldown", 14, 212, 22);
        Text(world, go.Transform, "localCaption", 14, 234, 22).Text = LocalText;
        card.localCooldown = Text(world, go.Transform, "localCooldown", 14, 254, 22);
        // The rows are placed by hand and this one ends at 278 + 52 = 330, just where the button
        // begins (380 - 10 - 40 = 330). Making any row taller means moving those below it and
        // raising CardSize.
        card.description = Text(world, go.Transform, "description", 13, 278, 52);
        var play = AddButton(world, go.Transform, "button", new Vector2(180, 40), Blue, White, 17);
        PlaceAt(play.GameObject, new Vector2(0.5f, 0), new Vector2(0, 10));
        play.GetComponentInChildren<Label>(true)!.Text = PlayText;
        card.button = play;
        return card;
    }

    private static void RuleCard(EngineWorld world, Transform parent, Consumable.Terms terms)
    {
        var go = CardRoot(world, parent, "TermsCard");
        Text(world, go.Transform, "title", 19, 14, 30, bold: true).Text = terms.title;
        // Lines start at 56 and step by 84: 76 of text and a gap of 8. The third runs from 224 to
        // 300, while a fourth would end at 384, past the card's 380.
        var top = 56f;
        foreach (var line in terms.cards)
        {
            if (line.icon is not null)
            {
                var icon = NewObject(world, "icon", go.Transform, new Vector2(36, 36));
                PlaceAt(icon, new Vector2(1, 1), new Vector2(-10, -top));
                icon.AddComponent<Image>().Sprite = line.icon;
            }
            var text = Text(world, go.Transform, "text", 15, top, 76);
            // Moves only the right edge, the top staying at -top. The icon covers 10 to 46 from
            // the right, so an inset of 52 keeps the text 6 clear of it.
            text.RectTransform.OffsetMax = new Vector2(line.icon is null ? -10 : -52, -top);
            text.Text = line.text;
            top += 84;
        }
    }
}
