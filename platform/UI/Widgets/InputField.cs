/*
 * Implements an editable text field on top of a TextEditModel, which holds the text, caret and
 * selection anchor. Pointer, key and text-input handlers change the model, then UpdateLabel pushes
 * DisplayText to the label, sets the placeholder and calls UpdateCaretGraphics. That method places
 * two SelectionHighlight overlays, one behind the label for the selection and one in front for the
 * caret. Focus and DeactivateInputField bracket an editing session: the first turns text input on
 * and remembers the text for Escape, the second turns it off and raises OnEndEdit. LateUpdate
 * places the overlays again whenever the label's mesh version changes.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Events;
using Platform.UI.Graphics;
using R3;

namespace Platform.UI.Widgets;

/// <summary>Quads over selected text (and the caret) in a label's local space.</summary>
public sealed class SelectionHighlight : Graphic
{
    readonly List<Rect> _rects = new();

    /// <summary>
    /// Copies the rectangles into the component's own list and asks for a new mesh. The list is
    /// cleared before the copy, so passing Rects back in would leave it empty.
    /// </summary>
    public void SetRects(IEnumerable<Rect> rects)
    {
        _rects.Clear();
        _rects.AddRange(rects);
        SetVerticesDirty();
    }

    public IReadOnlyList<Rect> Rects => _rects;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var c = VertexColor;
        foreach (var r in _rects) mesh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, c);
    }
}

/// <summary>
/// A text field: typing (Persian through SDL text input, with composition shown), caret and selection by
/// mouse and keys in bidi text, limits and content types, clipboard, and the events value-changed (a stream that
/// starts with the current value), submit (Enter), end-edit (focus lost), selected, deselected and cancelled (Escape).
/// </summary>
public sealed class InputField : Selectable, IKeyboardHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler, IUpdateSelectedHandler
{
    readonly TextEditModel _model = new();
    /// <summary>
    /// The text as it was when focus was gained; Escape puts it back.
    /// </summary>
    string _originalText = "";
    /// <summary>
    /// Text the input method is still composing. It is shown at the caret but is not part of the
    /// model, so Text leaves it out.
    /// </summary>
    string _composition = "";
    /// <summary>
    /// _caretAlt is what the layout returned beside the index in the last hit test or visual move;
    /// it is handed back to the layout to place or move the caret.
    /// </summary>
    bool _focused, _readOnly, _caretAlt;
    Label? _textComponent;
    SelectionHighlight? _selection, _caret;

    public Label? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; UpdateLabel(); }
    }

    public Graphic? Placeholder { get; set; }

    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public float CaretWidth { get; set; } = 2;
    public bool RestoreOriginalTextOnEscape { get; set; } = true;
    public char AsteriskChar { get; set; } = '•';

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSelectEvent { get; } = new();
    public UIEvent<string> OnDeselectEvent { get; } = new();
    public UIEvent<string> OnCancelled { get; } = new();

    /// <summary>The current text first, then every change.</summary>
    public Observable<string> OnValueChangedAsObservable() => OnValueChanged.AsObservable(() => Text);
    public Observable<string> OnSubmitAsObservable() => OnSubmit.AsObservable();
    public Observable<string> OnEndEditAsObservable() => OnEndEdit.AsObservable();

    public TextEditModel Model => _model;

    public string Text
    {
        get => _model.Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string value, bool notify)
    {
        // Compares the model's text before and after the assignment, not the argument, so a value
        // that the model alters is judged by its result. Without focus the caret goes to the end.
        // When nothing changed, neither the label nor the listeners hear of it.
        var old = _model.Text;
        _model.Text = value ?? "";
        if (!_focused) _model.SetCaret(_model.Text.Length);
        if (string.Equals(old, _model.Text, StringComparison.Ordinal)) return;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_model.Text);
    }

    /// <summary>
    /// Assigning the text to itself runs the model's setter again under the new limit.
    /// OnValueChanged is not raised from here, even if the text changes.
    /// </summary>
    public int CharacterLimit { get => _model.CharacterLimit; set { _model.CharacterLimit = value; _model.Text = _model.Text; UpdateLabel(); } }
    public int LineLimit { get => _model.LineLimit; set { _model.LineLimit = value; _model.Text = _model.Text; UpdateLabel(); } }
    public bool MultiLine { get => _model.MultiLine; set => _model.MultiLine = value; }
    public ContentType ContentType { get => _model.ContentType; set { _model.ContentType = value; UpdateLabel(); } }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    public bool IsFocused => _focused;
    public int CaretPosition { get => _model.Caret; set { _model.SetCaret(value); UpdateLabel(); } }
    public int SelectionAnchorPosition { get => _model.Anchor; set { _model.Anchor = Math.Clamp(value, 0, Text.Length); UpdateLabel(); } }
    public int SelectionFocusPosition { get => _model.Caret; set { _model.SetCaret(value, true); UpdateLabel(); } }
    public string CompositionString => _composition;

    IClipboard Clipboard => UISystem.Get(World).Clipboard;

    // ---- focus ----

    /// <summary>Selects the field and gives it the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Select may already reach Focus through OnSelect; the direct call below then returns at
        // its guard.
        Select();
        Focus();
    }

    void Focus()
    {
        if (_focused) return;
        _focused = true;
        UISystem.Get(World).SetTextInput(true);
        // Must be taken before any edit of this session, since Escape restores it.
        _originalText = Text;
        _model.SelectAll();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared first, so that a second call, for example from OnDeselect while Escape or Enter
        // is being handled, returns at the guard and OnEndEdit is raised once per session.
        _focused = false;
        UISystem.Get(World).SetTextInput(false);
        _composition = "";
        // Setting the caret to where it is, without extending, drops the selection.
        _model.SetCaret(_model.Caret);
        UpdateLabel();
        OnEndEdit.Invoke(Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        OnSelectEvent.Invoke(Text);
        if (IsInteractable()) Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Editing ends before the base class and the deselect listeners run, so OnEndEdit comes
        // ahead of OnDeselectEvent.
        DeactivateInputField();
        base.OnDeselect(eventData);
        OnDeselectEvent.Invoke(Text);
    }

    public void OnUpdateSelected(BaseEventData eventData) { }

    // ---- pointer ----

    int HitIndex(Vector2 screen)
    {
        if (_textComponent is not { } label || label.GetLayout() is not { } layout) return Text.Length;
        var cam = label.Canvas?.EventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.RectTransform, screen, cam, out var local)) return _model.Caret;
        var p = label.LocalToLayout(local);
        // Masked text is divided into equal cells instead of being hit-tested: with a width of 80
        // and 8 characters a cell is 10 wide, so x = 35 gives index 3. Both Max calls keep the
        // divisors from being zero.
        if (IsMasked) return Math.Clamp((int)(p.X / MathF.Max(1, layout.Width / Math.Max(1, Text.Length))), 0, Text.Length);
        int i = layout.HitTest(p.X, p.Y, out _caretAlt);
        // The layout may include composed text, which makes it longer than Text, hence the cap.
        return Math.Min(i, Text.Length);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        // Gaining focus selects everything, so the caret must be set afterwards for the press to
        // land where the user pointed.
        if (!_focused) ActivateInputField();
        _model.SetCaret(HitIndex(eventData.Position));
        UpdateLabel();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.ClickCount >= 2 && _focused) { _model.SelectAll(); UpdateLabel(); }
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused) return;
        _model.SetCaret(HitIndex(eventData.Position), extendSelection: true);
        UpdateLabel();
    }

    // ---- keyboard ----

    public bool OnKey(KeyEventData e)
    {
        if (!_focused) return false;
        bool ctrl = (e.Modifiers & KeyModifiers.Ctrl) != 0, shift = (e.Modifiers & KeyModifiers.Shift) != 0;
        bool changed = false;
        switch (e.Key)
        {
            case Key.Escape:
                // Listeners get the edited text, then the old text is restored, so the OnEndEdit
                // that follows carries the restored text when RestoreOriginalTextOnEscape is on.
                OnCancelled.Invoke(Text);
                if (RestoreOriginalTextOnEscape) SetText(_originalText, true);
                CurrentEventSystem?.SetSelectedGameObject(null);
                DeactivateInputField();
                return true;
            case Key.Return or Key.KeypadEnter:
                // Enter adds a line in an editable multi-line field; with Ctrl, or when read-only,
                // it submits there too.
                if (MultiLine && !ctrl && !_readOnly) { changed = _model.Insert("\n"); break; }
                OnSubmit.Invoke(Text);
                DeactivateInputField();
                CurrentEventSystem?.SetSelectedGameObject(null);
                return true;
            case Key.Backspace when !_readOnly:
                changed = _model.Backspace();
                break;
            case Key.Delete when !_readOnly:
                changed = _model.Delete();
                break;
            case Key.Left:
            case Key.Right:
                MoveVisual(e.Key == Key.Right, shift);
                break;
            case Key.Home:
                _model.SetCaret(0, shift);
                break;
            case Key.End:
                _model.SetCaret(Text.Length, shift);
                break;
            case Key.A when ctrl:
                _model.SelectAll();
                break;
            case Key.C when ctrl:
                if (_model.HasSelection && !IsMasked) Clipboard.SetText(_model.SelectedText);
                break;
            case Key.X when ctrl:
                // With a selection present, a read-only field treats cut as copy, and a masked one
                // does neither.
                if (_model.HasSelection && !IsMasked) { Clipboard.SetText(_model.SelectedText); if (!_readOnly) changed = _model.Backspace(); }
                break;
            case Key.V when ctrl && !_readOnly:
                changed = _model.Insert(Clipboard.GetText());
                break;
            default:
                return false;
        }
        UpdateLabel();
        if (changed) OnValueChanged.Invoke(Text);
        return true;
    }

    void MoveVisual(bool right, bool extend)
    {
        var layout = IsMasked ? null : _textComponent?.GetLayout();
        // The layout's indices are usable just while it shows exactly Text; during composition the
        // two differ.
        if (layout is null || layout.Text != Text)
        {
            // Without a layout, right-to-left text moves backwards when going right.
            _model.MoveLogical(forward: !right, extend);
            return;
        }
        if (_model.HasSelection && !extend)
        {
            // An arrow without Shift collapses the selection to its edge on that side. Going right
            // in left-to-right text compares true with false and picks the end; in right-to-left
            // text the right-hand edge is the logical start.
            _model.SetCaret(right == layout.IsRightToLeft ? _model.SelectionStart : _model.SelectionEnd);
            return;
        }
        int next = layout.MoveVisual(_model.Caret, _caretAlt, right, out _caretAlt);
        _model.SetCaret(next, extend);
    }

    public void OnTextInput(string text)
    {
        if (!_focused || _readOnly) return;
        // Cleared before the insert, or DisplayText would show the composed and the committed text
        // together. The label is refreshed even if nothing was inserted, to remove the
        // composition.
        _composition = "";
        if (_model.Insert(text)) OnValueChanged.Invoke(Text);
        UpdateLabel();
    }

    public void OnComposition(string text, int start, int length)
    {
        if (!_focused || _readOnly) return;
        _composition = text;
        UpdateLabel();
    }

    // ---- drawing ----

    bool IsMasked => ContentType is ContentType.Password or ContentType.Pin;

    /// <summary>What the label shows: the text (masked for passwords), with any composition at the caret.</summary>
    public string DisplayText
    {
        get
        {
            var t = Text;
            // One mask character per char of the text, so caret indices mean the same in both
            // strings.
            if (IsMasked) t = new string(AsteriskChar, t.Length);
            if (_composition.Length > 0) t = t.Insert(Math.Min(_model.Caret, t.Length), _composition);
            return t;
        }
    }

    void UpdateLabel()
    {
        if (_textComponent is null) return;
        // Keeps typed markup as plain characters.
        _textComponent.RichText = false;
        _textComponent.Text = DisplayText;
        if (Placeholder is { } ph) ph.Enabled = Text.Length == 0 && _composition.Length == 0;
        UpdateCaretGraphics();
    }

    /// <summary>
    /// Returns the overlay in the field, making it on first use or after it was destroyed. It
    /// copies the label's anchors, pivot and size so that rectangles in the label's local space fit
    /// it unchanged.
    /// </summary>
    SelectionHighlight EnsureGraphic(ref SelectionHighlight? field, string name, bool behind)
    {
        if (field is { IsDestroyed: false }) return field;
        var label = _textComponent!;
        var go = World.CreateObject(name, label.Transform.Parent);
        go.Layer = label.GameObject.Layer;
        var rt = go.AddComponent<RectTransform>();
        var lrt = label.RectTransform;
        rt.Set(lrt.AnchorMin, lrt.AnchorMax, lrt.Pivot, lrt.AnchoredPosition, lrt.SizeDelta);
        int index = label.Transform.GetSiblingIndex();
        // Taking the label's own index pushes the label one up: with the label at 2, the selection
        // gets 2 and the label 3, and the caret then goes to 4.
        rt.Transform.SetSiblingIndex(behind ? index : index + 1);
        field = go.AddComponent<SelectionHighlight>();
        field.RaycastTarget = false;
        return field;
    }

    /// <summary>Caret and selection rectangles in the label's local space, from the text layer's geometry.</summary>
    public void UpdateCaretGraphics()
    {
        if (_textComponent is not { } label || !GameObject.ActiveInHierarchy) return;
        var sel = EnsureGraphic(ref _selection, "Selection", behind: true);
        var caret = EnsureGraphic(ref _caret, "Caret", behind: false);
        sel.Color = SelectionColor;
        caret.Color = CaretColor;
        var layout = label.GetLayout();
        if (!_focused || layout is null)
        {
            sel.SetRects([]);
            caret.SetRects([]);
            // A focused field with an empty label goes on without a layout, so that it still shows
            // a caret.
            if (!_focused || label.Text.Length > 0) return;
        }
        var rects = new List<Rect>();
        // The caret stands after the composed text: caret 3 with 2 composed characters gives 5,
        // capped at the label's length.
        int caretIndex = Math.Min(_model.Caret + (_composition.Length > 0 ? _composition.Length : 0), label.Text.Length);
        // Selection indices refer to Text, so they would mark the wrong characters while a
        // composition is shown.
        if (layout is not null && _model.HasSelection && _composition.Length == 0)
        {
            foreach (var r in layout.GetSelectionRects(_model.SelectionStart, _model.SelectionEnd))
            {
                var a = label.LayoutToLocal(r.Left, r.Bottom);
                var b = label.LayoutToLocal(r.Right, r.Top);
                // The corners are sorted because converting from layout to local space may swap
                // which one is lower.
                rects.Add(Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b)));
            }
        }
        sel.SetRects(rects);
        if (layout is not null)
        {
            var c = layout.GetCaret(caretIndex, _caretAlt);
            var top = label.LayoutToLocal(c.X, c.Top);
            var bottom = label.LayoutToLocal(c.X, c.Bottom);
            caret.SetRects([new Rect(top.X - CaretWidth / 2, bottom.Y, CaretWidth, top.Y - bottom.Y)]);
        }
        else
        {
            // No layout to ask: the caret stands at the right edge, centred vertically and one
            // font size high.
            var r = label.RectTransform.Rect;
            float x = r.XMax - CaretWidth;
            caret.SetRects([new Rect(x, r.Center.Y - label.FontSize / 2, CaretWidth, label.FontSize)]);
        }
    }

    /// <summary>The caret's rectangle in the label's local space (empty when not focused).</summary>
    public Rect CaretRect => _caret is { Rects.Count: > 0 } c ? c.Rects[0] : default;

    public IReadOnlyList<Rect> SelectionRects => _selection?.Rects ?? (IReadOnlyList<Rect>)Array.Empty<Rect>();

    int _seenMeshVersion = -1;

    /// <summary>Keeps caret and selection on the text when the label is laid out again (resized, re-wrapped).</summary>
    protected override void LateUpdate()
    {
        if (_textComponent is not { } label) return;
        // Called before the version is read, so a rebuild it causes is noticed in this same frame.
        label.GetMesh();
        if (label.MeshVersion == _seenMeshVersion) return;
        _seenMeshVersion = label.MeshVersion;
        UpdateCaretGraphics();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // UpdateCaretGraphics does nothing while the object is inactive, so the overlays are
        // brought up to date here.
        UpdateLabel();
    }
}
