using Game.Shop.Data;

#pragma warning disable IDE1006 // member names the previewers' contract gives

namespace Game.Shop;

/// <summary>
/// Shows the live preview of one category's items; each way of showing is a class of its own. The previews stand on
/// the shared preview stage, whose picture <see cref="stageImage"/> inside <see cref="previewObject"/> shows.
/// </summary>
public class CategoryPreviewer : Behaviour
{
    public const string CancelledText = "Cancellation was requested!";

    /// <summary>The part of the template that shows the finished preview; hidden until a preview is ready.</summary>
    public GameObject? previewObject;
    /// <summary>Where the stage's picture goes.</summary>
    public RawImage? stageImage;

    [InjectOptional] public PreviewStage? stage;
    [InjectOptional] public LoggerCore? log;

    protected LoggerCore Log => log ?? Logger.Shared;

    /// <summary>The stage's root, where the shops' avatar previews stand; none in a scene without one.</summary>
    protected Transform? StageRoot => World.Find(PreviewStage.StageName)?.Transform;

    /// <summary>True once the preview of <paramref name="grantable"/> is shown; false after a logged failure.</summary>
    public virtual Task<bool> SetupPreview(Grantable grantable, CancellationToken cancellation) =>
        Task.FromException<bool>(new NotSupportedException("Use inherited classes instead!"));

    /// <summary>Shows the finished preview with the stage's picture.</summary>
    protected void ShowPreview()
    {
        stage?.Show(stageImage);
        previewObject?.SetActive(true);
    }

    protected static string KeyOf(Grantable grantable) => (grantable.item as CosmeticItem)?.addressableId ?? "";

    protected static OperationCanceledException Cancelled(string suffix = "") => new(CancelledText + suffix);

    /// <summary>Makes the previewer of a category from the configured templates.</summary>
    public sealed class Factory(List<CategoryData> previewData, DiContainer container, [InjectOptional] LoggerCore? log = null)
    {
        public const string MissingFormat = "[Warning] No CategoryPreviewer configured for category: {0}";

        /// <summary>The category's previewer; else the first configured one, with a warning; none when no entry has a template.</summary>
        public CategoryPreviewer? Create(Category category)
        {
            var template = previewData.FirstOrDefault(e => e.category == category)?.previewer;
            if (template is null)
            {
                (log ?? Logger.Shared).Log(string.Format(CultureInfo.InvariantCulture, MissingFormat, category));
                template = previewData.FirstOrDefault(e => e.previewer is not null)?.previewer;
                if (template is null) return null;
            }
            var previewer = template(container);
            previewer.previewObject?.SetActive(false);
            return UIViews.Finish(container, previewer.GameObject, previewer);
        }
    }
}
