#if PARK_AUTOMATION
using Game.Cosmetics;
using Game.Shop;
using Platform.UI.Automation;
using Game.Screens.Shop;

namespace Game.Composition.Qa;

/// <summary>
/// The pet preview's test screen for the automation driver: the signed-in account's character with a pet beside it,
/// filmed on the preview stage and shown full screen over the HUD, built by the "Game" scene's preview factory.
/// </summary>
public sealed class PetPreviewScreen(EngineWorld world)
{
    public const string Title = "پیش‌نمایش پت";

    private GameObject? _screen;
    private PetPreview? _preview;
    private bool _loaded;

    /// <summary>Opens the screen with <paramref name="petKey"/>, replacing one that is open; false outside the "Game" scene.</summary>
    [AutomationProcedure("OpenPetPreview")]
    public bool OpenPetPreview(string petKey)
    {
        Close();
        if (Scene() is not { } c || c.TryResolve<PetPreview.Factory>() is not { } factory) return false;
        // Over the pages, where full-screen views hang.
        var pages = world.FindObjectsOfType<PageManager>().FirstOrDefault(x => !x.IsDestroyed);
        if (pages is null) return false;
        _screen = UIViews.NewObject(world, "PetPreviewScreen", pages.Transform, Vector2.Zero);
        _screen.Layer = Layers.UI;
        _screen.GetComponent<RectTransform>()!.StretchToParent();
        _screen.AddComponent<Image>().Color = UIViews.Hex("#ECEFF4");
        var picture = UIViews.NewObject(world, "picture", _screen.Transform, new Vector2(600, 600)).AddComponent<RawImage>();
        picture.RaycastTarget = false;
        var title = UIViews.Text(world, _screen.Transform, "title", Title, 40, UIViews.TextDark, bold: true);
        title.RectTransform.SizeDelta = new Vector2(600, 72);
        title.RectTransform.AnchoredPosition = new Vector2(0, 300);
        c.TryResolve<PreviewStage>()?.Show(picture);
        _loaded = false;
        _preview = factory.Create(petKey ?? "", CancellationToken.None, () => _loaded = true);
        if (world.Find(PreviewPanel.StageName) is { } stage) _preview.Transform.SetParent(stage.Transform, worldPositionStays: false);
        return true;
    }

    /// <summary>What the screen shows: whether the character and the pet stand there, the name, and whether the load ended.</summary>
    [AutomationProcedure("GetPetPreview")]
    public Dictionary<string, object?> GetPetPreview()
    {
        if (_preview is { IsDestroyed: false } p) Film(p);
        return new()
        {
            ["open"] = _screen is { IsDestroyed: false },
            ["loaded"] = _loaded,
            ["character"] = _preview?.Character is { IsDestroyed: false },
            ["pet"] = _preview?.Spawner is { IsDestroyed: false } s && s.Transform.ChildCount > 0,
            ["name"] = _preview?.name?.Text,
        };
    }

    /// <summary>Closes the screen and its preview.</summary>
    [AutomationProcedure("ClosePetPreview")]
    public void Close()
    {
        if (_preview is { IsDestroyed: false } p) EngineObject.Destroy(p.GameObject);
        if (_screen is { IsDestroyed: false } s) EngineObject.Destroy(s);
        _preview = null;
        _screen = null;
    }

    // Models arrive over several frames; each read puts what has arrived on the stage's layer.
    private static void Film(PetPreview p) => StageLayer.Apply(p.Transform);

    private Platform.Core.DI.DiContainer? Scene()
    {
        foreach (var scene in world.FindObjectsOfType<SceneInstaller>())
            if (!scene.IsDestroyed && scene.SceneContainer is { } c) return c;
        return null;
    }
}
#endif
