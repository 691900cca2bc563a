
#pragma warning disable IDE1006 // member names the settings give

namespace Game.Shop;

public static class PostPurchaseView
{
    /// <summary>How the items of one category are presented on the post-purchase screen and on personal-shop cards.</summary>
    public sealed class CategoryData
    {
        public string name = "";
        /// <summary>Builds the background of a personal-shop card under the given parent.</summary>
        public Func<DiContainer, Transform, GameObject>? cardBackGround;
        public Color cardFooterColor = Color.White;
        /// <summary>Icon scale on a personal-shop card.</summary>
        public float cardSizeMultiplier = 1f;
        /// <summary>Builds an inactive, uninjected icon for items of the category; <see cref="IconImage.Factory"/> finishes it.</summary>
        public Func<DiContainer, IconImage>? cardIcon;
        /// <summary>Icon scale on the post-purchase screen.</summary>
        public float postViewSizeMultiplier = 1f;
    }

    /// <summary>The templates the screen's factory builds from; tests may replace them.</summary>
    public sealed class Templates
    {
        public Func<DiContainer, PostView.Data, PostView> page = PostViews.Page;
        public Func<CategorySpecifics> categories = PostViews.Categories;
    }

    /// <summary>The screen's factory, the icon factory and the category table. The city server shows no screens.</summary>
    public sealed class Installer(Templates? templates = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (Container.HasBinding<PostView.Factory>()) return;
            var t = templates ?? new Templates();
            Container.BindFactory<PostView.Data, PostView, PostView.Factory>().FromMethod((c, d) => t.page(c, d));
            if (!Container.HasBinding<CategorySpecifics>()) Container.BindInstance(t.categories());
            Container.Bind<IconImage.Factory>().AsSingle();
        }
    }
}

/// <summary>The presentation of each item category after a purchase and on the personal shop's cards.</summary>
public sealed class CategorySpecifics
{
    public struct Association
    {
        public Category category;
        public PostPurchaseView.CategoryData target;
    }

    public List<Association> categoryData = [];

    /// <summary>The entry of the first association of <paramref name="category"/>; none without one.</summary>
    public PostPurchaseView.CategoryData? GetData(Category category)
    {
        foreach (var a in categoryData)
            if (a.category == category) return a.target;
        return null;
    }
}

/// <summary>An item's picture, loaded through the icon finder with a number of retries; hidden until it arrives.</summary>
public sealed class IconImage : Behaviour
{
    public GameObject? mainObject;
    public Image? iconImage;
    [InjectOptional] public IShopItemImages? assetFinder;
    [InjectOptional] public LoggerCore? log;

    public PreviewData previewData = new();
    public Action<bool>? onLoadCompleteResult;
    public int retryCount;

    private readonly CancellationTokenSource destroyCts = new();

    /// <summary>How many loads were asked of the icon finder so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>The load in progress with its retries, for callers that wait on it.</summary>
    public Task? Loading { get; private set; }

    public void Setup(PreviewData preview, Action<bool>? onResult, int retries)
    {
        previewData = preview ?? new PreviewData();
        onLoadCompleteResult = onResult;
        retryCount = retries;
    }

    protected override void Start()
    {
        mainObject?.SetActive(false);
        Loading = Load(retryCount, destroyCts.Token);
        Loading.Forget();
    }

    protected override void OnDestroy()
    {
        destroyCts.Cancel();
        destroyCts.Dispose();
    }

    private async Task Load(int attemptsLeft, CancellationToken ct)
    {
        while (true)
        {
            Sprite? sprite = null;
            Attempts++;
            try { sprite = assetFinder is null ? null : await assetFinder.GetItemImage(previewData); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
            if (ct.IsCancellationRequested) return;
            if (sprite is not null)
            {
                mainObject?.SetActive(true);
                if (iconImage is not null) iconImage.Sprite = sprite;
                onLoadCompleteResult?.Invoke(true);
                return;
            }
            if (attemptsLeft < 1)
            {
                onLoadCompleteResult?.Invoke(false);
                return;
            }
            attemptsLeft--;
            // The next load waits a frame, so an icon that fails at once does not hold the frame loop.
            await World.Loop.NextFrame();
            if (ct.IsCancellationRequested) return;
        }
    }

    /// <summary>Makes the icon of an item's category from that category's template; none when it has no template.</summary>
    public sealed class Factory(CategorySpecifics categoryConfig, DiContainer container)
    {
        public IconImage? Create(PreviewData previewData, Action<bool>? onResult, int retryCount)
        {
            if (categoryConfig.GetData(previewData.category)?.cardIcon is not { } template) return null;
            var icon = template(container);
            icon.Setup(previewData, onResult, retryCount);
            return UIViews.Finish(container, icon.GameObject, icon);
        }
    }
}
