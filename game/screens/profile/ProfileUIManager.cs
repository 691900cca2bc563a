/*
 * Draws the profile panel from values its controller passes in, and supplies the snack texts, the
 * Persian dates and the tab buttons. A redraw begins with SetProfileData, which resets the style
 * and then applies the guest, registered or VIP look. SetBanStatus has to follow it, because
 * SetProfileData can show the report button again. The animated preview arrives separately and
 * shares its place with the still picture. The tabs keep their own active state, run hooks when it
 * changes, and ask the controller's lock before leaving the profile tab.
 */
using Game.Auth;
using Game.Shop.Data;
using Game.Chat.Mute;
using Game.Minigames.Framework;
using Game.Shop;
using Game.UI.Snacks;
using Game.Player;
using Game.Player.ProfilePanel;
using LayoutExtensions = Platform.UI.Layout.Extensions;

namespace Game.Screens.Profile;

/// <summary>The text snacks of the profile panel.</summary>
public enum TextSnackType
{
    ChangeSetSuccess = 0,
    ChangeSetCancel = 1,
    ForceToSetChangeOfBio = 2,
    ReportSentSuccess = 3,
    ChangeSetFailed = 4,
}

public static class TextSnackTypeExtinction
{
    /// <summary>
    /// A value without an arm throws, so a new enum member needs its text here before it is passed
    /// to CreateTextSnack.
    /// </summary>
    public static string ToText(this TextSnackType type) => type switch
    {
        TextSnackType.ChangeSetSuccess => "تغییرات ثبت شد",
        TextSnackType.ChangeSetCancel => "تغییرات لغو شد",
        TextSnackType.ForceToSetChangeOfBio => "هنوز تغیراتت بیوگرافیت رو ثبت نکردی!",
        TextSnackType.ReportSentSuccess => "گزارشت با موفقیت ارسال شد! از همکاریت ممنونیم.",
        TextSnackType.ChangeSetFailed => "تغییرات ثبت نشد، دوباره تلاش کن",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown TextSnackType value"),
    };
}

/// <summary>What the profile panel's controller asks of its view.</summary>
public interface IProfileUIManager
{
    /// <summary>
    /// A subscriptionIndex below 0 means no subscription, 0 the first VIP style and higher values
    /// the second. An empty avatarAddressableId rules out the purchase button.
    /// </summary>
    void SetProfileData(IUserCommon profile, WorldSprite? userAvatar, string avatarAddressableId, bool isNewUser, bool isOwner,
        int totalAchievementPoints, int subscriptionIndex, bool isOnline, bool showPoints = true);

    void SetBanStatus(AccountStatus.ResponseData? record);

    void SetLoadingState(bool isLoading);

    void SetCharacterPreviewTexture(Texture? texture);

    void CreateTextSnack(TextSnackType type);

    void SetMuteState(bool canMute, bool isMuted);

    /// <summary>
    /// The action runs when retry is pressed; a later call replaces it instead of adding a second
    /// one.
    /// </summary>
    void EnableRetry(Action action);
}

/// <summary>The dates of the profile: Persian solar calendar with the fa-IR month names, ASCII digits.</summary>
public static class ProfileDates
{
    /// <summary>
    /// Shared by both formats below. Expiry puts its colon and slashes in quotes because, unquoted,
    /// they stand for the culture's own separators and could come out as other characters.
    /// </summary>
    public static readonly CultureInfo Persian = CreatePersian();

    static CultureInfo CreatePersian()
    {
        // GetCultureInfo returns a shared read-only instance, so assigning its calendar would
        // throw. The clone can be changed and leaves other users of fa-IR alone.
        var culture = (CultureInfo)CultureInfo.GetCultureInfo("fa-IR").Clone();
        culture.DateTimeFormat.Calendar = new PersianCalendar();
        return culture;
    }

    /// <summary>Month name and year of the account's creation, for example "مرداد 1403".</summary>
    public static string JoinMonth(DateTime time) => time.ToString("MMMM yyyy", Persian);

    /// <summary>The expiry in logical order, "HH:mm - yyyy/MM/dd"; the right-to-left row shows the time where it begins.</summary>
    public static string Expiry(DateTime local) => local.ToString("HH':'mm' - 'yyyy'/'MM'/'dd", Persian);
}

/// <summary>
/// The profile panel's view: names, join month, online dot, the guest, registered or VIP style, the owner's or the
/// others' rows, points, the still picture or the animated preview, the ban line, loading, mute, snacks and retry.
/// User texts are shown as plain text.
/// </summary>
public sealed class ProfileUIManager : Behaviour, IProfileUIManager, IQuickPurchasePanel
{
    public const string VipBadgeText = "ویژه";
    public const string VipPlusBadgeText = "ویژه پلاس";
    public const string PreviewImageName = "CharacterPreviewRawImage";
    /// <summary>
    /// Gold marks subscription index 0 and VipPlus the higher ones. The tab buttons take the same
    /// two colours, so a change here shows there as well.
    /// </summary>
    public static readonly Color VipGold = Game.UI.UIViews.Hex("#FFC124");
    public static readonly Color VipPlus = Game.UI.UIViews.Hex("#3CDBE1");
    public static readonly Color OnlineColor = new(0, 1, 0, 1);
    public static readonly Color OfflineColor = new(1, 0, 0, 1);

#pragma warning disable IDE1006 // member names the panel's template gives
    public Label? displayNameText, usernameText, createdAtText, achievementPointText, muteButtonText, subscriptionExpireDateText, vipBadgeText;
    public GameObject? loadingIndicator, createdAtRow, notRegisteredMark, bioForOthers, bioForOwner, buttonsForOthers;
    public GameObject? buttonsForOwner, editButtonsForName, editButtonsForStatus, bgPattern, retry, vipBorder, subscriptionExpireDateRow;
    public GameObject? characterTutorialTarget, renameTutorialTarget, achievementPointRow;
    public WidgetButton? reportButton, muteButton, gameList;
    public Selector? selector;
    public RawImage? character;
    public Image? characterBg, banStatusImage, onlineStatusImage, addFriendBtnBg, backgroundFrame, vipBadge;
    public RawImage? characterPreviewRawImage;
    public Sprite? normalCharacterBg, vipCharacterBg, registeredBtnBg, guestBtnBg, registeredBGFrame, guestBGFrame;
    public UIMaterial? vipBGMaterial, vipNormalBadgeMaterial, vipSpecialBadgeMaterial;
    public BanStatusUIManager banStatus;
    public Label? banStatusText;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public ISubscriptionRepository? subscriptionRepository;
    [InjectOptional] public TimeProvider? time;
    [InjectOptional] public ReportProfilePanel.Factory? reportFactory;
    public Game.Screens.Shop.QuickPurchaseSkin? quickPurchaseSkin;
    [InjectOptional] public IProfileRepository? profiles;
    [InjectOptional] public CosmeticInventory? cosmetics;
    [InjectOptional] public Game.Progression.Onboarding.OnboardingTargetRegistry? targetRegistry;
#pragma warning restore IDE1006

    bool reportAvailable => reportFactory is not null;

    /// <summary>
    /// The listener now on the retry button, kept because removing it takes the same delegate.
    /// </summary>
    Action? _retryAction;

    /// <summary>
    /// The clock is passed as a function because time is injected after construction. Reading it
    /// here would fix the device clock before a bound one could arrive.
    /// </summary>
    public ProfileUIManager() => banStatus = new(() => time ?? World.Loop.Clock.DeviceTime);

    protected override void Awake()
    {
        EnsurePreviewImage();
        // The ban line is written only from this event, so changes raised later reach the label
        // the same way as the first one.
        banStatus.Changed += (visible, text) =>
        {
            if (banStatusText is null) return;
            banStatusText.GameObject.SetActive(visible);
            banStatusText.Text = text;
        };
    }

    public void SetProfileData(IUserCommon profile, WorldSprite? userAvatar, string avatarAddressableId, bool isNewUser, bool isOwner,
        int totalAchievementPoints, int subscriptionIndex, bool isOnline, bool showPoints = true)
    {
        if (displayNameText is not null) displayNameText.Text = profile.DisplayName ?? "";
        // Repeated here so that the preview image also exists if a draw comes before Awake; once
        // it is set the call returns at once.
        EnsurePreviewImage();
        // A texture from an earlier build keeps the preview in place on a redraw, instead of going
        // back to the still picture until the next build is done.
        if (characterPreviewRawImage is { Texture: not null } preview)
        {
            preview.GameObject.SetActive(true);
            character?.GameObject.SetActive(false);
        }
        else if (character is not null)
        {
            character.GameObject.SetActive(true);
            ShowStill(character, userAvatar);
        }
        if (usernameText is not null) usernameText.Text = profile.UserName ?? "";
        // A creation date that cannot be parsed gives an empty text, not an error; the row itself
        // stays visible.
        if (createdAtText is not null)
            createdAtText.Text = Game.Player.Profile.Extensions.TryParse(profile.CreatedAt, out var created) ? ProfileDates.JoinMonth(created) : "";
        if (onlineStatusImage is not null) onlineStatusImage.Color = isOnline ? OnlineColor : OfflineColor;
        createdAtRow?.SetActive(true);
        TagTutorialTarget(characterTutorialTarget, Game.Progression.Onboarding.OnboardingTargetKey.ChangeCharacterButton, isOwner);
        TagTutorialTarget(renameTutorialTarget, Game.Progression.Onboarding.OnboardingTargetKey.RenameButton, isOwner);
        editButtonsForName?.SetActive(isOwner);
        // The status line and its edit button are the status manager's.
        reportButton?.GameObject.SetActive(!isOwner && reportAvailable);

        // Everything VIP is switched off first, because the same objects are drawn on repeatedly
        // and SetBadge only switches things on. Without this, a VIP look would survive a redraw
        // for a player without a subscription.
        if (backgroundFrame is not null) backgroundFrame.Material = null;
        vipBorder?.SetActive(false);
        vipBadge?.GameObject.SetActive(false);
        bgPattern?.SetActive(false);
        if (characterBg is not null)
        {
            characterBg.Sprite = normalCharacterBg;
            characterBg.Color = Color.White;
        }
        if (addFriendBtnBg is not null) addFriendBtnBg.Sprite = registeredBtnBg;
        if (isNewUser)
        {
            // Guests are tested before the subscription, so a guest with index 0 still gets the
            // guest frame and no badge. The mark is for visitors only; owners do not see it on
            // their own profile.
            if (backgroundFrame is not null) backgroundFrame.Sprite = guestBGFrame;
            notRegisteredMark?.SetActive(!isOwner);
        }
        else if (subscriptionIndex < 0)
        {
            if (backgroundFrame is not null) backgroundFrame.Sprite = registeredBGFrame;
            notRegisteredMark?.SetActive(false);
        }
        else
        {
            if (backgroundFrame is not null)
            {
                // The VIP frame is drawn by its material instead of a sprite; the other two
                // branches set a sprite and keep the material cleared above.
                backgroundFrame.Sprite = null;
                backgroundFrame.Material = vipBGMaterial;
            }
            notRegisteredMark?.SetActive(false);
            vipBorder?.SetActive(true);
            SetBadge(subscriptionIndex);
        }
        // Has to follow the badge changes, since showing the badge or changing its text alters the
        // space its parent must share out.
        if (vipBadge?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } badgeParent) LayoutExtensions.RebuildLayout(badgeParent);

        buttonsForOwner?.SetActive(isOwner);
        buttonsForOthers?.SetActive(!isOwner);
        bioForOwner?.SetActive(isOwner);
        bioForOthers?.SetActive(!isOwner);
        if (achievementPointText is not null) achievementPointText.Text = totalAchievementPoints.ToString(CultureInfo.InvariantCulture);
        (achievementPointRow ?? achievementPointText?.GameObject)?.SetActive(showPoints);
        SetExpiry(isOwner);
        // Both the owner flag and a comparison of user names can rule the button out. Without a
        // bound inventory the owned list is null, which counts as owning nothing.
        quickPurchaseSkin?.SetState(!isOwner && QuickPurchaseEnabled(profile.UserName, profiles?.Account.CurrentValue?.UserName, avatarAddressableId,
            cosmetics?.Data.CurrentValue), avatarAddressableId);
        // Left to the end so that the layout is measured after the rows above have been shown or
        // hidden.
        if (GetComponent<RectTransform>() is { } rect) LayoutExtensions.RebuildLayout(rect);
    }

    /// <summary>
    /// Whether the buy-this-skin button may show: never on the own profile or for an empty skin, and only while the
    /// viewer owns no skin with that id.
    /// </summary>
    public static bool QuickPurchaseEnabled(string? shownUserName, string? localUserName, string? skinId, IReadOnlyList<ServerData.AssetResource>? owned)
    {
        // Two missing user names compare as equal, so the button stays hidden when neither is
        // known.
        if (string.IsNullOrEmpty(skinId) || string.Equals(shownUserName, localUserName, StringComparison.Ordinal)) return false;
        // Both category and id must match. An owned item of another category with the id "fox"
        // does not stop the skin "fox" from being offered, and the comparison is case-sensitive.
        foreach (var asset in owned ?? [])
            if (asset.grantable?.item is CosmeticItem item && CosmeticItem.ParseCategory(item.category) == Category.Skins
                && string.Equals(item.addressableId, skinId, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The tour points at these buttons on the own profile only; another player's profile clears the key.</summary>
    void TagTutorialTarget(GameObject? target, Game.Progression.Onboarding.OnboardingTargetKey key, bool isOwner)
    {
        if (target is null) return;
        // On another player's profile an existing element only loses its key, and none is added.
        // The element is created the first time the own profile is drawn.
        var element = target.GetComponent<Game.Progression.Onboarding.OnboardingTargetElement>();
        if (!isOwner)
        {
            element?.SetTargetKey(Game.Progression.Onboarding.OnboardingTargetKey.None);
            return;
        }
        element ??= target.AddComponent<Game.Progression.Onboarding.OnboardingTargetElement>();
        // With a registry the element receives it together with the key; without one only the key
        // is set.
        if (targetRegistry is not null) element.Initialize(targetRegistry, key);
        else element.SetTargetKey(key);
    }

    // World sprites are textures: the still picture is a raw image showing the sprite's part of its texture.
    static void ShowStill(RawImage image, WorldSprite? sprite)
    {
        image.Texture = sprite?.Texture;
        // A raw image without a texture would draw a white box.
        image.Color = sprite is null ? new Color(1, 1, 1, 0) : Color.White;
        // Turns the vertical origin round: a part with Y 0 and height 0.25 becomes 1 - 0 - 0.25 =
        // 0.75. Without a sprite the old rectangle stays, unseen because the image is transparent.
        if (sprite is not null) image.UvRect = new Rect(sprite.Uv.X, 1 - sprite.Uv.Y - sprite.Uv.Height, sprite.Uv.Width, sprite.Uv.Height);
    }

    /// <summary>
    /// Called only with an index of 0 or more. Zero selects the normal badge and gold; every other
    /// value selects the special badge, the plus text and the plus colour.
    /// </summary>
    void SetBadge(int rarity)
    {
        if (vipBadge is not null)
        {
            vipBadge.GameObject.SetActive(true);
            vipBadge.Material = rarity == 0 ? vipNormalBadgeMaterial : vipSpecialBadgeMaterial;
        }
        if (vipBadgeText is not null) vipBadgeText.Text = rarity == 0 ? VipBadgeText : VipPlusBadgeText;
        bgPattern?.SetActive(true);
        if (characterBg is not null)
        {
            characterBg.Sprite = vipCharacterBg;
            characterBg.Color = rarity == 0 ? VipGold : VipPlus;
        }
    }

    void SetExpiry(bool isOwner)
    {
        DateTime? expiry = null;
        // This is the viewer's own subscription, whoever is on show, hence the owner test below.
        // An expiry that cannot be read counts as none, so the row is hidden and the rest of the
        // panel still draws.
        try { expiry = subscriptionRepository?.ActiveSubscription.CurrentValue?.expiredAt; }
        catch (FormatException) { }
        var show = isOwner && expiry is not null;
        subscriptionExpireDateRow?.SetActive(show);
        if (!show || subscriptionExpireDateText is null) return;
        var zone = (time ?? World.Loop.Clock.DeviceTime).LocalTimeZone;
        // The stored time is taken as UTC: SpecifyKind only relabels it, and a value marked as
        // local would make the conversion throw. At an offset of +03:30, 20:30 becomes 00:00 on
        // the next day.
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(expiry!.Value, DateTimeKind.Utc), zone);
        subscriptionExpireDateText.Text = ProfileDates.Expiry(local);
    }

    public void SetBanStatus(AccountStatus.ResponseData? record)
    {
        // The status object gets the record even when it is no ban, so that it can update its
        // line. The restrictions below are for banned players only.
        banStatus.SetBanStatus(record);
        if (!record.IsBanned()) return;
        if (gameList is not null) gameList.Interactable = false;
        banStatusImage?.GameObject.SetActive(true);
        // Overrides SetProfileData, which shows this button to visitors, so calling the two in the
        // other order would bring it back.
        reportButton?.GameObject.SetActive(false);
    }

    public void SetLoadingState(bool isLoading) => loadingIndicator?.SetActive(isLoading);

    public void SetCharacterPreviewTexture(Texture? texture)
    {
        EnsurePreviewImage();
        if (characterPreviewRawImage is null) return;
        characterPreviewRawImage.Texture = texture;
        // Exactly one of the two pictures is meant to show: a texture brings up the preview, and
        // null returns to the still picture.
        characterPreviewRawImage.GameObject.SetActive(texture is not null);
        character?.GameObject.SetActive(texture is null);
    }

    public void CreateTextSnack(TextSnackType type) => snackFactory?.Create(new NormalSnackData { Body = type.ToText() });

    public void SetMuteState(bool canMute, bool isMuted)
    {
        if (muteButton is null) return;
        muteButton.GameObject.SetActive(canMute);
        // The label names what a press will do, not the present state, so a muted player gets the
        // unmute text.
        if (muteButtonText is not null) muteButtonText.Text = isMuted ? PlayerMuteFlow.UnmuteLabel : PlayerMuteFlow.MuteLabel;
    }

    public void EnableRetry(Action action)
    {
        if (retry is null) return;
        retry.SetActive(true);
        var button = retry.GetComponentInChildren<WidgetButton>(true);
        if (button is null) return;
        // Without the removal each failed fetch would add a listener, and after three failures one
        // press would start three fetches.
        if (_retryAction is not null) button.OnClick.RemoveListener(_retryAction);
        _retryAction = () =>
        {
            // Hidden before the action runs. If the action fails at once and calls EnableRetry
            // again, the button it shows must not be hidden afterwards.
            retry.SetActive(false);
            action();
        };
        button.OnClick.AddListener(_retryAction);
    }

    public void CloseModal() => selector?.Close();

    /// <summary>Finds or creates the preview image beside the still picture, in the picture's place.</summary>
    public void EnsurePreviewImage()
    {
        if (characterPreviewRawImage is not null || character is null) return;
        var parent = character.Transform.Parent;
        // Without a parent there is nowhere to put a second image, so the still picture's own
        // component serves as the preview.
        if (parent is null)
        {
            characterPreviewRawImage = character.GameObject.GetComponent<RawImage>();
            return;
        }
        // Looks for an image the panel already has. Inactive ones count, but only direct children
        // of the same parent, so images nested deeper are not mistaken for the preview.
        characterPreviewRawImage = parent.GameObject.GetComponentsInChildren<RawImage>(true)
            .FirstOrDefault(r => r.Transform.Parent == parent && !ReferenceEquals(r, character));
        if (characterPreviewRawImage is not null) return;
        var go = World.CreateObject(PreviewImageName);
        go.Layer = character.GameObject.Layer;
        var rect = go.AddComponent<RectTransform>();
        var image = go.AddComponent<RawImage>();
        // The image only displays, so it must not catch presses meant for something behind it.
        image.RaycastTarget = false;
        go.Transform.SetParent(parent, false);
        var source = character.GameObject.GetComponent<RectTransform>()!;
        // Anchors, position and size are relative to the parent, so copying them under the same
        // parent puts the preview exactly over the still picture.
        rect.AnchorMin = source.AnchorMin;
        rect.AnchorMax = source.AnchorMax;
        rect.AnchoredPosition = source.AnchoredPosition;
        rect.SizeDelta = source.SizeDelta;
        rect.Pivot = source.Pivot;
        go.Transform.LocalScale = character.Transform.LocalScale;
        // Stays hidden until a texture arrives, as a raw image without one would draw a white box.
        go.SetActive(false);
        characterPreviewRawImage = image;
    }
}

/// <summary>A tab button: its look, its linked panel and the hooks run when it becomes active or inactive.</summary>
public sealed class ProfileSegmentButton : Behaviour
{
#pragma warning disable IDE1006 // member names the panel's template gives
    public GameObject? linkedPanel;
    public Image? buttonImage;
    public Sprite? activeSprite, deActiveSprite, deActiveSideShadow;
    public Label? label;
    public Color activeTextColor = Game.UI.UIViews.TextDark;
    public Color deActiveTextColor = Game.UI.UIViews.Hex("#90A4AE");
    /// <summary>
    /// Run when the state changes, not on each press. Code that must react to a tab opening or
    /// closing adds itself here.
    /// </summary>
    public List<Action> activationHooks = [];
    public List<Action> deactivationHooks = [];
    /// <summary>
    /// Null until the first Active call, so that call runs its hooks even when it sets the button
    /// to inactive.
    /// </summary>
    public bool? isActive;
    public Color customActiveColor = Color.White;
#pragma warning restore IDE1006

    public void Active(bool active)
    {
        linkedPanel?.SetActive(active);
        if (buttonImage is not null)
        {
            buttonImage.Sprite = active ? activeSprite : deActiveSprite;
            buttonImage.Color = active ? customActiveColor : Color.White;
        }
        if (label is not null) label.Color = active ? activeTextColor : deActiveTextColor;
        // The look above is applied on each call, the hooks only on a change: Active(true) twice
        // in a row runs them once.
        if (isActive == active) return;
        // Stored before the hooks run, so a hook that calls Active with the same value returns at
        // the check above instead of looping.
        isActive = active;
        // Works on a copy, because a hook may add or remove hooks, and changing a list while it is
        // being enumerated throws.
        foreach (var hook in (active ? activationHooks : deactivationHooks).ToArray()) hook();
    }

    public void Active(bool active, bool isBesideActive)
    {
        Active(active);
        // Comes after the plain call, which has just set the ordinary inactive sprite. Without a
        // shadow sprite that one remains.
        if (!active && isBesideActive && buttonImage is not null && deActiveSideShadow is not null) buttonImage.Sprite = deActiveSideShadow;
    }

    public void SetButtonColor(Color color)
    {
        // Remembered even while the button is inactive; it then stays white and takes the colour
        // on its next activation.
        customActiveColor = color;
        if (buttonImage is not null) buttonImage.Color = isActive == true ? color : Color.White;
    }
}

/// <summary>The profile and achievements tabs; leaving the profile tab is refused while the bio editor is open.</summary>
public sealed class ProfileSegmentButtonManager : Behaviour
{
    public const string AchievementsContentType = "btn_achievement";

#pragma warning disable IDE1006 // member names the panel's template gives
    public ProfileManager? profileManager;
    public ProfileSegmentButton? profileSegmentButton, achievementsSegmentButton;
#pragma warning restore IDE1006

    /// <summary>
    /// For example, index -1 gives white, 0 gold and 1 the plus colour, in step with the view's
    /// badge.
    /// </summary>
    public void SetSubscriptionState(int index) =>
        SetCustomColor(index < 0 ? Color.White : index == 0 ? ProfileUIManager.VipGold : ProfileUIManager.VipPlus);

    public void SetCustomColor(Color color)
    {
        profileSegmentButton?.SetButtonColor(color);
        achievementsSegmentButton?.SetButtonColor(color);
    }

    public void OnClickProfile()
    {
        // No lock check here, since going to the profile tab does not leave the bio editor. The
        // profile button's hooks run before the achievements button's.
        profileSegmentButton?.Active(true);
        achievementsSegmentButton?.Active(false, true);
    }

    public void OnClickAchievements()
    {
        // Asked before anything changes, so a refused press leaves both tabs as they were, with
        // the snack as the only effect. Without a manager the test is false and the switch goes
        // ahead.
        if (profileManager?.Locked() == true) return;
        profileSegmentButton?.Active(false, true);
        achievementsSegmentButton?.Active(true);
        // Sent on each accepted press, even if the tab was already active, unlike the hooks.
        new ProfileAnalytics.AnalyticsEventBuilder().WithContentType(AchievementsContentType)
            .With("source", ProfileAnalytics.Sources.Profile)
            .WithSource(ProfileAnalytics.Sources.Profile).Send();
    }

    public void OnClickHousing()
    {
        if (profileManager?.Locked() == true) return;
        // Housing has no button among these two, so both go inactive and their linked panels
        // close. Neither gets the side shadow, as no active button stands beside it.
        profileSegmentButton?.Active(false);
        achievementsSegmentButton?.Active(false);
    }
}
