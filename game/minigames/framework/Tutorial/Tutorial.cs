
/*
 * Shows a game's tutorial as a modal whose pages are all built up front and then switched by
 * hiding one and showing the next. The modal's start creates the pages through their factory, each
 * page creates its bullets when first filled, and every page change goes through one method that
 * keeps page, circle and buttons in step. The data of modal, page and bullet has to be set before
 * they start, as it is read once and later changes are not picked up. Layout rebuilds are
 * deferred, so they tolerate a page that is destroyed in the meantime.
 */
#pragma warning disable IDE1006 // field names as the tutorial's templates give them

namespace MiniGames.Tutorial;

/// <summary>A game's tutorial in pages: previous and next between them, one circle per page, exit on the last.</summary>
public sealed class Modal : Game.UI.Modal
{
    public sealed record TutorialData(TutorialPageTemplate.PageData[] pages, Action? onShowCompleted = null);

    public TutorialData? data;
    [InjectOptional] public TutorialPageTemplate.Factory? pageFactory;
    public Transform? pageParent;
    public Image? circle;
    public UISprite? circleEmpty;
    public UISprite? circleFull;
    public Button? buttonPrevious;
    public Button? buttonNext;
    public Button? buttonExit;

    public readonly List<TutorialPageTemplate> pages = [];
    public int currentPage;

    /// <summary>
    /// Guards against double listeners and pages, and tells OnEnable whether there is a page to lay
    /// out yet.
    /// </summary>
    private bool _built;

    protected override void Start()
    {
        Build();
        base.Start();
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        buttonPrevious?.OnClick.AddListener(PreviousPage);
        buttonNext?.OnClick.AddListener(NextPage);
        buttonExit?.OnClick.AddListener(ExitTutorial);
        // Null data gives no pages; the button listeners are still attached, and ChangePage then
        // refuses every step.
        foreach (var page in data?.pages ?? [])
        {
            if (pageFactory is null) break;
            var made = pageFactory.Create(page);
            if (pageParent is not null) made.Transform.SetParent(pageParent, false);
            // Pages start hidden, so that only the one ChangePage turns on is visible.
            made.GameObject.SetActive(false);
            pages.Add(made);
        }
        // A step of 0 stays on the first page but runs the whole switch: the page goes off and on
        // again, gets filled, and the buttons take their first state.
        if (pages.Count > 0) ChangePage(0);
        AddCircles();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The engine can enable the modal before Start has built anything, hence the check; on a
        // later enable the visible page is laid out again.
        if (_built && currentPage < pages.Count) pages[currentPage].RebuildLayout();
    }

    private void AddCircles()
    {
        if (circle is null || circle.Transform.Parent is not { } holder) return;
        // Starts at 1 because the template's own circle serves as the first page's: four pages
        // need three copies.
        for (var i = 1; i < pages.Count; i++)
        {
            var copy = NewCircle(holder, i);
            copy.Sprite = circleEmpty;
        }
        // The circles were added after the first page was set: set them afresh.
        for (var i = 0; i < pages.Count; i++) SetCircle(i, i == currentPage);
    }

    private Image NewCircle(Transform holder, int index)
    {
        var go = GameObject.World.CreateObject("circle" + index, holder);
        go.Layer = circle!.GameObject.Layer;
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = circle.RectTransform.SizeDelta;
        var image = go.AddComponent<Image>();
        image.Color = circle.Color;
        // The circles only indicate the page, so they must not catch pointer input.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The circles in page order.</summary>
    public IReadOnlyList<Image> Circles =>
        circle?.Transform.Parent is { } holder ? [.. holder.Children.Select(t => t.GameObject.GetComponent<Image>()).OfType<Image>()] : [];

    public void NextPage() => ChangePage(1);

    public void PreviousPage() => ChangePage(-1);

    /// <summary>
    /// Moves by step and ignores a move past either end. With three pages, a step of 1 from index 1
    /// gives 2: next hides and exit appears; another step gives 3, which is refused. A single page
    /// shows exit at once.
    /// </summary>
    private void ChangePage(int step)
    {
        var next = currentPage + step;
        if (next < 0 || next >= pages.Count) return;
        SetPage(currentPage, false);
        currentPage = next;
        SetPage(currentPage, true);
        var last = pages.Count - 1;
        buttonPrevious?.GameObject.SetActive(currentPage > 0);
        buttonNext?.GameObject.SetActive(currentPage < last);
        buttonExit?.GameObject.SetActive(currentPage == last);
    }

    private void SetPage(int index, bool on)
    {
        var page = pages[index];
        page.GameObject.SetActive(on);
        // Filling is harmless on a revisit, since the page fills only once.
        if (on) page.Fill();
        page.RebuildLayout();
        SetCircle(index, on);
    }

    private void SetCircle(int index, bool on)
    {
        // Read from the holder's children on each call, so circles added later are found. During
        // the first ChangePage the copies don't exist yet, and an index beyond the list is
        // skipped.
        var circles = Circles;
        if (index >= circles.Count) return;
        circles[index].GameObject.SetActive(true);
        circles[index].Sprite = on ? circleFull : circleEmpty;
    }

    public void ExitTutorial()
    {
        // The callback runs while the modal still exists; destruction follows it.
        data?.onShowCompleted?.Invoke();
        Destroy();
    }

    public sealed class Factory : PlaceholderFactory<TutorialData, Modal>;
}

/// <summary>One page: a picture, a title and the bullet lines.</summary>
public sealed class TutorialPageTemplate : Behaviour
{
    public sealed record PageData(string Title, string[] Body, UISprite? Image);

    public PageData? data;
    [InjectOptional] public TemplateBullet.Factory? bulletFactory;
    public Image? image;
    public Label? title;
    public RectTransform? content;

    [InjectOptional] public Platform.Core.Tween.TweenManager? tweens;

    public readonly List<TemplateBullet> bullets = [];
    private bool _filled;

    protected override void Start() => Fill();

    /// <summary>Writes the page once; the modal calls it early so that a hidden page is ready when shown.</summary>
    public void Fill()
    {
        // Without data the page stays unfilled and a later call can still fill it; once filled, a
        // repeat would duplicate the bullets.
        if (_filled || data is null) return;
        _filled = true;
        if (image is not null)
        {
            image.Sprite = data.Image;
            image.GameObject.SetActive(data.Image is not null);
        }
        if (title is not null) title.Text = data.Title;
        foreach (var line in data.Body)
        {
            // Without a factory the page keeps its picture and title and just has no bullets.
            if (bulletFactory is null) break;
            var bullet = bulletFactory.Create(line);
            if (content is not null) bullet.Transform.SetParent(content.Transform, false);
            bullets.Add(bullet);
            RebuildLayout();
        }
        RebuildLayout();
    }

    /// <summary>Rebuilds the bullets' layout on the next frame, once their texts are measured.</summary>
    public void RebuildLayout()
    {
        var t = tweens ?? Platform.Core.Tween.Tweens.Main;
        // Unscaled time lets the rebuild run even when game time is paused. The page is checked
        // inside the callback because it may be destroyed before that runs.
        t.DelayedCall(0f, () =>
        {
            if (!IsDestroyed && content is not null) Platform.UI.Layout.Extensions.RebuildLayout(content);
        }, Platform.Core.Frame.TimeKind.Unscaled);
    }

    public sealed class Factory : PlaceholderFactory<PageData, TutorialPageTemplate>;
}

/// <summary>One bullet line of a page.</summary>
public sealed class TemplateBullet : Behaviour
{
    public string text = "";
    public Label? body;

    protected override void Start()
    {
        if (body is not null) body.Text = text;
    }

    public sealed class Factory : PlaceholderFactory<string, TemplateBullet>;
}

/// <summary>The tutorial's three factories, over the code-built modal, page and bullet; a scene component, and part of the mini-games' installer.</summary>
public sealed class Installer : MonoInstaller
{
    public override void InstallBindings() => Bind(Container);

    public static void Bind(DiContainer container)
    {
        // A second call on the same container does nothing. The modal's factory is bound last and
        // stands for all three in this check.
        if (container.HasBinding<Modal.Factory>()) return;
        container.BindFactory<string, TemplateBullet, TemplateBullet.Factory>().FromMethod(Game.Minigames.Framework.MiniGamesTemplates.Bullet);
        container.BindFactory<TutorialPageTemplate.PageData, TutorialPageTemplate, TutorialPageTemplate.Factory>()
            .FromMethod(Game.Minigames.Framework.MiniGamesTemplates.Page);
        container.BindFactory<Modal.TutorialData, Modal, Modal.Factory>().FromMethod(Game.Minigames.Framework.MiniGamesTemplates.Tutorial);
    }
}
