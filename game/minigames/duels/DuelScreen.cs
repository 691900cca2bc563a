using Game.Progression.Onboarding;
using Game.Progression.Rewards;
using GameState = Game.Minigames.Framework.MiniGames.GameState;
using WheelItem = Game.Shop.RewardWheel.Item;

namespace Game.Minigames.Duels;

/// <summary>
/// What both duel screens hold for the stake: the prize badge with its flying icons and its count, the reward panel
/// after a won staked duel and the player's challenge state. A duel adds its board.
/// </summary>
public abstract class DuelScreen : Behaviour
{
    /// <summary>Icons of one fly-off pop-up; two pop-ups go.</summary>
    public const int IconsPerPopUp = 10;

#pragma warning disable IDE1006 // the screen's own names
    [InjectOptional] public CollectPopUp.Spawner.ItemTargetFactory? factory;
    [InjectOptional] public Quest.Ui.Reward.Factory? rewardFactory;
    [InjectOptional] public GameState? gameState;
    public RectTransform? hud;
    public Transform? coinPos;
    public Label? coinText;
    public UISprite? coinSprite, gemSprite;
    public uint rewardAmount;
    public CurrencyType rewardType;
#pragma warning restore IDE1006

    /// <summary>The last reward panel shown, for tests and tools.</summary>
    public Quest.Ui.Reward? LastReward { get; private set; }

    protected TweenManager Tweens => UISystem.Get(World).Tweens;

    /// <summary>The badge's currency picture.</summary>
    protected abstract Image? PrizeIcon { get; }

    /// <summary>The agreed stake: the stake flies off as icons and the prize counts up from 0.</summary>
    public void SetCost(uint cost, uint reward, CurrencyType currencyType)
    {
        rewardAmount = reward;
        rewardType = currencyType;
        var kind = currencyType == CurrencyType.Coin ? WheelItem.Coin : WheelItem.Gem;
        if (factory is not null && coinPos is not null)
        {
            try
            {
                for (var i = 0; i < 2; i++) factory.Create(kind, new CollectPopUp.Spawner.EndTarget(coinPos), IconsPerPopUp);
            }
            catch (Exception e) { Logger.Shared.LogError(e); }
        }
        if (coinText is not null) coinText.Text = "0";
        if (PrizeIcon is { } icon) icon.Sprite = currencyType == CurrencyType.Coin ? coinSprite : gemSprite;
        if (coinText is null) return;
        var label = coinText;
        var shown = 0f;
        Tweens.To(() => shown, v =>
        {
            shown = v;
            if (!label.IsDestroyed) label.Text = ((uint)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        }, reward, 0.5f).SetDelay(1f).SetLink(this);
        if (reward != 0) label.Transform.Parent?.GameObject.SetActive(true);
    }

    /// <summary>Writes the two players' scores in plain digits.</summary>
    internal static void WriteScores(Label? yours, int yourScore, Label? theirs, int theirScore)
    {
        if (yours is not null) yours.Text = yourScore.ToString(CultureInfo.InvariantCulture);
        if (theirs is not null) theirs.Text = theirScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The reward panel of the won stake, over the screen's HUD.</summary>
    public void ShowRewardPanel()
    {
        try
        {
            LastReward = rewardFactory?.Create(new Quest.Ui.Reward.ModalData(rewardType, rewardAmount));
            if (LastReward is not null && hud is not null) LastReward.Transform.SetParent(hud.Transform, false);
        }
        catch (Exception e) { Logger.Shared.LogError(e); }
    }
}
