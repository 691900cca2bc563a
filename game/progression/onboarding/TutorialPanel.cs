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

        private readonly PageTurner _turner = new();

        public List<Circle> circles => _turner.Circles;
        public Vector2 basePosition => _turner.BasePosition;
        public int pageCount => _turner.PageCount;

        protected override void Start() => _turner.Begin(pages, pages?.Transform.ChildCount ?? 0, circleFactory, circleParent, rightButton);

        /// <summary>The next page.</summary>
        public void MoveLeft() => _turner.Turn(1, pages, leftButton, rightButton, confirmButton);

        /// <summary>The previous page.</summary>
        public void MoveRight() => _turner.Turn(-1, pages, leftButton, rightButton, confirmButton);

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

    /// <summary>A paged panel's turning state: a circle per page, where page 0 sits, how many pages and which one shows.</summary>
    internal sealed class PageTurner
    {
        public readonly List<Circle> Circles = [];
        public Vector2 BasePosition;
        public int PageCount;
        public int Counter;
        private TweenHandle _move;

        /// <summary>Counts <paramref name="count"/> pages from where they sit now and makes one circle each, page 0's last among the
        /// children and filled; the previous button starts hidden.</summary>
        public void Begin(RectTransform? pages, int count, Circle.Factory? factory, Transform? circleParent, GameObject? previous)
        {
            BasePosition = pages?.AnchoredPosition ?? Vector2.Zero;
            PageCount = count;
            for (var i = 0; i < count; i++)
            {
                if (factory?.Create() is not { } circle || circleParent is null) continue;
                circle.Transform.SetParent(circleParent, false);
                circle.Transform.SetAsFirstSibling();
                circle.EmptyCircle();
                Circles.Add(circle);
            }
            if (Circles.Count > 0) Circles[0].FillCircle();
            previous?.SetActive(false);
        }

        /// <summary>
        /// Turns <paramref name="by"/> one page where there is one: the counter and its circles move, the pages slide there
        /// (the new slide replaces the last), the previous button shows from the second page on and the confirm takes the
        /// next button's place on the last.
        /// </summary>
        public void Turn(int by, RectTransform? pages, GameObject? left, GameObject? right, GameObject? confirm)
        {
            var to = Counter + by;
            if (to < 0 || to >= PageCount) return;
            if (Counter < Circles.Count) Circles[Counter].EmptyCircle();
            Counter = to;
            if (Counter < Circles.Count) Circles[Counter].FillCircle();
            if (pages is not null)
            {
                _move.Kill();
                _move = pages.DOAnchorPos(BasePosition + new Vector2(PageStep * Counter, 0), PageSeconds);
            }
            right?.SetActive(Counter > 0);
            var last = Counter + 1 == PageCount;
            left?.SetActive(!last);
            confirm?.SetActive(last);
        }
    }
}
