/*
 * Runs the HUD button that opens the match finder and builds its objects in code. Create makes two
 * looks, one with a glow ring and one plain, and the activator's Start shows one of them according
 * to a stored preference. A press first settles the glow, then asks MatchFinder for the local
 * player's state to choose between the page and a snack. Placer creates the button through the
 * factory and hands it to the HUD layout.
 */
using Game.Player;
using Game.UI.Snacks;
using Platform.Core.Prefs;
using static Game.UI.UIViews;

#pragma warning disable IDE1006 // field names as the button's template gives them

namespace Game.Minigames.Framework;

/// <summary>The HUD button of the match finder: it glows until its first press ever, and opens the page for a free or seated player.</summary>
public sealed class MatchFinderViewActivator : Behaviour
{
    /// <summary>
    /// The presence of this key is what counts; the value stored under it is not read here.
    /// </summary>
    public const string FirstTimeKey = "match-finder-glow-first-time";
    public const string Label = "بازی‌ها";

    public GameObject? glow;
    public GameObject? defaultButton;
    public bool isFirstTime;
    [InjectOptional] public MatchFinderView.Factory? pageFactory;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public MatchFinder? finder;
    [InjectOptional] public Preferences? preferences;

    protected override void Start()
    {
        // Without preferences the first press could not be remembered, so the plain look is used
        // from the start.
        isFirstTime = preferences is not null && !preferences.HasKey(FirstTimeKey);
        glow?.SetActive(isFirstTime);
        defaultButton?.SetActive(!isFirstTime);
    }

    public void OnClick()
    {
        // Handled before the player's state is looked at, so a press that ends in a snack or in
        // nothing still puts out the glow for good. Save follows at once to keep the mark if the
        // game stops soon after.
        if (isFirstTime)
        {
            isFirstTime = false;
            preferences?.SetInt(FirstTimeKey, 1);
            preferences?.Save();
            glow?.SetActive(false);
            defaultButton?.SetActive(true);
        }
        // A missing finder, or a first item of false, ends the press silently; the state is used
        // only when that item is true.
        if (finder?.LocalGameState() is not (true, var state)) return;
        switch (state.CurrentState)
        {
            case PlayerGameState.State.Free or PlayerGameState.State.Sit:
                pageFactory?.Create();
                break;
            case PlayerGameState.State.MatchMake or PlayerGameState.State.InGame:
                snackFactory?.Create(new NormalSnackData { Body = MatchCardText.Busy });
                break;
            // A state added to the enum later lands here, so it needs a case of its own above.
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state.CurrentState, "not a game state of the player");
        }
    }

    public sealed class Factory : PlaceholderFactory<MatchFinderViewActivator>;

    /// <summary>The button in code: a glowing ring behind the first-time look, the plain look otherwise.</summary>
    public static MatchFinderViewActivator Create(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "MatchFinderButton", new Vector2(96, 96));
        var le = root.AddComponent<LayoutElement>();
        // Minimum and preferred size are equal, so a layout group that honours them does not
        // squeeze the button below 96.
        le.PreferredWidth = le.MinWidth = 96;
        le.PreferredHeight = le.MinHeight = 96;
        var hit = root.AddComponent<Image>();
        // Fully transparent, yet it is the graphic that takes the pointer: the images of both
        // looks have RaycastTarget off, so presses fall through to this one.
        hit.Color = new Platform.Engine.Mathematics.Color(1, 1, 1, 0);
        var button = root.AddComponent<Platform.UI.Widgets.Button>();
        button.TargetGraphic = hit;

        // Builds one look as a 96 disc with a 76 disc centred on it, which leaves a ring (96 - 76)
        // / 2 = 10 wide. Both sprites are white, so the colours set on the images appear
        // unchanged.
        GameObject Look(string name, Platform.Engine.Mathematics.Color ring)
        {
            var look = NewObject(world, name, root.Transform, Vector2.Zero);
            look.GetComponent<RectTransform>()!.StretchToParent();
            var outer = look.AddComponent<Image>();
            outer.Sprite = Platform.UI.Graphics.Sprite.Circle(96, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255), name);
            outer.Color = ring;
            outer.RaycastTarget = false;
            var inner = NewObject(world, "face", look.Transform, new Vector2(76, 76));
            PlaceAt(inner, new Vector2(0.5f, 0.5f), Vector2.Zero);
            var face = inner.AddComponent<Image>();
            face.Sprite = Platform.UI.Graphics.Sprite.Circle(76, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255), name + "-face");
            face.Color = Blue;
            face.RaycastTarget = false;
            var text = AddLabel(world, inner.Transform, "label", 20, White, bold: true);
            text.Direction = TextBaseDirection.Rtl;
            text.VerticalAlignment = VerticalAlign.Middle;
            text.Wrap = false;
            text.RectTransform.StretchToParent();
            text.Text = Label;
            return look;
        }

        var glow = Look("glow", Hex("#FFD54F"));
        var plain = Look("default", Hex("#0D47A1"));
        // Both looks exist from here on; the activator switches which one is active and creates
        // nothing later.
        var activator = root.AddComponent<MatchFinderViewActivator>();
        activator.glow = glow;
        activator.defaultButton = plain;
        button.OnClick.AddListener(activator.OnClick);
        return Finish(c, root, activator);
    }

    /// <summary>Puts the button into the HUD's upper right buttons once the scene's container has started.</summary>
    public sealed class Placer(Factory buttons, [InjectOptional] HUDAutoLayout? layout = null) : IInitializable
    {
        public MatchFinderViewActivator? Button { get; private set; }

        public void Initialize()
        {
            // On a server, or without a HUD layout, no button is made and Button stays null.
            if (layout is null || GetMultiplayerType.IsServer()) return;
            Button = buttons.Create();
            layout.SetTransform(Button.Transform, HUDAutoLayout.Position.RightUp);
        }
    }
}
