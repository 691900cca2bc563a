using Game.Telemetry.Analytics;
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // member names the tutorial templates give

namespace Game.Progression.Onboarding;

public static partial class Tutorial
{
    /// <summary>
    /// The first paged tutorial: its pages are the children its template already holds. The place info panel took its
    /// place; it stays bound for templates that still carry it and is created by nothing in the park.
    /// </summary>
    public sealed class Panel : Behaviour
    {
        public RectTransform? pages;
        public Transform? circleParent;
        public GameObject? leftButton;
        public GameObject? rightButton;
        public GameObject? confirmButton;
        [InjectOptional] public Circle.Factory? circleFactory;
        [InjectOptional] public LoggerCore? log;

        public readonly List<Circle> circles = [];
        public Vector2 basePosition;
        public int pageCount;
        public int counter;
        private TweenHandle _move;

        protected override void Start()
        {
            basePosition = pages?.AnchoredPosition ?? Vector2.Zero;
            pageCount = pages?.Transform.ChildCount ?? 0;
            MakeCircles(circleFactory, circleParent, pageCount, circles);
            rightButton?.SetActive(false);
        }

        /// <summary>The next page.</summary>
        public void MoveLeft() => Turn(1);

        /// <summary>The previous page.</summary>
        public void MoveRight() => Turn(-1);

        private void Turn(int by) =>
            _move = TurnPage(by, pages, circles, ref counter, pageCount, basePosition, _move, leftButton, rightButton, confirmButton);

        /// <summary>Reports the finished tutorial (a failure is logged, never keeps the panel open) and closes.</summary>
        public void DestroyPanel()
        {
            try { EventTracker.OnTutorialComplete(); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
            Destroy(GameObject);
        }

        public sealed class Factory : PlaceholderFactory<Panel>;
    }

    /// <summary>Holds the tutorial's preference key; it has nothing to prepare.</summary>
    public sealed class Spawner : IInitializable
    {
        public const string TutorialKey = "tutorial";

        public void Initialize() { }
    }

    /// <summary>The first tutorial's spawner, its panel factory and the circles (shared with the info panel when bound there).</summary>
    public sealed class Installer(Func<DiContainer, Panel> panel, Func<DiContainer, Circle> circle) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (Container.HasBinding<Spawner>()) return;
            Container.BindInterfacesAndSelfTo<Spawner>().AsSingle();
            Container.BindFactory<Panel, Panel.Factory>().FromMethod(panel);
            if (!Container.HasBinding<Circle.Factory>()) Container.BindFactory<Circle, Circle.Factory>().FromMethod(circle);
        }
    }

    /// <summary>One circle per page under the parent, page 0's last among the children and filled.</summary>
    internal static void MakeCircles(Circle.Factory? factory, Transform? parent, int count, List<Circle> circles)
    {
        for (var i = 0; i < count; i++)
        {
            if (factory?.Create() is not { } circle || parent is null) continue;
            circle.Transform.SetParent(parent, false);
            circle.Transform.SetAsFirstSibling();
            circle.EmptyCircle();
            circles.Add(circle);
        }
        if (circles.Count > 0) circles[0].FillCircle();
    }

    /// <summary>
    /// Turns a paged panel <paramref name="by"/> one page where there is one: the counter and its circles move, the pages
    /// slide there (the new slide replaces <paramref name="move"/>), the previous button shows from the second page on and
    /// the confirm takes the next button's place on the last.
    /// </summary>
    internal static TweenHandle TurnPage(int by, RectTransform? pages, List<Circle> circles, ref int counter, int pageCount, Vector2 basePosition,
        TweenHandle move, GameObject? left, GameObject? right, GameObject? confirm)
    {
        var to = counter + by;
        if (to < 0 || to >= pageCount) return move;
        move = StepPages(pages, circles, ref counter, by, basePosition, move);
        right?.SetActive(counter > 0);
        var last = counter + 1 == pageCount;
        left?.SetActive(!last);
        confirm?.SetActive(last);
        return move;
    }

    private static TweenHandle StepPages(RectTransform? pages, List<Circle> circles, ref int counter, int by, Vector2 basePosition, TweenHandle move)
    {
        if (counter < circles.Count) circles[counter].EmptyCircle();
        counter += by;
        if (counter < circles.Count) circles[counter].FillCircle();
        if (pages is null) return move;
        move.Kill();
        return pages.DOAnchorPos(basePosition + new Vector2(PageStep * counter, 0), PageSeconds);
    }
}
