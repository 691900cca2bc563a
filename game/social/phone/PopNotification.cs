/*
 * Drives a friendship card from slide-in to destruction. Start fills the card from its data,
 * slides it in and, for a request, starts the timer. Accept, reject, close and the timer all end
 * in SlideOut, which runs once and destroys the object when the slide completes. Accept waits for
 * the server's answer before leaving, while reject leaves at once and reports only a failure.
 * SetData has to come before Start, which reads the data once.
 */
using Game.Core;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.DI;
using Platform.Core.Async;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using EngineButton = Platform.UI.Widgets.Button;

#pragma warning disable IDE1006 // member names the phone's templates give

namespace Game.Social.Phone;

public static class Notifications
{
    public const int NewRequestCode = -2;
    public const int AcceptedCode = -3;

    /// <summary>What a pop-up card shows: the other user and the kind of card.</summary>
    public sealed class Data
    {
        /// <summary>
        /// Handed to the repository as the request to accept or reject.
        /// </summary>
        public string id = "";
        public string? displayName;
        public string? username;
        public string? userID;
        public Sprite? avatar;
        public DateTime date;
        public int code;
    }
}

/// <summary>
/// A card that slides into the HUD: a new request with its own accept and reject, or the news that the player's
/// own request was accepted. A request card leaves by itself after 7 seconds.
/// </summary>
public sealed class PopNotification : Behaviour
{
    public const string RequestTitle = "درخواست دوستی جدید داری!";
    public const string RequestSuffix = " بهت درخواست دوستی داده!";
    public const string AcceptedTitle = "درخواست دوستیت تایید شد!";
    public const string AcceptedSuffix = " به لیست دوستانت اضافه شد!";
    public const float SlideSeconds = 1f;
    public const double RequestLifeSeconds = 7;

    public GameObject? buttons;
    public EngineButton? close;
    public Label? message;
    public Label? title;
    public Image? avatar;

    [InjectOptional] public IFriendRepository? friendRepository;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public IHudOrder? order;

    private Notifications.Data _data = new();
    private bool isActionHandled;
    private bool _leaving;
    private TweenHandle _slide;

    public sealed class Factory : PlaceholderFactory<Notifications.Data, PopNotification>;

    public void SetData(Notifications.Data data) => _data = data;

    public Notifications.Data Data => _data;

    /// <summary>Whether the card is on its way out or gone.</summary>
    public bool IsLeaving => _leaving;

    protected override void Start()
    {
        order?.SetTransform("Suggestion", this);
        var name = _data.displayName ?? "";
        // Any other code, including the default 0, shows as an accepted card.
        var request = _data.code == Notifications.NewRequestCode;
        if (title is not null) title.Text = request ? RequestTitle : AcceptedTitle;
        if (message is not null) message.Text = name + (request ? RequestSuffix : AcceptedSuffix);
        if (avatar is not null && _data.avatar is not null) avatar.Sprite = _data.avatar;
        buttons?.SetActive(request);
        // Only the accepted card has a close button, and it has no timer, so it stays until that
        // is pressed.
        close?.GameObject.SetActive(!request);
        close?.OnClick.AddListener(OnCloseClick);
        Slide(1);
        if (request) _ = LeaveLater();
    }

    private async Task LeaveLater()
    {
        // Unscaled time keeps the count running whatever the game's time scale. The 7 seconds
        // start with the slide-in, and the card may be destroyed before they end.
        await World.Loop.Delay(RequestLifeSeconds, TimeKind.Unscaled);
        if (!IsDestroyed) SlideOut();
    }

    private void Slide(int direction, Action? done = null)
    {
        var t = Transform;
        var width = GameObject.GetComponent<RectTransform>()?.Rect.Width ?? 0;
        // The target is relative to where the card is now. With a width of 300, direction 1 takes
        // X from 0 to -380, and -1 then brings it back to 0.
        var target = t.LocalPosition.X - (width + 80) * direction;
        // Stops the running slide first, so that two tweens never write X at once.
        _slide.Kill();
        _slide = UISystem.Get(World).Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, target, SlideSeconds)
            .SetLink(this).OnComplete(() => done?.Invoke());
    }

    public void SlideOut()
    {
        // A second call would restart the slide from the card's current place and shift its
        // target, for instance when the timer ends during a slide-out.
        if (_leaving) return;
        _leaving = true;
        Slide(-1, () => EngineObject.Destroy(GameObject));
    }

    public void OnCloseClick() => SlideOut();

    public void AcceptRequest() => _ = AcceptAsync();

    public async Task AcceptAsync()
    {
        if (isActionHandled || friendRepository is null) return;
        // Set before the await and shared with RejectRequest, so a second tap on either button
        // does nothing while the answer is pending. It stays set after a failure.
        isActionHandled = true;
        try
        {
            var result = await friendRepository.AcceptFriendRequest(_data.id);
            var text = result switch
            {
                FriendOperationResult.MyCapacityFull => FriendRequest.MyCapacityFullText,
                FriendOperationResult.OtherCapacityFull => FriendRequest.OtherCapacityFullText,
                FriendOperationResult.Success => (_data.displayName ?? "") + FriendRequest.AddedSuffix,
                _ => null,
            };
            // The answer may come after the timer has removed the card; the snack is still shown,
            // and only the slide is skipped. Other results leave without a snack.
            if (text is not null) snackFactory?.Create(new NormalSnackData { Body = text });
            if (!IsDestroyed) SlideOut();
        }
        catch (Exception e)
        {
            // The card still leaves on its timer.
            Logger.LogError(e);
        }
    }

    public void RejectRequest()
    {
        if (isActionHandled || friendRepository is null) return;
        isActionHandled = true;
        var rejected = friendRepository.RejectFriendRequest(_data.id);
        // Passed to a static method, so the report does not depend on the card, which is already
        // leaving.
        var snacks = snackFactory;
        SlideOut();
        _ = TellRefusal(rejected, snacks);
    }

    private static async Task TellRefusal(Task<bool> rejected, SnackWithText.Factory? snacks)
    {
        bool ok;
        try { ok = await rejected; }
        catch (Exception e)
        {
            Logger.LogError(e);
            ok = false;
        }
        // A false answer and an exception give the same message; a successful refusal stays
        // silent.
        if (!ok) snacks?.Create(new NormalSnackData { Body = FriendRequest.RejectFailedText });
    }

    protected override void OnDestroy() => _slide.Kill();
}
