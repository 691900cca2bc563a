using Game.Core.DataStore;
using Game.Minigames.Framework;
using Game.UI.Widgets;
using MiniGames.Tutorial;
using Modal = MiniGames.Tutorial.Modal;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // the template's field names

namespace Game.Minigames.Ludo.UI;

/// <summary>The turn panel: whose turn, the lives, the turn ring, the roll button and the die.</summary>
public sealed class TurnController : Behaviour
{
    public TurnTimerIndicator? turnTimerIndicator;
    public Label? displayNameTxt;
    public LivesViewController? livesViewController;
    public Dice? dice;
    public Button? rollDiceButton;
    public Button? diceButton;
    public UIManager? uiManager;

    protected override void Start()
    {
        uiManager ??= GetComponentInParent<UIManager>(true);
        displayNameTxt?.GameObject.SetActive(false);
        livesViewController?.GameObject.SetActive(false);
        ShowRoll(false);
        rollDiceButton?.OnClick.AddListener(RollDice);
        diceButton?.OnClick.AddListener(RollDice);
    }

    public void StartTurn(Game.Core.MiniGames.Timer timer, string displayName, int livesLeft, bool isLocalTurn)
    {
        if (turnTimerIndicator is not null)
        {
            turnTimerIndicator.ResetTimer();
            turnTimerIndicator.GameObject.SetActive(true);
            turnTimerIndicator.StartTimer(timer);
        }
        if (displayNameTxt is not null)
        {
            displayNameTxt.Text = isLocalTurn ? UIManager.YourTurnText : displayName;
            displayNameTxt.GameObject.SetActive(true);
        }
        if (livesViewController is not null)
        {
            livesViewController.GameObject.SetActive(true);
            livesViewController.SetLives(livesLeft);
        }
        ShowRoll(isLocalTurn);
    }

    /// <summary>The roll button and the die's tap, together.</summary>
    public void ShowRoll(bool on)
    {
        rollDiceButton?.GameObject.SetActive(on);
        if (diceButton is not null) diceButton.Interactable = on;
    }

    public bool RollShown => rollDiceButton?.GameObject.ActiveSelf == true;

    public void SetDiceResult(int value) => dice?.SetValue(Math.Clamp(value, 0, 5));

    /// <summary>The screen decides whether the tap goes out; the button hides either way until the next turn.</summary>
    public void RollDice()
    {
        uiManager?.ClickOnDice();
        ShowRoll(false);
    }
}

/// <summary>The Ruzez Erez help pages: offered at the first sitting, and whenever the help button asks.</summary>
public sealed class TutorialHandler : Behaviour
{
    public const string SeenKey = "turbo_ludo_tutorial";

    [InjectOptional] public Modal.Factory? tutorialFactory;
    [InjectOptional] public IDataStoreManager? dataStoreManager;
    public TutorialPageTemplate.PageData[] pages = [];
    public Modal? tutorial;

    /// <summary>
    /// Queued like any modal, so it shows in its turn; the key is stored only when the player leaves the pages, and a
    /// tutorial that never showed is offered again at the next table.
    /// </summary>
    public void ShowTutorial(GameType gameType, bool auto)
    {
        if (gameType != GameType.TurboLudo || tutorialFactory is null) return;
        if (auto && dataStoreManager?.Has(SeenKey) == true) return;
        if (tutorial is { IsDestroyed: false, IsClosing: false }) return;
        tutorial = tutorialFactory.Create(new Modal.TutorialData(pages, OnTutorialEnded));
    }

    public void OnTutorialEnded() => dataStoreManager?.Set(SeenKey, true, DataStoreMode.Persistent);

    public void ClearTutorial()
    {
        if (tutorial is { IsDestroyed: false }) tutorial.Destroy();
        tutorial = null;
    }
}

/// <summary>Shows each seated player's emotes at its seat, filmed far from the park by the seat's own renderer.</summary>
public sealed class UIEmoteSpawner : Behaviour
{
    public const float EmoteScale = 4;
    public const int FarMin = 10000;
    public const int FarMax = 49999;

    [InjectOptional] public SignalBus? signalBus;
    public SpriteUIRenderer[] spriteUIRenderer = [];
    public RawImage[] rawImages = [];
    public Dictionary<int, ulong> playersData = [];
    public Random random = new();

    /// <summary>Half the height, in world units, that each seat's camera films around its emote.</summary>
    public float cameraSize = 2.2f;

    private bool subscribed;

    protected override void Start()
    {
        if (signalBus is null) return;
        signalBus.Subscribe<GameEvents.EmoteSender>(OnEmote);
        signalBus.Subscribe<GameEvents.MiniGames.PlayersID>(OnPlayers);
        signalBus.Subscribe<GameEvents.MiniGames.RotateLudoBoard>(OnRotate);
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed || signalBus is null) return;
        signalBus.TryUnsubscribe<GameEvents.EmoteSender>(OnEmote);
        signalBus.TryUnsubscribe<GameEvents.MiniGames.PlayersID>(OnPlayers);
        signalBus.TryUnsubscribe<GameEvents.MiniGames.RotateLudoBoard>(OnRotate);
        subscribed = false;
    }

    private void OnPlayers(GameEvents.MiniGames.PlayersID signal) => playersData = new Dictionary<int, ulong>(signal.playersId);

    private void OnEmote(GameEvents.EmoteSender signal)
    {
        if (signal.factory is null) return;
        foreach (var (seat, id) in playersData)
        {
            if (id != signal.id || seat < 0 || seat >= spriteUIRenderer.Length) continue;
            var emote = signal.factory.Create(signal.key, EmoteScale);
            emote.Transform.SetParent(null, true);
            emote.Transform.Position = new Vector3(random.Next(FarMin, FarMax + 1), 0, 0);
            spriteUIRenderer[seat].SetObject(emote.GameObject);
            // Framed close, so the emote fills its seat's picture.
            if (spriteUIRenderer[seat].spriteCamera is { } camera) camera.OrthographicSize = cameraSize;
            filmed.Add(emote.GameObject);
            ToSpriteLayer(emote.Transform);
        }
    }

    private readonly List<GameObject> filmed = [];

    /// <summary>Only the sprite layer is filmed; an emote's picture arrives after it is made, so its objects join the layer each frame.</summary>
    protected override void LateUpdate()
    {
        for (var i = filmed.Count - 1; i >= 0; i--)
        {
            if (filmed[i].IsDestroyed) filmed.RemoveAt(i);
            else ToSpriteLayer(filmed[i].Transform);
        }
    }

    private static void ToSpriteLayer(Transform t)
    {
        t.GameObject.Layer = Layers.SpriteLayer;
        for (var i = 0; i < t.ChildCount; i++) ToSpriteLayer(t.GetChild(i));
    }

    private void OnRotate(GameEvents.MiniGames.RotateLudoBoard signal)
    {
        foreach (var image in rawImages) image.Transform.DOLocalRotate(new Vector3(0, 0, -signal.angle), 1).Real(this);
    }
}
