/*
 * Moves a long content one page at a time, by button or by swipe. CountPages measures the content
 * once its items are laid out and records where page 0 rests; until then pageCount and
 * startPosition hold nothing useful. NextPage and PreviousPage go through GoTo, which disables
 * both buttons, tweens to the page's position and then lets SetButtons enable those that apply.
 * DragHandler moves the content directly during a drag and on release either asks the pagination
 * for a page or restores the old position.
 */
using System.Collections;
using Platform.UI.Events;

namespace Game.UI.Widgets;

/// <summary>
/// Pages a long content by whole sizes of <see cref="layout"/>; the subclass owns the next and previous buttons.
/// </summary>
public abstract class Pagination : UIElement
{
    public enum PageOrientation
    {
        Vertical = 0,
        VerticalReverse = 1,
        HorizontalReverse = 2,
        Horizontal = 3,
    }

    public const float PageSeconds = 0.5f;

#pragma warning disable IDE1006 // member names the widget templates give
    public RectTransform? content;
    public RectTransform? layout;
    public PageOrientation pageOrientation;
    public int pageCount;
    public int currentPage;
    /// <summary>
    /// The content's coordinate along the paging axis at page 0; every page's target is computed
    /// from it.
    /// </summary>
    public float startPosition;
#pragma warning restore IDE1006

    private TweenHandle _move;

    private bool IsVertical => pageOrientation is PageOrientation.Vertical or PageOrientation.VerticalReverse;

    private float PageSize => layout == null ? 0 : IsVertical ? layout.Rect.Height : layout.Rect.Width;

    /// <summary>
    /// There is no animation to play, so the callback runs at once and the caller is not left
    /// waiting.
    /// </summary>
    public override void StartAnimation(Action? onComplete) => onComplete?.Invoke();

    public override void EndAnimation(Action? onComplete) => onComplete?.Invoke();

    public abstract void DisableNextButton();

    public abstract void DisablePreviousButton();

    public abstract void EnableNextButton();

    public abstract void EnablePreviousButton();

    public bool IsStartPage() => currentPage == 0;

    /// <summary>
    /// False while nothing is counted, since pageCount is then 0.
    /// </summary>
    public bool IsEndPage() => pageCount == currentPage + 1;

    public void DisableAllButton()
    {
        DisableNextButton();
        DisablePreviousButton();
    }

    /// <summary>Call once the content's items exist: counts the pages a moment later, when the layout has settled.</summary>
    public void OnCreateObjectComplete() => StartRoutine(CountPages());

    private IEnumerator CountPages()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        if (content == null || layout == null) yield break;
        var page = PageSize;
        var size = IsVertical ? content.Rect.Height : content.Rect.Width;
        // A part page counts as a whole one: a size of 950 with pages of 400 gives 3. A page size
        // of 0 gives 0 pages instead of a division by zero.
        pageCount = page > 0 ? (int)MathF.Ceiling(size / page) : 0;
        SetButtons();
        // Taken as the position of page 0, so the count has to run while the content rests there.
        startPosition = IsVertical ? content.AnchoredPosition.Y : content.AnchoredPosition.X;
    }

    public void NextPage() => GoTo(currentPage + 1);

    public void PreviousPage() => GoTo(currentPage - 1);

    /// <summary>
    /// Does not check the range: DragHandler asks IsEndPage or IsStartPage first, and other callers
    /// must do likewise.
    /// </summary>
    private void GoTo(int page)
    {
        currentPage = page;
        // Both stay disabled until the tween completes, so button presses cannot pile up during
        // the move.
        DisableAllButton();
        if (content == null) return;
        var offset = PageSize * currentPage;
        // With a start of 0 and pages of 400, page 2 lies at 800 for Vertical and
        // HorizontalReverse and at -800 for the other two.
        var target = pageOrientation switch
        {
            PageOrientation.Vertical or PageOrientation.HorizontalReverse => startPosition + offset,
            PageOrientation.VerticalReverse or PageOrientation.Horizontal => startPosition - offset,
            _ => throw new ArgumentOutOfRangeException(nameof(pageOrientation), pageOrientation, null),
        };
        var c = content;
        // The replacement starts from the current position but ends at an absolute target, so an
        // interrupted move or a drag leaves no lasting offset.
        _move.Kill();
        var tweens = UISystem.Get(World).Tweens;
        _move = (IsVertical
                ? tweens.To(() => c.AnchoredPosition.Y, y => c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, y), target, PageSeconds)
                : tweens.To(() => c.AnchoredPosition.X, x => c.AnchoredPosition = new Vector2(x, c.AnchoredPosition.Y), target, PageSeconds))
            .SetLink(this).OnComplete(SetButtons);
    }

    /// <summary>
    /// With a single page both buttons end up disabled, as page 0 is first and last at once.
    /// </summary>
    private void SetButtons()
    {
        if (currentPage != 0) EnablePreviousButton();
        else DisablePreviousButton();
        if (currentPage + 1 == pageCount) DisableNextButton();
        else EnableNextButton();
    }
}

/// <summary>Swipes a paged content: it follows the drag, and a release turns the page or puts it back.</summary>
public sealed class DragHandler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
#pragma warning disable IDE1006 // member names the widget templates give
    public RectTransform? contentPanel;
    public float swipeThreshold = 0.01f;
    public Pagination? pagination;
    /// <summary>
    /// Where the content goes back to when a release turns no page.
    /// </summary>
    public Vector2 startDragPosition;
    public float startMousePosition;
#pragma warning restore IDE1006

    public void OnBeginDrag(PointerEventData eventData)
    {
        startMousePosition = eventData.Position.X;
        if (contentPanel != null) startDragPosition = contentPanel.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (contentPanel != null) contentPanel.AnchoredPosition += new Vector2(eventData.Delta.X, 0);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var d = eventData.Position.X - startMousePosition;
        World.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "swipe {0}", d));
        // A move towards positive x asks for the next page, one towards negative x for the
        // previous. A swipe that is too short, or that has no page to go to, falls through to the
        // last branch and puts the content back.
        if (pagination != null && d > swipeThreshold && !pagination.IsEndPage()) pagination.NextPage();
        else if (pagination != null && d < -swipeThreshold && !pagination.IsStartPage()) pagination.PreviousPage();
        else if (contentPanel != null) contentPanel.AnchoredPosition = startDragPosition;
    }
}
