using Game.Core.DataStore;
using Game.UI.Snacks;
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // member names the toolbar's contract gives

namespace Game.UI.Buttons;

/// <summary>
/// A side-toolbar button: a press fires its tab's open signal (or, when selected, its close signal), and the toolbar
/// answers. Selected buttons are white, the others grey.
/// </summary>
public abstract class Button : Behaviour
{
    public const string hexColor = "#6D7387";
    public static readonly Color Selected = new(1, 1, 1, 1);
    public static readonly Color Deselected = UIViews.Hex(hexColor);

    public Label? title;
    public Image? icon;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public IHudSession? session;
    [InjectOptional] public IHudAnalytics? analytics;
    public bool isSelected;

    protected bool IsRegistered => session?.Account.CurrentValue?.IsRegistered ?? false;

    /// <summary>Bound to the button's click.</summary>
    public void OnClick()
    {
        if (isSelected) OnDeselect();
        else OnSelect(true);
    }

    public virtual void OnSelect(bool fireSignal)
    {
        if (isSelected) return;
        if (fireSignal && !FireOpenSignal()) return;
        isSelected = true;
        ChangeButtonColor(Selected);
    }

    public virtual void OnDeselect()
    {
        if (!isSelected) return;
        if (!FireCloseSignal()) return;
        isSelected = false;
        ChangeButtonColor(Deselected);
    }

    /// <summary>False when the tab may not open now.</summary>
    public abstract bool FireOpenSignal();

    public abstract bool FireCloseSignal();

    public void ChangeButtonColor(Color color)
    {
        if (title is not null) title.Color = color;
        if (icon is not null) icon.Color = color;
    }

    /// <summary>Fires <typeparamref name="T"/>; true, what a button that always opens or closes returns.</summary>
    protected bool Fire<T>() where T : new()
    {
        signalBus?.Fire(new T());
        return true;
    }
}

public sealed class Chat : Button
{
    public const string RegisteredText = "با شروع بازی می‌تونی پیام متنی بفرستی.";
    public const string GuestText = "با شروع بازی می‌تونی پیام بدی. ولی برای این کار باید ثبت‌نام کنی!";

    [InjectOptional] public SnackWithText.Factory? snackFactory;

    public override bool FireOpenSignal()
    {
        var state = session?.LocalPlayerState ?? PlayerState.Free;
        switch (state)
        {
            case PlayerState.Free or PlayerState.InGame or PlayerState.Sit:
                Fire<GameEvents.Toolbar.OnChatOpen>();
                return true;
            case PlayerState.MatchMake:
                // One notice at a time: a second press while it shows adds none.
                if (World.FindObjectOfType<SnackWithText>() is null)
                    snackFactory?.Create(new NormalSnackData { Title = "", Body = IsRegistered ? RegisteredText : GuestText });
                return false;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "not a game state of the player registry");
        }
    }

    public override bool FireCloseSignal() => Fire<GameEvents.Toolbar.OnChatClose>();

    public void SendEvent() => analytics?.SidebarButton(TabData.Type.Chat);
}

public sealed class Emote : Button
{
    public override bool FireOpenSignal() => Fire<GameEvents.Toolbar.OnEmoteOpen>();

    public override bool FireCloseSignal() => Fire<GameEvents.Toolbar.OnEmoteClose>();
}

public sealed class RandomChat : Button
{
    public const string LimitationSource = "random_chat";
    public const string PromptTitle = "نمی‌دونی کی منتظرته!";

    /// <summary>Its line separator (U+2028), line break and the blank that opens the last line are the prompt's own.</summary>
    public const string PromptBody = "ثبت‌نام کن تا چت شانسی باز بشه،\u2028ویس و چت باز بشه و\n آدم‌های جدید پیدا کنی.";

    [InjectOptional] public ISignUpRewardsPrompt? registerPrompt;

    /// <summary>A guest gets the register-to-earn prompt instead, and the button stays unselected.</summary>
    public override void OnSelect(bool fireSignal)
    {
        if (IsRegistered)
        {
            base.OnSelect(fireSignal);
            return;
        }
        analytics?.NewUserLimitation(LimitationSource);
        // Without sign-up rewards the prompt is skipped.
        registerPrompt?.TryShow(PromptTitle, PromptBody);
    }

    public override bool FireOpenSignal() => Fire<GameEvents.Toolbar.OnRandomChatOpen>();

    public override bool FireCloseSignal() => Fire<GameEvents.Toolbar.OnRandomChatClose>();
}

public sealed class Referral : Button
{
    public const string ContentType = "app_bar";
    public const string Content = "invite_friends";

    public override bool FireOpenSignal()
    {
        if (icon is not null)
        {
            icon.Transform.LocalEulerAngles = Vector3.Zero;
            icon.Transform.LocalScale = Vector3.One;
        }
        analytics?.SelectContent(ContentType, Content, ("content_id", Content));
        // The referral roadmap declares its signals when it exists.
        signalBus?.TryFire(new GameEvents.Toolbar.OnReferralOpen());
        return true;
    }

    public override bool FireCloseSignal()
    {
        signalBus?.TryFire(new GameEvents.Toolbar.OnReferralClose());
        return true;
    }
}

public sealed class Setting : Button
{
    public const string PromoteKey = "SETTING_PROMOTE_KEY";

    /// <summary>The colour the attention animation tints the icon and the title to.</summary>
    public Color color = UIViews.Hex("#FFC124");
    [InjectOptional] public IDataStoreManager? dataStore;

    private TweenHandle _attention;

    public bool AttentionPlaying => _attention.IsActive;

    protected override void Start()
    {
        if (GetMultiplayerType.IsServer()) return;
        // Guests who never opened the settings, on this device.
        if (!IsRegistered && dataStore is not null && !dataStore.Has(PromoteKey)) PlayAttention();
    }

    private void PlayAttention()
    {
        if (icon is null) return;
        var tweens = UISystem.Get(World).Tweens;
        var t = icon.Transform;
        var seq = tweens.Sequence()
            .Append(tweens.Shake(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, 1f, new Vector3(30, 30, 30), 10, 90f, false, true))
            .Join(tweens.To(() => t.LocalScale, v => t.LocalScale = v, new Vector3(1.2f, 1.2f, 1.2f), 0.2f))
            .Join(icon.DOColor(color, 0.3f));
        if (title is not null) seq.Join(title.DOColor(color, 0.3f));
        seq.PrependInterval(1.5f);
        _attention = seq.Tween.SetLoops(-1, LoopType.Yoyo).SetLink(this);
    }

    /// <summary>Back to rest; the colours keep what they reached.</summary>
    public void ResetAttention()
    {
        _attention.Kill();
        if (icon is null) return;
        icon.Transform.LocalEulerAngles = Vector3.Zero;
        icon.Transform.LocalScale = Vector3.One;
    }

    public override bool FireOpenSignal()
    {
        ResetAttention();
        dataStore?.Set(PromoteKey, true, DataStoreMode.Persistent);
        Fire<GameEvents.Toolbar.OnSettingOpen>();
        return true;
    }

    public override bool FireCloseSignal() => Fire<GameEvents.Toolbar.OnSettingClose>();

    public void SendEvent() => analytics?.SidebarButton(TabData.Type.Setting);
}
