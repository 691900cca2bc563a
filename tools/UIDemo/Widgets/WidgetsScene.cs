/*
 * Lays out one sample of each widget under a given root and returns handles to those that callers
 * drive or check. Build works from top to bottom: it creates rectangles, panels and labels with
 * the small helpers, wires the widget components by hand, then injects the three subtrees that
 * were not made by the container and starts the paged list. Labels are gathered in one list so
 * that missing glyphs can be counted after drawing. The renderer is needed just for the emote's
 * texture and camera view.
 */
using System.Numerics;
using Game.Net.Legacy;
using Game.UI;
using Game.UI.Effects;
using Game.UI.Widgets;
using Game.UI.Widgets.FocusedItemLayout;
using Platform.Core.Collections;
using Platform.Core.DI;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Text;
using Platform.UI.Widgets;
using R3;
using UIDemo.Examples;
using Sprite = Platform.UI.Graphics.Sprite;
using Color = Platform.Engine.Mathematics.Color;
using Manager = Game.UI.Widgets.SegmentButton.Manager;

namespace UIDemo.Widgets;

/// <summary>
/// The widget demonstration on a 1920 × 1080 canvas: segment tabs, a focused row, a paged list, a sprite shown
/// through its camera, the four gradients, a step slider, the player-count label and the example panel.
/// </summary>
public static class WidgetsScene
{
    /// <summary>
    /// Labels holds the texts made during Build; those of modals and snacks opened later are not in
    /// it.
    /// </summary>
    public sealed record Built(Manager Tabs, FocusedItemLayoutByScroll Row, DemoPages Pages, SpriteUIRenderer Sprite,
        StepSliderView Slider, UserCounter Count, TestGUI Examples, List<Label> Labels);

    /// <summary>A paged list whose buttons grey out at its ends.</summary>
    public sealed class DemoPages : Pagination
    {
        /// <summary>
        /// Both are null between adding the component and the assignments in Build; the four
        /// overrides then do nothing, so a call in that time has no effect on the buttons.
        /// </summary>
        public Platform.UI.Widgets.Button? next, previous;
        public override void DisableNextButton() { if (next != null) next.Interactable = false; }
        public override void DisablePreviousButton() { if (previous != null) previous.Interactable = false; }
        public override void EnableNextButton() { if (next != null) next.Interactable = true; }
        public override void EnablePreviousButton() { if (previous != null) previous.Interactable = true; }
    }

    /// <summary>
    /// Gives the player-count label a constant 128, so the demo needs no live source.
    /// </summary>
    sealed class FixedCount : IUserCount
    {
        /// <summary>
        /// A reactive property hands its current value to each new subscriber, so 128 arrives
        /// without any later change.
        /// </summary>
        public ReadOnlyReactiveProperty<short> UserCount { get; } = new ReactiveProperty<short>(128);
    }

    static Color Hex(string s) => UIViews.Hex(s);

    /// <summary>
    /// Leaves the anchors and pivot at their defaults; callers that need others, such as the
    /// scrolled contents, call Set afterwards, which replaces the size and position given here too.
    /// </summary>
    static RectTransform Rect(EngineWorld w, string name, Transform parent, Vector2 size, Vector2 at)
    {
        var go = w.CreateObject(name, parent);
        go.Layer = Layers.UI;
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// The sprite is pure white because the image colour tints it: white times the tint gives
    /// exactly the colour asked for.
    /// </summary>
    static Image Panel(EngineWorld w, string name, Transform parent, Vector2 size, Vector2 at, string colour)
    {
        var img = Rect(w, name, parent, size, at).GameObject.AddComponent<Image>();
        img.Sprite = Sprite.RoundedRect(32, 14, new Rgba32(255, 255, 255, 255));
        img.Type = ImageType.Sliced;
        img.Color = Hex(colour);
        return img;
    }

    public static Built Build(DiContainer c, EngineWorld w, Transform root, Renderer? renderer)
    {
        var labels = new List<Label>();
        // Adds each label to the shared list itself; labels made any other way must be added by
        // hand or their missing glyphs go uncounted.
        Label Text(Transform parent, string text, float size, Vector2 box, Vector2 at, string colour = "#1F2937")
        {
            var l = Rect(w, "text", parent, box, at).GameObject.AddComponent<Label>();
            l.Text = text;
            l.FontSize = size;
            l.Color = Hex(colour);
            l.Direction = TextBaseDirection.Rtl;
            l.Alignment = TextAlign.Center;
            l.VerticalAlignment = VerticalAlign.Middle;
            // Lets a press pass through the text to the tab or item beneath it.
            l.RaycastTarget = false;
            labels.Add(l);
            return l;
        }

        // Segment tabs with the sliding highlight.
        var tabsRow = Panel(w, "tabs", root, new Vector2(720, 110), new Vector2(-520, 400), "#E2E8F0");
        // Made before the tabs, so it is an earlier sibling and lies beneath their texts.
        var highlight = Panel(w, "highlight", tabsRow.Transform, new Vector2(220, 80), new Vector2(0, 0), "#3B82F6");
        var manager = tabsRow.GameObject.AddComponent<Manager>();
        manager.backFloat = highlight.RectTransform;
        string[] names = ["دوستان", "پیام‌ها", "کلن"];
        for (int i = 0; i < names.Length; i++)
        {
            // Runs from right to left, as Persian reads: x is 230, 0 and -230 for i = 0, 1, 2.
            // With a width of 220 that leaves gaps of 10, and the three tabs take 680 of the row's
            // 720.
            var rt = Rect(w, "tab" + i, tabsRow.Transform, new Vector2(220, 80), new Vector2(230 - 230 * i, 0));
            rt.GameObject.AddComponent<Platform.UI.Widgets.Button>();
            var tab = rt.GameObject.AddComponent<SegmentButton>();
            tab.IsServer = false;
            tab.text = Text(rt.Transform, names[i], 30, new Vector2(220, 80), Vector2.Zero);
            tab.activeColor = Color.White;
            tab.deactiveColor = Hex("#475569");
            manager.buttons.Add(tab);
        }
        Text(root, "برگه‌ها", 24, new Vector2(300, 40), new Vector2(-520, 480));

        // A focused scrolling row.
        var view = Panel(w, "row", root, new Vector2(720, 160), new Vector2(-520, 190), "#F1F5F9").RectTransform;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Viewport = view;
        view.GameObject.AddComponent<RectMask2D>();
        var content = Rect(w, "content", view.Transform, new Vector2(1240, 140), Vector2.Zero);
        // Anchors and pivot sit at the middle of the left edge, so the content starts flush with
        // the viewport's left side and 1240 - 720 = 520 of it lies outside to the right.
        content.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1240, 140));
        scroll.Content = content;
        // Kept inactive until the layout group, all eight items and the focus component exist, so
        // they wake together with the children in place.
        content.GameObject.SetActive(false);
        var hl = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        hl.Spacing = 20;
        hl.Padding = new RectOffset(20, 20, 20, 20);
        // With control and expansion off, the items keep their own 130 by 100. Eight items, seven
        // gaps of 20 and the padding need 1040 + 140 + 40 = 1220 of the 1240, and centring splits
        // the spare 20. Changing the item count or size means changing the content width as well.
        hl.ChildControlWidth = false;
        hl.ChildControlHeight = false;
        hl.ChildForceExpandWidth = false;
        hl.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 8; i++)
        {
            var item = Panel(w, "item" + i, content.Transform, new Vector2(130, 100), Vector2.Zero, "#FFFFFF");
            item.GameObject.AddComponent<FocusedItemExample>();
            // The number is formatted with the invariant culture first, so the conversion gets
            // plain digits whatever the machine's locale.
            Text(item.Transform, PersianDigits.ToPersian((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), 34, new Vector2(130, 100), Vector2.Zero);
        }
        var row = content.GameObject.AddComponent<FocusedItemLayoutByScroll>();
        content.GameObject.SetActive(true);
        Text(root, "ردیف با مورد برجسته", 24, new Vector2(400, 40), new Vector2(-520, 300));

        // A paged list.
        var pageView = Panel(w, "pages", root, new Vector2(420, 240), new Vector2(-660, -120), "#F8FAFC").RectTransform;
        pageView.GameObject.AddComponent<RectMask2D>();
        var list = Rect(w, "list", pageView.Transform, new Vector2(420, 720), Vector2.Zero);
        // Anchored and pivoted at the top edge, so the list hangs down from the top of the view.
        // Its 720 is nine rows of 80, and the view's 240 shows three rows at a time.
        list.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(420, 720));
        // Row centres are measured from the list's top: -40 for the first, -120 for the second,
        // -680 for the last, whose lower edge meets the list's end at -720. Set overrides the zero
        // position passed to Text.
        for (int i = 0; i < 9; i++)
            Text(list.Transform, "مورد شماره‌ی " + PersianDigits.ToPersian((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), 28,
                new Vector2(400, 80), Vector2.Zero).RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -40 - 80 * i), new Vector2(400, 80));
        var pages = pageView.GameObject.AddComponent<DemoPages>();
        pages.layout = pageView;
        pages.content = list;
        pages.pageOrientation = Pagination.PageOrientation.Vertical;
        var drag = pageView.GameObject.AddComponent<DragHandler>();
        // Dragging and the buttons act on the same list through the same pagination object.
        drag.contentPanel = list;
        drag.pagination = pages;
        // Parented to the root and not to the view, whose mask would clip them.
        pages.next = UIViews.AddButton(w, root, "next", new Vector2(150, 56), UIViews.Blue, UIViews.White);
        pages.next.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-390, -60);
        pages.next.GetComponentInChildren<Label>()!.Text = "بعدی";
        pages.next.OnClick.AddListener(pages.NextPage);
        pages.previous = UIViews.AddButton(w, root, "previous", new Vector2(150, 56), UIViews.Blue, UIViews.White);
        pages.previous.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-390, -180);
        pages.previous.GetComponentInChildren<Label>()!.Text = "قبلی";
        pages.previous.OnClick.AddListener(pages.PreviousPage);
        // These labels come from AddButton and not from Text, so they are added to the list here.
        labels.Add(pages.next.GetComponentInChildren<Label>()!);
        labels.Add(pages.previous.GetComponentInChildren<Label>()!);
        Text(root, "فهرست صفحه‌دار", 24, new Vector2(300, 40), new Vector2(-600, 30));

        // An emote shown through the sprite renderer's camera.
        var emoteFrame = Panel(w, "emote", root, new Vector2(220, 220), new Vector2(-660, -400), "#FEF3C7");
        var raw = Rect(w, "raw", emoteFrame.Transform, new Vector2(200, 200), Vector2.Zero).GameObject.AddComponent<RawImage>();
        var spriteHost = w.CreateObject("sprite renderer", root);
        var spriteView = spriteHost.AddComponent<SpriteUIRenderer>();
        spriteView.rawImage = raw;
        spriteView.renderer = renderer;
        // Without a renderer no texture can be made, so the view gets no object and the rest of
        // the scene is built as usual.
        if (renderer is not null) spriteView.SetObject(Emote(w, renderer));

        // The four gradient kinds.
        var baseColour = Hex("#7C3AED");
        // The order must match the captions in the next array, since both are read with the same
        // index.
        var gradients = new[]
        {
            GradientSpriteService.GetRadial(baseColour, 128), GradientSpriteService.GetLinear(baseColour, GradientSpriteService.LinearDirection.BottomLeftToTopRight, 128),
            GradientSpriteService.GetAngular(baseColour, 128), GradientSpriteService.GetDiamond(baseColour, 128),
        };
        string[] kinds = ["شعاعی", "خطی", "زاویه‌ای", "لوزی"];
        for (int i = 0; i < 4; i++)
        {
            // Centres are 180 apart, from x = 180 to 720, so the 150-wide squares leave gaps of
            // 30. Each caption is centred 100 below its square.
            var g = Rect(w, "gradient" + i, root, new Vector2(150, 150), new Vector2(180 + 180 * i, 380)).GameObject.AddComponent<Image>();
            g.Sprite = gradients[i];
            Text(root, kinds[i], 24, new Vector2(170, 40), new Vector2(180 + 180 * i, 280));
        }

        // A step slider with a done and a failed marker.
        StepSliderInstaller.Bind(c);
        // Step 10 is done, step 20 failed, and step 30 has no entry, so the slider shows all three
        // cases.
        var steps = new ObservableDictionary<int, bool> { [10] = true, [20] = false };
        var slider = c.Resolve<StepSliderView.Factory>().Create(new StepSliderView.Data([10, 20, 30], steps.AsReadOnly(),
            Hex("#CBD5E1"), Hex("#22C55E"), Hex("#334155"), Hex("#F8FAFC"), Hex("#86EFAC"), Hex("#FCA5A5")));
        // The factory creates the view outside this tree. Passing false keeps its local values
        // instead of its world placement, and the position is then set relative to the root.
        slider.Transform.SetParent(root, false);
        slider.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(450, 120);
        Text(root, "مراحل رویداد", 24, new Vector2(300, 40), new Vector2(450, 200));

        // The city's player count.
        var countPanel = Panel(w, "count panel", root, new Vector2(260, 70), new Vector2(450, -40), "#0F172A");
        var countGo = Rect(w, "count", countPanel.Transform, new Vector2(240, 60), Vector2.Zero).GameObject;
        var countLabel = countGo.AddComponent<Label>();
        countLabel.FontSize = 34;
        countLabel.Color = Color.White;
        countLabel.Alignment = TextAlign.Center;
        countLabel.VerticalAlignment = VerticalAlign.Middle;
        // This label is built without Text, so it is registered by hand; its content is left for
        // the counter to write.
        labels.Add(countLabel);
        var counter = countGo.AddComponent<UserCounter>();
        counter.IsServer = false;
        counter.text = countLabel;
        counter.userCount = new FixedCount();
        Text(root, "بازیکن‌های شهر", 24, new Vector2(300, 40), new Vector2(450, 20));

        // The package's example panel.
        var gui = Panel(w, "test gui", root, new Vector2(720, 120), new Vector2(450, -250), "#E2E8F0");
        var examples = gui.GameObject.AddComponent<TestGUI>();
        // The same builder serves both delegates; the flag that TestGUI passes, false or true,
        // decides whether the modal queues or overlaps.
        examples.normalModal = TestGUI.BuildModal;
        examples.overlapModal = TestGUI.BuildModal;
        examples.normalSnack = TestGUI.BuildSnack;
        (string Text, Action Act)[] buttons = [("پنجره", () => examples.ShowNormalModal()), ("پنجره‌ی روی هم", () => examples.ShowOverlapModal()), ("اسنک", () => examples.ShowNormalSnack())];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Placed from right to left like the tabs: x is 230, 0 and -230, with gaps of 20
            // between the 210-wide buttons.
            var b = UIViews.AddClickingButton(w, gui.Transform, "example" + i, new Vector2(210, 64), UIViews.White, UIViews.TextDark);
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(230 - 230 * i, 0);
            var l = b.GetComponentInChildren<Label>()!;
            l.Text = buttons[i].Text;
            labels.Add(l);
            var act = buttons[i].Act;
            b.OnClick.AddListener(act);
        }
        // Injection waits until the subtrees are complete, so components added late are reached
        // too. Without it TestGUI has no container and its buttons open nothing.
        c.InjectHierarchy(tabsRow.GameObject);
        c.InjectHierarchy(gui.GameObject);
        c.InjectHierarchy(countPanel.GameObject);
        // Comes after the rows and both buttons are assigned; earlier, any greying out of a button
        // at the list's end would be lost on the null fields.
        pages.OnCreateObjectComplete();
        return new Built(manager, row, pages, spriteView, slider, counter, examples, labels);
    }

    /// <summary>A round smiling emote on "SpriteLayer", away from the world's own objects.</summary>
    static GameObject Emote(EngineWorld w, Renderer renderer)
    {
        const int n = 128;
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The half pixel moves the origin to the image's exact centre, between pixels 63
                // and 64: x = 63 gives -0.5 and x = 64 gives 0.5, so the face is symmetric.
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
                // The disc's radius is 62, which leaves a transparent rim of about 2 pixels inside
                // the texture's edge.
                var face = r < n / 2f - 2 ? new Rgba32(250, 204, 21, 255) : new Rgba32(0, 0, 0, 0);
                // Two boxes mirrored about the centre line: dx from 13 to 27 on either side, dy
                // from -23 to -5.
                bool eye = MathF.Abs(dy + 14) < 9 && (MathF.Abs(dx - 20) < 7 || MathF.Abs(dx + 20) < 7);
                // Takes the ring between radius 24 and 36 and keeps the part with dy between 8 and
                // 20. For example dx = 25.5, dy = 14.5 gives r of about 29.3, which is inside.
                bool mouth = dy > 8 && dy < 20 && MathF.Abs(dx) < 32 && MathF.Abs(r - 30) < 6;
                // Eyes and mouth win over the face colour. Both stay within radius 36, well inside
                // the disc, so no dark pixel lands on the transparent part.
                img.SetPixel(x, y, eye || mouth ? new Rgba32(120, 53, 15, 255) : face);
            }
        var go = w.CreateObject("emote");
        go.Layer = Layers.SpriteLayer;
        go.Transform.Position = new Vector3(500, 500, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        // 128 / 8 is 16 pixels per unit, so the emote is 8 world units wide; tying it to n keeps
        // that size if the resolution changes.
        sr.Sprite = Platform.Engine.World.Sprite.Create(renderer.CreateTexture(img, "emote"), new Vector2(0.5f, 0.5f), n / 8f);
        return go;
    }
}
