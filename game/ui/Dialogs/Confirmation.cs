/*
 * Holds three kinds of pop-up: a plain confirm-or-cancel dialog, a confirmation that waits for
 * work to finish, and a queue of sliding messages. Both dialogs read their data in Start, so it
 * must be assigned before then. The waiting dialog does not follow the work itself: its confirm
 * action is expected to call SetLoading and later SetSuccessAndDestroy or SetError. The message
 * queue runs itself, each finished message starting the next.
 */
using Platform.UI.Tweens;

namespace Game.UI.Dialogs;

/// <summary>The style of a confirmation button.</summary>
public enum ConfirmType
{
    WhiteButton = 0,
    RedButton = 1,
    BlueButton = 2,
    GreenButton = 3,
}

/// <summary>The confirm-or-cancel dialog.</summary>
public static class Confirmation
{
    /// <summary>What a confirmation shows and does. An all-zero <see cref="confirmTextColor"/> keeps the template's colour.</summary>
    public sealed class Data
    {
        public string? header;
        public string? text;
        public string? cancelText;
        public string? confirmText;
        public Action? confirmAction;
        /// <summary>
        /// False by default, so the dialog stays open after confirm and the caller has to close it.
        /// </summary>
        public bool destroyOnConfirm;
        public Action? cancelAction;
        public ConfirmType confirmType = ConfirmType.WhiteButton;
        public ConfirmType cancelType = ConfirmType.WhiteButton;
        public Color confirmTextColor = new(0, 0, 0, 0);
        public Color cancelTextColor = new(0, 0, 0, 1);
    }

    public sealed class Model
    {
        public Func<DiContainer, Modal>? modalTemplate;
    }

    public sealed class Modal : Game.UI.Modal
    {
        public const int HEADER_PADDING_TOP_WITHOUT_HEADER = 16;
        public const int HEADER_PADDING_TOP_WITH_HEADER = 0;

        public Data data = new();
        public Label? message, headerText;
        public Button? cancelButton, confirmButton;
        public Sprite? greenBtn, redBtn, blueBtn, whiteBtn;
        public GameObject? headerObject;
        public VerticalLayoutGroup? layoutGroup;
        public ContentSizeFitter? contentSizeFitter;

        protected override void Awake() => contentSizeFitter ??= layoutGroup?.GetComponent<ContentSizeFitter>();

        protected override void Start()
        {
            base.Start();
            // The base Start may already have closed or destroyed the dialog; wiring the buttons
            // would then be pointless.
            if (IsDestroyed || IsClosing) return;
            if (message is not null) message.Text = data.text ?? "";
            Wire(confirmButton, data.confirmText, data.confirmTextColor, OnConfirm, data.confirmType);
            Wire(cancelButton, data.cancelText, data.cancelTextColor, OnCancel, data.cancelType);
            var hasHeader = !string.IsNullOrEmpty(data.header);
            if (headerObject is not null) headerObject.SetActive(hasHeader);
            if (hasHeader && headerText is not null) headerText.Text = data.header!;
            if (layoutGroup is not null)
            {
                var p = layoutGroup.Padding;
                // Only the top side changes: 16 without a header, to make up for the hidden header
                // object, and 0 with one.
                layoutGroup.Padding = p with { Top = hasHeader ? HEADER_PADDING_TOP_WITH_HEADER : HEADER_PADDING_TOP_WITHOUT_HEADER };
            }
            if (contentSizeFitter is not null) contentSizeFitter.VerticalFit = hasHeader ? FitMode.PreferredSize : FitMode.MinSize;
            // The header's own size settles in this frame; the content is rebuilt in the next.
            var group = layoutGroup;
            UISystem.Get(World).Tweens.DelayedCall(0, () =>
            {
                // The layout group may be missing from the template or destroyed by the time the
                // call runs.
                if (group is not { IsDestroyed: false }) return;
                // Under a minimum-size fit the message keeps the height its text needs at the panel's width.
                if (message?.GetComponent<LayoutElement>() is { } le)
                    le.MinHeight = message.GetPreferredValues(group.RectTransform.Width - group.Padding.Horizontal).Y;
                Extensions.RebuildLayout(group.RectTransform);
            }).SetLink(this);
        }

        void Wire(Button? button, string? label, Color color, Action onClick, ConfirmType type)
        {
            if (button is null) return;
            // Leaves the dialog's own handler as the one listener added from code, so a click runs
            // the action once.
            button.OnClick.RemoveAllListeners();
            if (button.GetComponentInChildren<Label>(true) is { } l)
            {
                l.Text = label ?? "";
                // An unset colour leaves the template's.
                if (!IsUnset(color)) l.Color = color;
            }
            button.OnClick.AddListener(onClick);
            var sprite = type switch
            {
                ConfirmType.WhiteButton => whiteBtn,
                ConfirmType.RedButton => redBtn,
                ConfirmType.BlueButton => blueBtn,
                ConfirmType.GreenButton => greenBtn,
                _ => throw new ArgumentOutOfRangeException("confirmType", type, "Invalid confirm type"),
            };
            // A missing sprite keeps the template's image. A type outside the enum has already
            // thrown above.
            if (sprite is not null && button.Image is { } img) img.Sprite = sprite;
        }

        /// <summary>
        /// Alpha counts too: the default confirm colour (0, 0, 0, 0) sums to 0 and is unset, while
        /// the default cancel colour (0, 0, 0, 1) sums to 1 and is applied as black.
        /// </summary>
        static bool IsUnset(Color c) => c.R * c.R + c.G * c.G + c.B * c.B + c.A * c.A < Color.EqualitySquaredDistance;

        void OnCancel()
        {
            // The action runs before the dialog goes, so an exception in it leaves the dialog
            // open.
            data.cancelAction?.Invoke();
            Destroy();
        }

        void OnConfirm()
        {
            data.confirmAction?.Invoke();
            // The action may have destroyed the dialog itself, hence the second check.
            if (data.destroyOnConfirm && !IsDestroyed) Destroy();
        }

        public sealed class Factory : PlaceholderFactory<Data, Modal>;
    }
}

/// <summary>A confirmation whose action takes time: loading after confirm, then a result or an error.</summary>
public sealed class AsyncConfirmationModal : Modal
{
    public sealed class Data
    {
        public string? Title, Description, ConfirmButtonText, CancelButtonText;
        public Action? OnConfirm, OnCancel;
        /// <summary>
        /// In milliseconds; SetSuccessAndDestroy divides by 1000, so the default keeps the result
        /// on show for 2 s.
        /// </summary>
        public int DestroyDelay = 2000;
    }

    public Data data = new();
    public Label? description, title, error, result, confirmBtn, cancelBtn;
    public GameObject? errorSection, resultSection, confirmBtnPivots, cancelBtnObject;
    public Button? confirmBtnObj, cancelButton;
    public RectTransform? buttonLayouts, textsLayouts;
    /// <summary>
    /// While true, Confirm and Cancel return at once. SetLoading sets it and SetError clears it,
    /// while success leaves it set until the dialog is destroyed.
    /// </summary>
    public bool isLoading;

    protected override void Start()
    {
        base.Start();
        if (IsDestroyed || IsClosing) return;
        if (description is not null) description.Text = data.Description ?? "";
        if (title is not null) title.Text = data.Title ?? "";
        if (confirmBtn is not null) confirmBtn.Text = data.ConfirmButtonText ?? "";
        if (cancelBtn is not null) cancelBtn.Text = data.CancelButtonText ?? "";
        confirmBtnObj?.OnClick.AddListener(Confirm);
        cancelButton?.OnClick.AddListener(Cancel);
    }

    public void Confirm()
    {
        if (isLoading) return;
        // Clears the outcome of an earlier attempt, since after an error the player may confirm
        // again.
        errorSection?.SetActive(false);
        resultSection?.SetActive(false);
        Extensions.RebuildLayout(textsLayouts);
        // Loading is not entered here; the action has to call SetLoading if a second click must be
        // kept out.
        data.OnConfirm?.Invoke();
    }

    public void Cancel()
    {
        if (isLoading) return;
        data.OnCancel?.Invoke();
        Destroy();
    }

    public void SetLoading()
    {
        isLoading = true;
        if (confirmBtnObj is not null) confirmBtnObj.Interactable = false;
        confirmBtn?.GameObject.SetActive(false);
        cancelBtnObject?.SetActive(false);
        // Shown in place of the confirm label while loading, and hidden again by SetError.
        confirmBtnPivots?.SetActive(true);
        Extensions.RebuildLayout(buttonLayouts);
    }

    public void SetSuccessAndDestroy(string message)
    {
        resultSection?.SetActive(true);
        if (result is not null) result.Text = message;
        Extensions.RebuildLayout(textsLayouts);
        // Linked to the dialog, so the delayed call is dropped if the dialog is destroyed earlier.
        UISystem.Get(World).Tweens.DelayedCall(data.DestroyDelay / 1000f, Destroy).SetLink(this);
    }

    public void SetError(string message)
    {
        // Undoes SetLoading step by step, so that the player can try again or cancel.
        isLoading = false;
        if (confirmBtnObj is not null) confirmBtnObj.Interactable = true;
        confirmBtn?.GameObject.SetActive(true);
        confirmBtnPivots?.SetActive(false);
        errorSection?.SetActive(true);
        if (error is not null) error.Text = message;
        cancelBtnObject?.SetActive(true);
        Extensions.RebuildLayout(textsLayouts);
    }

    public sealed class Factory : PlaceholderFactory<Data, AsyncConfirmationModal>;
}

/// <summary>Short messages that slide in one after another, 5 s each.</summary>
public sealed class MessageBoxManager : Behaviour
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    public readonly record struct ShowMessageRequest(string message, float width);
#pragma warning restore IDE1006

    public Transform? boxSpawnTransform;
    public Func<MessageBoxManager, Message>? messageTemplate;
    public readonly List<ShowMessageRequest> MessageRequests = new();
    public bool isRunning;

    public void ShowMessage(string message, float width)
    {
        MessageRequests.Add(new ShowMessageRequest(message, width));
        // While a message is on show the new one only waits in the list; the running sequence
        // picks it up when it completes.
        if (!isRunning) StartShowMessages();
    }

    /// <summary>
    /// Takes the oldest request and shows it. ShowMessage calls this only when nothing is running;
    /// a call during a message would start a second one alongside it.
    /// </summary>
    public void StartShowMessages()
    {
        if (MessageRequests.Count == 0) { isRunning = false; return; }
        // Without a template nothing can be shown, so the waiting requests are dropped and the
        // queue goes idle.
        if (messageTemplate is null) { MessageRequests.Clear(); isRunning = false; return; }
        isRunning = true;
        var request = MessageRequests[0];
        MessageRequests.RemoveAt(0);
        var msg = messageTemplate(this);
        msg.Transform.SetParent(Transform, false);
        if (boxSpawnTransform is not null) msg.Transform.Position = boxSpawnTransform.Position;
        if (msg.messageText is not null) msg.messageText.Text = request.message;
        // A template without a separate box slides as a whole, by its own rectangle.
        var box = msg.boxTransform ?? msg.GetComponent<RectTransform>()!;
        var tw = UISystem.Get(World).Tweens;
        box.AnchoredPosition = msg.startPosition;
        // One second in, three at rest and one out make 5 s, so of two messages requested together
        // the second starts about 5 s after the first.
        tw.Sequence()
            .Append(box.DOAnchorPos(msg.endPosition, 1f))
            .AppendInterval(3f)
            .Append(box.DOAnchorPos(msg.startPosition, 1f))
            .Tween.SetLink(this)
            .OnComplete(() =>
            {
                // isRunning stays true from one message to the next and turns false only when this
                // call finds the list empty.
                StartShowMessages();
                if (!msg.IsDestroyed) EngineObject.Destroy(msg.GameObject);
            });
    }
}

/// <summary>One message of the message box.</summary>
public sealed class Message : Behaviour
{
    public Label? messageText;
    public RectTransform? boxTransform;
    public Vector2 endPosition, startPosition;
}
