/*
 * Client-side views of the Tag minigame and the installer that binds its scene objects. The panel
 * is passive: callers push seconds and counts into it, and it picks the text, the background and
 * whether the exit button shows. The join button reacts to a signal and tweens itself in or out,
 * while the stun star builds its own small object tree and loops until it is destroyed. Handlers
 * hooked in Start are kept in fields so that OnDestroy can remove the same delegate.
 */
using Platform.Content.Runtime;
using Platform.Engine.World;
using Platform.Engine.Tweens;
using Platform.Net.Session;
using Sprite = Platform.Engine.World.Sprite;

#pragma warning disable IDE1006 // field names as the panel's contracts give them

namespace Game.Minigames.Park;

public static partial class Tag
{
    public const string TimerWaitKey = "MiniGames/Tag/timer_wait";
    public const string TimerCloseKey = "MiniGames/Tag/timer_close";
    public const string TimerMatchKey = "MiniGames/Tag/timer_match";
    public const string JoinIconKey = "MiniGames/Tag/join";
    public const string StarKey = "MiniGames/Tag/star";
    public const string TopLeftHud = HudIds.TopLeft;

    /// <summary>The Tag panel on the HUD: the countdown or match clock, the player count and the exit button.</summary>
    public sealed class UIManager : Behaviour
    {
        /// <summary>
        /// Inclusive limit in seconds: at 6 the exit button and the invite view are still there, at
        /// 5 both go and the clock background changes.
        /// </summary>
        public const int MatchCloseToStartThreshold = 5;
        public const string StartText = "شروع";
        public const string SearchingText = "در حال پیدا کردن بازیکن…";

        public Label? playerCount;
        public Label? timer;
        public Image? timerBack;
        /// <summary>
        /// Indexed like FallbackBackgrounds: 0 for the last seconds before the start, 1 for the
        /// start itself, 2 for a running match. A null entry falls back to the flat colour of that
        /// index.
        /// </summary>
        public UISprite?[] timerbackSprites = new UISprite?[3];
        public Button? exitButton;
        public GameObject? searchText;
        public GameObject? inviteViewHandler;
        public Action? onExitClick;
        [InjectOptional(Id = TopLeftHud)] public RectTransform? topLeftHUD;
        [InjectOptional] public NetworkManager? network;

        private Action<ulong>? _onDisconnect;

        /// <summary>Which of the three clock backgrounds shows (-1 before any).</summary>
        public int BackgroundIndex { get; private set; } = -1;

        protected override void Start()
        {
            if (network is not null)
            {
                // The callback carries the id of whichever client dropped, so the handler compares
                // it with the local id before closing the panel.
                _onDisconnect = id =>
                {
                    if (id == network.LocalClientId) ClosePanel();
                };
                network.OnClientDisconnectCallback += _onDisconnect;
            }
            // The regular top-left HUD gives way to the panel here, and ClosePanel brings it back;
            // destroying the object directly would skip that step.
            HudIds.ShowTopLeft(topLeftHUD, false);
            // The field is read at the click, not here, so onExitClick may be assigned or replaced
            // after Start.
            exitButton?.OnClick.AddListener(() => onExitClick?.Invoke());
        }

        protected override void OnDestroy()
        {
            if (_onDisconnect is not null && network is not null) network.OnClientDisconnectCallback -= _onDisconnect;
            _onDisconnect = null;
        }

        /// <summary>
        /// The order matters: the clock text is written first because ChangeTimerBg may replace it.
        /// At 5 the panel shows the clock on background 0; at 1 or 0 it ends on background 1 with
        /// StartText instead of the digits.
        /// </summary>
        public void SetMatchMakerTimer(int value)
        {
            // Shows only while the countdown stands at its full value, so the first tick down
            // hides it.
            searchText?.SetActive(value == MatchMaker.preMatchTime);
            SetTimerText(value);
            SetButtonStatus(value > MatchCloseToStartThreshold);
            ChangeTimerBg(value);
            HandleInviteViewHandler(value);
        }

        /// <summary>
        /// Called again for every change of the match clock, so each step must be harmless when
        /// repeated. The exit button stays hidden for the whole match.
        /// </summary>
        public void SetMatchTimer(int value)
        {
            searchText?.SetActive(false);
            SetBackground(2);
            SetTimerText(value);
            SetButtonStatus(false);
        }

        /// <summary>"{capacity}/{count}" in logical order would read backwards: the count comes first ("3/5").</summary>
        public void SetPlayerCount(int value, int capacity)
        {
            if (playerCount is not null) playerCount.Text = $"{value}/{capacity}";
        }

        public void ClosePanel()
        {
            // Both a disconnect and the end of a match can lead here; the check turns a second
            // call into a no-op.
            if (IsDestroyed) return;
            HudIds.ShowTopLeft(topLeftHUD, true);
            EngineObject.Destroy(GameObject);
        }

        private void SetTimerText(int value)
        {
            timerBack?.GameObject.SetActive(true);
            if (timer is not null) timer.Text = ScoreBoard.Manager.Clock(value);
        }

        private void SetButtonStatus(bool state)
        {
            // Toggles only on a real change, as the timers call this on every tick.
            if (exitButton is not null && exitButton.GameObject.ActiveSelf != state) exitButton.GameObject.SetActive(state);
        }

        private void ChangeTimerBg(int value)
        {
            // Above the threshold the background is left alone, so a fresh panel keeps
            // BackgroundIndex at -1 until the countdown reaches 5.
            if (value > MatchCloseToStartThreshold) return;
            SetBackground(0);
            if (value > 1) return;
            SetBackground(1);
            ChangeTimertext(StartText);
        }

        private void ChangeTimertext(string text)
        {
            if (timer is not null) timer.Text = text;
        }

        private void HandleInviteViewHandler(int value)
        {
            // The view is destroyed once, at the first value of 5 or less; clearing the field
            // makes later ticks return here.
            if (value > MatchCloseToStartThreshold || inviteViewHandler is null) return;
            if (!inviteViewHandler.IsDestroyed) EngineObject.Destroy(inviteViewHandler);
            inviteViewHandler = null;
        }

        private void SetBackground(int index)
        {
            // Recorded before the null check, so the property follows the state even on a panel
            // without an image. The index must be 0 to 2, the length of both background arrays.
            BackgroundIndex = index;
            if (timerBack is null) return;
            if (timerbackSprites[index] is { } sprite)
            {
                timerBack.Sprite = sprite;
                // White removes a tint left by an earlier fallback colour, which would otherwise
                // stain the sprite.
                timerBack.Color = new Color(1, 1, 1, 1);
            }
            else timerBack.Color = FallbackBackgrounds[index];
        }

        private static readonly Color[] FallbackBackgrounds = [UIViews.Hex("#F9A825"), UIViews.Hex("#C62828"), UIViews.Hex("#2E7D32")];

        public sealed class Factory : PlaceholderFactory<Action, UIManager>;
    }

    /// <summary>The HUD's join button: it grows in while the local player stands in a Tag area and shrinks away after.</summary>
    public sealed class JoinIcon : Behaviour
    {
        public const float Duration = 0.5f;

        public Button? button;
        [InjectOptional] public SignalBus? signalBus;
        private Action<GameEvents.ChangeTagJoinButtonEnabled>? _handler;

        protected override void Start()
        {
            // A button assigned beforehand wins; otherwise the one on this object is used.
            button ??= GetComponent<Button>();
            if (signalBus is null) return;
            _handler = OnSignal;
            signalBus.Subscribe(_handler);
        }

        protected override void OnDestroy()
        {
            if (_handler is not null) signalBus?.TryUnsubscribe(_handler);
            _handler = null;
        }

        /// <summary>
        /// Stays true while the button shrinks, until the scale reaches zero.
        /// </summary>
        public bool Shown => button is { } b && b.GameObject.ActiveSelf && b.Transform.LocalScale.X > 0;

        private void OnSignal(GameEvents.ChangeTagJoinButtonEnabled signal)
        {
            if (button is null || button.IsDestroyed) return;
            // Cleared on every signal: repeated enables do not stack click handlers, and a button
            // that is shrinking away no longer reacts.
            button.OnClick.RemoveAllListeners();
            var t = button.Transform;
            // Without this, the completion of a shrink still under way would deactivate a button
            // that has just been enabled.
            t.DOKill();
            if (signal.enabled)
            {
                if (signal.onClick is { } click) button.OnClick.AddListener(click);
                button.GameObject.SetActive(true);
                // Restarts from nothing even when the signal interrupts a shrink halfway.
                t.LocalScale = Vector3.Zero;
                t.DOScale(1f, Duration).SetEase(Ease.OutBack);
                return;
            }
            if (!button.GameObject.ActiveSelf) return;
            t.DOScale(0f, Duration).OnComplete(() =>
            {
                // The button may have been destroyed during the half second of the tween.
                if (!button.IsDestroyed) button.GameObject.SetActive(false);
            });
        }
    }

    /// <summary>The star circling over a stunned wolf, one lap per <see cref="duration"/> seconds.</summary>
    public sealed class StunAnimation : Behaviour
    {
        public Transform? star;
        public List<Transform> pathTarget = [];
        public float duration = 0.8f;
        public PathType pathSystem = PathType.CatmullRom;
        public Vector3[] pathval = [];
        private TweenHandle t;

        protected override void Start()
        {
            // Start reads the star and the points once, so Create must have filled both before it
            // runs. With fewer than two points there is no path and the star stays still.
            if (star is null || pathTarget.Count < 2) return;
            pathval = pathTarget.Select(p => p.LocalPosition).ToArray();
            // The star stands on point 0 and the tween gets the points after it; the closed path
            // leads back to the start, so the loop has no jump.
            star.LocalPosition = pathval[0];
            t = star.DOLocalPath(pathval.AsSpan(1), duration, pathSystem, closed: true).SetEase(Ease.Linear).SetLoops(-1);
        }

        /// <summary>
        /// The tween repeats without end, so nothing but this call stops it.
        /// </summary>
        protected override void OnDestroy() => t.Kill();

        /// <summary>The effect over <paramref name="parent"/>: a star on a small ring above the head.</summary>
        public static StunAnimation Create(EngineWorld world, Transform parent, BuiltInResources? resources)
        {
            var root = world.CreateObject("StunAnimation", parent);
            root.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            var effect = root.AddComponent<StunAnimation>();
            // Six points 60 degrees apart on a flat ellipse: i = 0 gives (0.45, 0), i = 1 about
            // (0.225, 0.13) and i = 3 about (-0.45, 0). The small height makes the ring look seen
            // from the side.
            for (var i = 0; i < 6; i++)
            {
                var angle = i * MathF.Tau / 6;
                var point = world.CreateObject("point", root.Transform);
                point.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 0.45f, MathF.Sin(angle) * 0.15f, 0);
                effect.pathTarget.Add(point.Transform);
            }
            var star = world.CreateObject("star", root.Transform);
            var renderer = star.AddComponent<SpriteRenderer>();
            renderer.SortingOrder = 20;
            // Without the resource a sprite with no texture takes its place, and the next line
            // tints it yellow; a loaded star keeps its own colours.
            renderer.Sprite = LoadWorld(resources, StarKey) ?? new Sprite(null, new PixelRect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), name: StarKey);
            if (renderer.Sprite.Texture is null) renderer.Color = new Color(1f, 0.85f, 0.1f, 1);
            effect.star = star.Transform;
            return effect;
        }

        private static Sprite? LoadWorld(BuiltInResources? resources, string key)
        {
            // A failed load counts as a missing picture, so the stun effect still appears.
            try { return resources?.Load<Sprite>(key); }
            catch (Exception) { return null; }
        }
    }

    /// <summary>
    /// The Tag area's scene installer: the panel factory, the area's match and board, the score factories and the
    /// match-making analytics; on a client also the HUD's join icon.
    /// </summary>
    public sealed class Installer : MonoInstaller
    {
        /// <summary>
        /// The match and the board are bound only when the scene holds them, and the score
        /// installer runs only if its card factory is not bound yet, which avoids binding it twice.
        /// </summary>
        public override void InstallBindings()
        {
            Container.BindFactory<Action, UIManager, UIManager.Factory>().FromMethod(TagTemplates.Panel);
            if (InScene<Match>() is { } match) Container.BindInstance(match);
            if (InScene<ScoreBoard.Manager>() is { } board) Container.BindInstance(board);
            if (!Container.HasBinding<ScoreBoard.Card.Factory>()) Container.Install<ScoreBoardInstaller>();
            Container.Bind<EventHelper>().AsSingle();
        }

        // The scene is still loading: its objects are found through its roots.
        private T? InScene<T>() where T : class
        {
            foreach (var root in GameObject.Scene.GetRootGameObjects())
                if (root.GetComponentInChildren<T>(true) is { } found) return found;
            return null;
        }
    }
}
