/*
 * Lets the player answer the active poll in a modal and then see how the votes are shared out.
 * Start runs Open, which asks Manager for the poll, fills the labels and gives both OptionUI tiles
 * their data through SetPollOptions. A tile click reports its key to OnClickOnOption, which drops
 * the other tile and enables the submit button; Submit sends the vote, fetches the poll again and
 * puts the tiles into result mode, where WaveAnimation lifts the waves. The modal may close during
 * an await, so Gone is checked before the UI is touched again.
 */
using Game.Backend.Rest;
using Game.Content;
using Game.Player;
using Game.UI.Snacks;
using Platform.UI.Tweens;
using BaseModal = Game.UI.Modal;

#pragma warning disable IDE1006 // template field names

namespace Game.Social.Poll.UI;

/// <summary>The poll: question, two options and the countdown; after a vote, each option's share over a rising wave.</summary>
public sealed class Modal : BaseModal
{
    /// <summary>
    /// The same strings index the poll's options and its result counts and go out as option_id, so
    /// all three must agree.
    /// </summary>
    public const string OptionOneKey = "1";
    public const string OptionTwoKey = "2";
    public const string LoadFailureText = "متاسفانه مشکلی در ارتباط با سرور پیش اومد، بعداً دوباره تلاش کن.";
    public const string SignInText = "چونکه وارد حسابت نشدی، نمی‌تونی توی نظرسنجی شرکت کنی!";
    public const string VoteFailureText = "متاسفانه نظرت با موفقیت ثبت نشد دوباره تلاش کن!";

    [Inject] public Manager? manager;
    /// <summary>
    /// Each optional service may be missing: without a profile a vote ends in SignInText, without
    /// the snack factory messages are dropped, and without the skin loader the picture stays
    /// unloaded.
    /// </summary>
    [InjectOptional] public IProfileRepository? profileRepository;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public SkinLoader? skinLoader;

    public Label? title, question, displayName;
    public TimerCountdownUI? countdown;
    public RawImage? character;
    public OptionUI? optionOne, optionTwo;
    public Button? submitButton, closeButton;
    public GameObject? loading;
    public RectTransform? background;

    public Data.Poll? pollData;
    /// <summary>
    /// Empty while no tile is selected; OnClickOnOption writes it and SubmitVote sends it.
    /// </summary>
    public string currentPollOption = "";

    /// <summary>The set-up and the last submit, for tests to await.</summary>
    public Task? Setup { get; private set; }
    public Task? Submitting { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (IsDestroyed || IsClosing) return;
        closeButton?.OnClick.AddListener(Destroy);
        submitButton?.OnClick.AddListener(Submit);
        // Nothing is selected yet, so submitting waits until OnClickOnOption receives a non-empty
        // key.
        if (submitButton is not null) submitButton.Interactable = false;
        Setup = Open();
    }

    private bool Gone => IsDestroyed || IsClosing;

    private async Task Open()
    {
        loading?.SetActive(true);
        (bool hasPoll, Data.Poll poll) answer;
        // A missing manager and a thrown error both become the "no poll" answer handled below; a
        // cancellation leaves without a message.
        try { answer = manager is null ? (false, new Data.Poll()) : await manager.CheckActivePoll(); }
        catch (OperationCanceledException) { return; }
        catch (Exception) { answer = (false, new Data.Poll()); }
        if (Gone) return;
        if (!answer.hasPoll)
        {
            loading?.SetActive(false);
            Snack(LoadFailureText);
            Destroy();
            return;
        }
        pollData = answer.poll;
        loading?.SetActive(false);
        if (title is not null) title.Text = pollData.title;
        if (question is not null) question.Text = pollData.question;
        var account = profileRepository?.Account.CurrentValue;
        var pollColor = account?.MetaData?.PollColor ?? "";
        countdown?.SetTimer(pollData.endTime);
        if (displayName is not null)
        {
            displayName.Color = ParseColor(pollColor);
            displayName.Text = account?.DisplayName ?? "";
        }
        // Not awaited, so a slow skin picture does not hold back the options.
        LoadCharacter(account).Forget();
        SetPollOptions(pollColor);
        if (background is not null) LayoutRebuilder.MarkLayoutForRebuild(background);
    }

    private async Task LoadCharacter(IUserAccount? account)
    {
        var skin = account?.Equipment?.Skin;
        if (skinLoader is null || string.IsNullOrEmpty(skin) || character is null) return;
        try
        {
            var sprite = await skinLoader.LoadSprite(skin);
            if (Gone || sprite is null) return;
            character.Texture = sprite.Texture;
            // Turns the rectangle upside down on the vertical axis: Y 0 with height 0.25 becomes Y
            // 0.75, and the width and X stay as they are.
            character.UvRect = new Rect(sprite.Uv.X, 1 - sprite.Uv.Y - sprite.Uv.Height, sprite.Uv.Width, sprite.Uv.Height);
        }
        catch (Exception)
        {
            // The picture stays empty.
        }
    }

    /// <summary>Not voted (an empty colour or white): selectable tiles; voted: each option's share.</summary>
    public void SetPollOptions(string? userPoll)
    {
        if (pollData is null) return;
        var options = pollData.options;
        // A key the poll lacks yields an empty OptionData, so the tile is still initialised
        // instead of the lookup throwing.
        Data.OptionData Option(string key) => options.TryGetValue(key, out var o) ? o : new Data.OptionData();
        if (!HasVoted(userPoll))
        {
            // Shares run from 0 to 100, so -1 cannot be one and tells the tile to stay selectable.
            optionOne?.Initialize(this, OptionOneKey, Option(OptionOneKey), OnClickOnOption, -1);
            optionTwo?.Initialize(this, OptionTwoKey, Option(OptionTwoKey), OnClickOnOption, -1);
            return;
        }
        var one = pollData.result.GetValueOrDefault(OptionOneKey);
        var two = pollData.result.GetValueOrDefault(OptionTwoKey);
        var sum = one + two;
        // Votes of 2 and 1 give 200 / 3 = 66.7 and 100 / 3 = 33.3. Zero votes return before the
        // division, so a poll nobody has answered shows 0 and not NaN; 100f keeps the arithmetic
        // out of integers.
        float Share(int votes) => votes == 0 || sum == 0 ? 0f : votes * 100f / sum;
        optionOne?.Initialize(this, OptionOneKey, Option(OptionOneKey), OnClickOnOption, Share(one));
        optionTwo?.Initialize(this, OptionTwoKey, Option(OptionTwoKey), OnClickOnOption, Share(two));
    }

    /// <summary>Empty or white ("FFFFFF" in any case, with or without its "#") means not voted.</summary>
    public static bool HasVoted(string? pollColor)
    {
        var c = pollColor?.TrimStart('#');
        return !string.IsNullOrEmpty(c) && !string.Equals(c, "FFFFFF", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>An HTML colour ("#" optional, as the backend writes it); opaque white when it does not parse.</summary>
    public static Color ParseColor(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Color.White;
        // Tried as it stands first, then with "#" in front, so "FF8800" and "#FF8800" give the
        // same colour.
        if (Color.TryParseHtmlString(text, out var c) || Color.TryParseHtmlString("#" + text, out c)) return c;
        return Color.White;
    }

    /// <summary>
    /// An empty key means the selected tile was clicked again: the submit button goes off and the
    /// name turns white.
    /// </summary>
    public void OnClickOnOption(string key)
    {
        currentPollOption = key;
        // OnDeselect does not invoke onClick, so dropping the other tile cannot call back into
        // this method.
        if (key == OptionOneKey) optionTwo?.OnDeselect();
        else if (key == OptionTwoKey) optionOne?.OnDeselect();
        if (submitButton is not null) submitButton.Interactable = currentPollOption.Length > 0;
        if (displayName is null) return;
        var chosen = key.Length > 0 && pollData is not null && pollData.options.TryGetValue(key, out var o) ? ParseColor(o.color) : Color.White;
        displayName.Color = chosen;
        // Written again so the right-to-left text is drawn afresh.
        var text = displayName.Text;
        displayName.Text = "";
        displayName.Text = text;
    }

    public void Submit() => Submitting = SubmitVote();

    private async Task SubmitVote()
    {
        // Off during the request, so a second click cannot send the vote again; the failure paths
        // below turn it back on, and a success leaves it off.
        if (submitButton is not null) submitButton.Interactable = false;
        loading?.SetActive(true);
        try
        {
            var userId = profileRepository?.Account.CurrentValue?.Id;
            if (string.IsNullOrEmpty(userId) || manager is null)
            {
                if (submitButton is not null) submitButton.Interactable = true;
                Snack(SignInText);
                return;
            }
            var ok = await manager.SendUserVote(currentPollOption, userId);
            if (Gone) return;
            if (!ok)
            {
                if (submitButton is not null) submitButton.Interactable = true;
                Snack(VoteFailureText);
                return;
            }
            var (hasPoll, poll) = await manager.CheckActivePoll();
            if (Gone) return;
            // When the second fetch finds no poll, the earlier one stays and the shares come from
            // counts read before this vote.
            if (hasPoll) pollData = poll;
            // The option key stands in for the poll colour: HasVoted rejects just empty and white,
            // so "1" or "2" selects result mode without waiting for the account refresh.
            SetPollOptions(currentPollOption);
            // Result mode disables the tile buttons, so the selection's scale, tint and shadow
            // have to be cleared from here.
            optionOne?.OnDeselect();
            optionTwo?.OnDeselect();
        }
        finally
        {
            // Reached by the early returns as well, so the loading panel does not outlast a
            // refused or failed vote.
            if (!Gone) loading?.SetActive(false);
        }
    }

    private void Snack(string body) => snackFactory?.Create(new NormalSnackData { Title = "", Body = body });

    public sealed class Factory : PlaceholderFactory<Modal>;
}

/// <summary>One option tile: picture, label, and in result mode its share over the waves.</summary>
public sealed class OptionUI : Behaviour
{
    public const float SelectedScale = 1.025f;
    public const float DeselectedScale = 1f / 1.025f;
    public const int PictureCacheDays = 14;

    [InjectOptional] public IApiHandler? api;

    public string id = "";
    public Data.OptionData optionData = new();
    /// <summary>
    /// Negative means selectable, otherwise the share in percent.
    /// </summary>
    public float result = -1;
    public bool isSelected;
    public Color color = Color.White;
    public Color defaultColor = Color.White;
    public Action<string>? onClick;
    public RawImage? image, resultImage;
    public Label? optionName, optionResultName, resultPercent;
    public GameObject? resultPanel;
    public Image? backgroundImage, shadow;
    public Button? button;
    public List<WaveAnimation> waves = [];

    private Modal? _modal;
    private bool _built;

    /// <summary>Picture requests made (tests read it).</summary>
    public int PictureRequests { get; private set; }

    /// <summary>
    /// Runs once, from Start or the first Initialize, whichever comes first. A second run would add
    /// another listener, making one click select and deselect at once, and would wipe a loaded
    /// picture.
    /// </summary>
    private void Build()
    {
        if (_built) return;
        _built = true;
        if (image is not null) image.Texture = null;
        resultPanel?.SetActive(false);
        if (backgroundImage is not null) defaultColor = backgroundImage.Color;
        button?.OnClick.AddListener(OnClickButton);
    }

    protected override void Start() => Build();

    public void Initialize(Modal modal, string id, Data.OptionData optionData, Action<string> onClick, float result)
    {
        Build();
        _modal = modal;
        this.id = id;
        this.optionData = optionData;
        this.onClick = onClick;
        this.result = result;
        color = Modal.ParseColor(optionData.color);
        resultImage?.DOFade(0, 0.1f);
        image?.GameObject.SetActive(false);
        // A texture that has already arrived is kept, so initialising again after the vote does
        // not request it anew.
        if (!string.IsNullOrEmpty(optionData.imageUrl) && image?.Texture is null) RequestPicture();
        if (optionName is not null) optionName.Text = optionData.text;
        if (optionResultName is not null) optionResultName.Text = optionData.text;
        if (result < 0)
        {
            if (button is not null) button.Interactable = true;
            return;
        }
        optionName?.GameObject.SetActive(false);
        optionResultName?.GameObject.SetActive(true);
        image?.GameObject.SetActive(false);
        // A picture loaded before the vote is copied here; one still on its way is placed by the
        // callback in RequestPicture.
        if (image?.Texture is { } texture && resultImage is not null)
        {
            resultImage.Texture = texture;
            resultImage.DOFade(1, 0.5f);
        }
        if (button is not null) button.Interactable = false;
        if (resultPercent is not null) resultPercent.Text = PercentText(result);
        resultPanel?.SetActive(true);
        foreach (var wave in waves) wave.Play(result / 100f, color);
    }

    /// <summary>One decimal in the invariant culture, then " %": "66.7 %".</summary>
    public static string PercentText(float result) => result.ToString("0.0", CultureInfo.InvariantCulture) + " %";

    private void RequestPicture()
    {
        if (api is null) return;
        PictureRequests++;
        var retry = new RetryOptions { Strategy = RetryStrategy.FixedDelay, Delay = TimeSpan.FromSeconds(1), MaxRetries = 5 };
        api.GetTextureWithCache(optionData.imageUrl, texture =>
        {
            if (IsDestroyed || image is null) return;
            image.Texture = texture;
            // The result field is read when the texture arrives, not when it was asked for, so a
            // vote cast in between sends the picture to the result image.
            image.GameObject.SetActive(result < 0);
            if (result >= 0 && resultImage is not null)
            {
                resultImage.Texture = texture;
                resultImage.DOFade(1, 0.5f);
            }
        }, (_, _) =>
        {
            // Asked again until one arrives, while the modal is open.
            if (!IsDestroyed && _modal is { IsDestroyed: false, IsClosing: false }) RequestPicture();
        }, PictureCacheDays, retry).Forget();
    }

    /// <summary>
    /// A toggle: the tile changes its own look first, then reports its id, or an empty key when it
    /// was deselected.
    /// </summary>
    public void OnClickButton()
    {
        if (isSelected)
        {
            OnDeselect();
            onClick?.Invoke("");
        }
        else
        {
            OnSelect();
            onClick?.Invoke(id);
        }
    }

    public void OnSelect()
    {
        isSelected = true;
        Animate(SelectedScale, color, Color.White);
    }

    public void OnDeselect()
    {
        isSelected = false;
        Animate(DeselectedScale, defaultColor, new Color(0, 0, 0, 0));
    }

    private void Animate(float scale, Color background, Color shadowColor)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is not null)
        {
            var s = rt.LocalScale;
            // The size comes from scale and the sign from the current value, so a tile mirrored
            // with X = -1 grows to -1.025 instead of flipping over.
            rt.DOScale(new Vector3(MathF.CopySign(scale, s.X), MathF.CopySign(scale, s.Y), s.Z), 0.5f);
        }
        backgroundImage?.DOColor(background, 0.5f);
        shadow?.DOColor(shadowColor, 0.5f);
    }
}

/// <summary>A wave that rises to its share of the tile and keeps flowing sideways.</summary>
public sealed class WaveAnimation : Behaviour
{
    /// <summary>
    /// Texture widths per second: at 0.2 the image slides by a fifth of its width each second.
    /// </summary>
    public float speed = 0.2f;
    public bool front;
    public float target;
    public bool init;
    public RawImage? wave;
    private readonly Random _random = new();

    public Rect uvRect => wave?.UvRect ?? default;

    public void Play(float share, Color colour)
    {
        if (wave is null) return;
        target = share;
        // Alpha is kept, since the template sets it apart for the back and front waves.
        wave.Color = new Color(colour.R, colour.G, colour.B, wave.Color.A);
        var uv = wave.UvRect;
        var width = uv.Width;
        // A random offset starts each wave at its own phase, so the two do not move in step.
        uv = uv with { X = uv.X + (float)_random.NextDouble() };
        if (front) uv = uv with { Width = width * 4 };
        wave.UvRect = uv;
        var rt = wave.RectTransform;
        // The wave is placed by its parent's height, with its own height used when there is no
        // parent rectangle.
        var parentHeight = rt.ParentRect?.Height ?? rt.Height;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -1000);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -0.5f * parentHeight);
        // A burst that settles: 0.2 jumps to 0.8, and the tween below brings it back to speed / 4,
        // which is 0.2 again, in 1.5 seconds.
        speed *= 4;
        wave.GameObject.SetActive(true);
        var tweens = UISystem.Get(World).Tweens;
        // Maps the share onto the parent, measured from its centre: 0 ends at the bottom edge, 0.5
        // at the middle, 1 at the top. With height 290 and share 0.667 this is 0.334 * 145, about
        // 48.
        var endY = (2 * target - 1) * 0.5f * parentHeight;
        tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = MathF.Round(y) }, endY, 2f)
            .SetEase(Ease.OutCubic).SetTarget(rt).SetLink(rt);
        if (front)
            tweens.To(() => wave.UvRect.Width, w => wave.UvRect = wave.UvRect with { Width = w }, width, 4f).SetTarget(wave).SetLink(wave);
        tweens.To(() => speed, v => speed = v, speed / 4, 1.5f).SetTarget(this).SetLink(this);
        init = true;
    }

    protected override void Update()
    {
        if (!init || wave is null) return;
        // A new jitter each frame, up to a tenth of the speed either way, keeps the flow uneven.
        var r = (float)(_random.NextDouble() * 0.2 - 0.1);
        wave.UvRect = wave.UvRect with { X = wave.UvRect.X + World.Clock.DeltaTime * (speed + speed * r) };
    }
}
