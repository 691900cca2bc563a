
/*
 * Shows a general notice and reports its outcome through callbacks. The installer binds the
 * factory, which hands each Data to Template or to a builder given in its place. Template builds
 * the widgets and stores them and the data on the modal, and Start then fills the texts and wires
 * the buttons. Texts are read once in Start, so they must be set before it; callbacks are read
 * from data at click time, so the chained setters also work later.
 */
#pragma warning disable IDE1006 // template field names the screens' data gives

namespace Game.UI.Dialogs;

/// <summary>A general modal: a title, a body, an action button and a close button.</summary>
public sealed class NoticeModal : Modal
{
    public sealed class Data
    {
        public string? Title, Body, ActionText;
        public Action? OnAction, OnClose;
        public bool DestroyOnAction;
    }

    public Data data = new();
    public Label? title, body, actionButtonText;
    public Button? actionButton, closeButton;

    protected override void Start()
    {
        base.Start();
        // Checked again after the base call, so a modal already closing or destroyed gets no texts
        // or listeners.
        if (IsDestroyed || IsClosing) return;
        if (title is not null) title.Text = data.Title ?? "";
        if (body is not null) body.Text = data.Body ?? "";
        if (actionButtonText is not null) actionButtonText.Text = data.ActionText ?? "";
        if (closeButton is not null)
        {
            closeButton.OnClick.RemoveAllListeners();
            closeButton.OnClick.AddListener(Close);
        }
        if (actionButton is not null)
        {
            actionButton.OnClick.RemoveAllListeners();
            // The action runs first, then the optional close, so OnAction is called before
            // OnClose. Without DestroyOnAction the modal stays open and each further click runs
            // the action again.
            actionButton.OnClick.AddListener(() =>
            {
                data.OnAction?.Invoke();
                if (data.DestroyOnAction) Close();
            });
        }
    }

    void Close()
    {
        // If OnAction already destroyed the modal, this stops OnClose from running for it.
        if (IsDestroyed || IsClosing) return;
        data.OnClose?.Invoke();
        Destroy();
    }

    /// <summary>
    /// Replaces an earlier handler instead of adding to it, and writes to the Data object the
    /// caller passed in.
    /// </summary>
    public NoticeModal OnClose(Action action)
    {
        data.OnClose = action;
        return this;
    }

    public NoticeModal OnAction(Action action)
    {
        data.OnAction = action;
        return this;
    }

    public NoticeModal DestroyOnAction()
    {
        data.DestroyOnAction = true;
        return this;
    }

    public sealed class Factory : PlaceholderFactory<Data, NoticeModal>;

    /// <summary>The default template: title, body, then the action and close buttons side by side.</summary>
    public static NoticeModal Template(DiContainer c, Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = UIViews.ModalView<NoticeModal>(c, "NoticeModal", 720);
        var title = UIViews.AddLabel(world, panel.Transform, "title", 32, UIViews.TextDark, bold: true, height: 56);
        var body = UIViews.AddLabel(world, panel.Transform, "body", 26, UIViews.TextDark);
        body.GameObject.AddComponent<LayoutElement>();
        var (action, close) = UIViews.ActionAndClose(world, panel.Transform);
        m.data = data;
        m.title = title;
        m.body = body;
        m.actionButton = action;
        m.actionButtonText = action.GetComponentInChildren<Label>(true);
        m.closeButton = close;
        return UIViews.Finish(c, root, m);
    }
}

/// <summary>Binds the notice modal's factory to its template.</summary>
public sealed class NoticeModalInstaller(Func<DiContainer, NoticeModal.Data, NoticeModal>? noticeModal = null) : IInstaller
{
    [Inject] DiContainer Container { get; set; } = null!;

    public void InstallBindings() =>
        Container.BindFactory<NoticeModal.Data, NoticeModal, NoticeModal.Factory>()
            .FromMethod((c, d) => (noticeModal ?? NoticeModal.Template)(c, d));
}
