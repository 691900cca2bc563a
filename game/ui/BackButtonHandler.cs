using Platform.Engine.Input;

namespace Game.UI;

/// <summary>
/// The back key for the screen stack, ticked once per frame: on the frame the key goes down (Escape on the desktop)
/// the front modal handles it, else the top page, else <see cref="OnNoPageAndModal"/>. Offered for subclasses; the
/// game binds none, so the stack itself does not react to the key.
/// </summary>
public abstract class BackButtonHandler : ITickable
{
    protected readonly ModalManager modalManager;
    protected readonly PageManager pageManager;
    private readonly Func<bool> _backPressed;

    /// <summary>The desktop's back key is Escape.</summary>
    protected BackButtonHandler(ModalManager modalManager, PageManager pageManager, InputState input)
        : this(modalManager, pageManager, () => input.GetKeyDown(Key.Escape)) { }

    /// <param name="backPressed">True in a frame in which the back key went down.</param>
    protected BackButtonHandler(ModalManager modalManager, PageManager pageManager, Func<bool> backPressed)
    {
        this.modalManager = modalManager;
        this.pageManager = pageManager;
        _backPressed = backPressed;
    }

    public virtual void Tick()
    {
        if (!_backPressed()) return;
        // A modal handles it as a page does: its inherited OnBackPressed.
        if (modalManager.GetCurrentModal() is Page modal) modal.OnBackPressed();
        else if (pageManager.GetCurrentPage() is Page page) page.OnBackPressed();
        else OnNoPageAndModal();
    }

    protected abstract void OnNoPageAndModal();
}
