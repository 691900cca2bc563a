/*
 * Maps players to seat widgets and animates what depends on whose turn it is. ArrangeSeats has to
 * run first: it hands activeSeats and playersSeat to SeatRing to be filled, and GetSeat,
 * RotateTurnIndicator and SetSeatDead find a seat through activeSeats. The hand is raised and
 * lowered by tweening the arc layout's yOffset, and each change of that value requests a new
 * layout pass.
 */
using Game.Minigames.Framework;
using Game.Content;
using ImageData = Game.Shop.ImageData;
using PreviewData = Game.Shop.PreviewData;
using Game.Minigames.Trickster.Shared;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>
/// Puts the match's players on the table's seats relative to the local player (always seat 0), points the turn
/// indicator at the seat whose turn it is, raises the local hand on the local turn and greys a dead seat.
/// </summary>
public sealed class TableLayoutController : Component
{
    public const float LoweredHand = 60, RaisedHand = 80;
    public const float IndicatorSeconds = 0.5f, HandSeconds = 1f;

    public UIManager.PlayerUiElement[] seats = [];
    public Transform? turnIndicator;
    public SmoothArcLayout? playerArcLayout;
    public UIMaterial greyMaterial = UIMaterial.CreateGrayscale();
    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public SignalBus? signalBus;

    public readonly Dictionary<ulong, UIManager.PlayerUiElement> activeSeats = [];
    public readonly Dictionary<int, ulong> playersSeat = [];
    public ulong myId;

    private TweenHandle handTween;

    private TweenManager Tweens => TransformTweens.ManagerOf(World);

    public void ArrangeSeats(PlayerData[]? players, ulong localId)
    {
        myId = localId;
        // All seats are hidden first, so that the callback below shows just those that receive a
        // player.
        foreach (var seat in seats) seat.playerHandParent?.Parent?.GameObject.SetActive(false);
        var seated = SeatRing.Arrange(players, localId, seats, activeSeats, playersSeat, (player, seat) =>
        {
            seat.playerHandParent?.Parent?.GameObject.SetActive(true);
            if (seat.name is not null) seat.name.Text = player.name.ToString();
            _ = LoadPicture(seat.avatar, player.avatar.ToString());
        });
        // The signal carries the dictionary itself, not a copy, and is sent just when the
        // arrangement succeeded.
        if (seated) signalBus?.TryFire(new GameEvents.MiniGames.PlayersID(playersSeat));
    }

    private async Task LoadPicture(Image? target, string avatar)
    {
        if (target is null || assetFinder is null || string.IsNullOrEmpty(avatar)) return;
        try
        {
            var preview = new PreviewData { category = Category.Skins, icon = new ImageData { type = ImageData.Type.Addressable, url = avatar } };
            var sprite = await assetFinder.GetItemUISprite(preview);
            // The screen or the seat may have been destroyed while the picture loaded.
            if (sprite is not null && !IsDestroyed && !target.IsDestroyed) target.Sprite = sprite;
        }
        catch (Exception e)
        {
            // A missing picture leaves the seat's previous one.
            Logger.LogError(e);
        }
    }

    public UIManager.PlayerUiElement? GetSeat(ulong playerId) => activeSeats.GetValueOrDefault(playerId);

    public void RotateTurnIndicator(ulong playerId)
    {
        if (!activeSeats.TryGetValue(playerId, out var seat)) return;
        // A quarter turn clockwise for each step of the direction: Up is 2, which gives -180
        // degrees.
        turnIndicator?.DOLocalRotate(new Vector3(0, 0, -90 * (int)seat.direction), IndicatorSeconds);
        if (playerArcLayout is not { } arc) return;
        // The raise starts from 60 whatever the current offset is. The lowering is skipped when
        // the hand is already down, otherwise every turn between two opponents would replay it
        // from 80.
        if (playerId == myId) Hand(arc, LoweredHand, RaisedHand);
        else if (!Approximately(arc.yOffset.Value, LoweredHand)) Hand(arc, RaisedHand, LoweredHand);
    }

    private void Hand(SmoothArcLayout arc, float from, float to)
    {
        // Two running tweens would both write yOffset, so the older one is ended first.
        handTween.Kill();
        handTween = Tweens.Float(from, to, HandSeconds, v => arc.yOffset.Value = v).SetEase(Ease.Linear).SetLink(this);
    }

    /// <summary>
    /// The tolerance grows with the values: about 0.00006 when comparing with 60. The tiny floor
    /// keeps two zeros equal, since the comparison is strict.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    public void SetSeatDead(ulong playerId)
    {
        // An id without a seat is ignored.
        if (!activeSeats.TryGetValue(playerId, out var seat)) return;
        if (seat.avatar is not null) seat.avatar.Material = greyMaterial;
        seat.deadBanner?.SetActive(true);
    }
}
