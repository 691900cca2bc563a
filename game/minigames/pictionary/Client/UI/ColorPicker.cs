
#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>The drawer's palette: the selected colour and the presets it is chosen from.</summary>
public interface IColorPickerVM
{
    ReadOnlyReactiveProperty<Color> SelectedColor { get; }

    IReadOnlyList<Color> Presets { get; set; }

    void Select(Color color);
}

public sealed class ColorPickerVM : IColorPickerVM, IDisposable
{
    private readonly ReactiveProperty<Color> _selected;

    public ColorPickerVM() : this([], null) { }

    public ColorPickerVM(IReadOnlyList<Color> presets, Color? initial = null)
    {
        Presets = presets;
        _selected = new ReactiveProperty<Color>(initial ?? (presets.Count > 0 ? presets[0] : Color.Black));
    }

    public ReadOnlyReactiveProperty<Color> SelectedColor => _selected;

    public IReadOnlyList<Color> Presets { get; set; }

    public void Select(Color color) => _selected.Value = color;

    public void Dispose() => _selected.Dispose();
}

/// <summary>
/// A row of exclusive toggles, one per preset; the toggle that turns on selects its preset. A preset whose alpha is 0
/// erases, and its button shows the colour opaque.
/// </summary>
public sealed class ColorPickerView : Component
{
    /// <summary>The eight colours, in button order.</summary>
    public static readonly IReadOnlyList<Color> DefaultPresets =
    [
        new(0, 0, 0, 1),
        new(1, 1, 1, 1),
        new(1, 0, 0, 1),
        new(0, 1, 0, 1),
        new(0, 0, 1, 1),
        new(1, 235 / 255f, 4 / 255f, 1),
        new(1, 165 / 255f, 0, 1),
        new(160 / 255f, 32 / 255f, 240 / 255f, 1),
    ];

    /// <summary>The eraser our table's palette ends with: white on its button, transparent on the board.</summary>
    public static readonly Color Eraser = new(1, 1, 1, 0);

    /// <summary>Our table's palette: the eight colours, then the eraser.</summary>
    public static IReadOnlyList<Color> TablePresets => [.. DefaultPresets, Eraser];

    [Inject(Optional = true)] public IColorPickerVM? vm;
    public List<Color> presetColors = [.. DefaultPresets];
    public ToggleGroup? toggleGroup;
    public List<Toggle> presetButtons = [];
    private readonly CompositeDisposable disposables = new();
    private bool made;

    /// <summary>The selected colour; a reader before the view's start builds the palette first.</summary>
    public ReadOnlyReactiveProperty<Color>? SelectedColor
    {
        get
        {
            Make();
            return vm?.SelectedColor;
        }
    }

    protected override void Start()
    {
        base.Start();
        Make();
    }

    // Fields of a template are filled after its components wake, so the palette is built at start or at the first read.
    private void Make()
    {
        if (made) return;
        made = true;
        if (vm is not null) vm.Presets = presetColors;
        else vm = new ColorPickerVM(presetColors);
        var count = Math.Min(presetButtons.Count, presetColors.Count);
        for (var i = 0; i < count; i++)
        {
            var toggle = presetButtons[i];
            var preset = presetColors[i];
            if (toggleGroup is not null) toggle.Group = toggleGroup;
            if (FirstChildImage(toggle) is { } image) image.Color = preset.A == 0 ? preset.WithAlpha(1) : preset;
            if (IsExactly(preset, Color.Black)) toggle.IsOn = true;
            var picker = vm;
            Action<bool> listener = on =>
            {
                if (on) picker.Select(preset);
            };
            toggle.OnValueChanged.AddListener(listener);
            disposables.Add(Disposable.Create(() => toggle.OnValueChanged.RemoveListener(listener)));
        }
    }

    private static bool IsExactly(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static Image? FirstChildImage(Toggle toggle) =>
        toggle.Transform.ChildCount > 0 ? toggle.Transform.GetChild(0).GameObject.GetComponent<Image>() : null;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        disposables.Dispose();
    }
}
