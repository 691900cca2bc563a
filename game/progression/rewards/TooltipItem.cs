using Game.Backend.Rest;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the row's template and contract give

namespace Game.Progression.Rewards;

/// <summary>One row of a reward list: a plus sign (not on the first row), a picture given or loaded by address, and an amount.</summary>
public sealed class TooltipItem : Behaviour
{
    public const float RetryDelay = 0.5f;
    public const int PictureCacheDays = 14;

    public readonly record struct DataModel(bool isFirst, UISprite? sprite, string? spriteUrl, string? value);

    public GameObject? plusSign;
    public Image? image;
    public Label? text;
    public GameObject? loading;
    public DataModel data;
    [InjectOptional] public IApiHandler? apiHandler;

    /// <summary>Picture requests made so far (one per attempt).</summary>
    public int Attempts { get; private set; }

    /// <summary>Called by the factory once the row is made.</summary>
    public void Created(DataModel model)
    {
        data = model;
        loading?.SetActive(false);
    }

    protected override void Start()
    {
        plusSign?.SetActive(!data.isFirst);
        if (string.IsNullOrEmpty(data.spriteUrl))
        {
            if (image is not null) image.Sprite = data.sprite;
        }
        else
        {
            loading?.SetActive(true);
            image?.GameObject.SetActive(false);
            Load(data.spriteUrl);
        }
        if (text is not null)
        {
            text.Text = data.value ?? "";
            text.GameObject.SetActive(!string.IsNullOrEmpty(data.value));
        }
    }

    private void Load(string url)
    {
        if (IsDestroyed || apiHandler is null) return;
        Attempts++;
        _ = apiHandler.GetSpriteWithCache(url, picture =>
        {
            if (IsDestroyed) return;
            var r = picture.Rect;
            if (image is not null)
            {
                image.Sprite = new UISprite(picture.Texture, new PixelRect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), name: url);
                image.GameObject.SetActive(true);
            }
            loading?.SetActive(false);
        }, (code, _) =>
        {
            if (IsDestroyed) return;
            if (code is 403 or 404)
            {
                loading?.SetActive(false);
                return;
            }
            // Any other failure may pass: ask again for as long as the row is shown.
            UISystem.Get(World).Tweens?.DelayedCall(RetryDelay, () => Load(url), TimeKind.Unscaled).SetLink(this);
        }, PictureCacheDays, null, null, false);
    }

    public sealed class Factory : PlaceholderFactory<DataModel, TooltipItem>;
}
