
/*
 * Builds two separate UI canvases in code, one for the dimming background and one for the
 * connection snack, and publishes the objects other code drives through two properties. Build is
 * the single entry point and does its work once. Root makes each canvas and exempts it from scene
 * unloading, while Marker and BottomCentre place the slide's end points in the same coordinates as
 * the panel that moves between them.
 */
namespace Game.Net;

/// <summary>
/// The client's connection views, kept across scene loads: the dimming background the reconnect notice shows over
/// (between the loading screen and the snacks) and the connection snack that slides up from the bottom edge, above
/// the screen managers. Built once the container has started; the HUD's reconnect view finds the background here.
/// </summary>
public sealed class ConnectionHud
{
    public const int BackgroundSortOrder = 1500;
    public const int SnackSortOrder = 2500;

    /// <summary>
    /// Null until Build runs. This is the dim child, not its canvas root, so showing or hiding it
    /// leaves the root active.
    /// </summary>
    public GameObject? Background { get; private set; }

    public ConnectorSnackView? Snack { get; private set; }

    public void Build(DiContainer container, EngineWorld world)
    {
        // Background doubles as the built flag; without this check a second call would add another
        // pair of canvases that outlive scene loads.
        if (Background is not null) return;
        var size = UISystem.Get(world).ScreenSize;

        var dimRoot = Root(world, "ReconnectBackground", size, BackgroundSortOrder);
        var dim = UIViews.NewObject(world, "dim", dimRoot.Transform, size);
        dim.GetComponent<RectTransform>()!.StretchToParent();
        var image = dim.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.55f);
        dim.SetActive(false);
        Background = dim;

        // Kept inactive until the view's fields, injection and signal bus are in place, so it is
        // not live half-wired.
        var snackRoot = Root(world, "ConnectorSnack", size, SnackSortOrder);
        snackRoot.SetActive(false);
        // With a bottom pivot, -420 puts the panel's lower edge 420 units below the screen, hiding
        // any panel up to 420 tall; 24 is its resting gap.
        var outer = Marker(world, snackRoot.Transform, "outerPosition", -420);
        var inner = Marker(world, snackRoot.Transform, "innerPosition", 24);
        var panel = UIViews.NewObject(world, "mainSnack", snackRoot.Transform, new Vector2(640, 0));
        var rect = panel.GetComponent<RectTransform>()!;
        BottomCentre(rect, 24);
        UIViews.AddPanel(panel, UIViews.SnackColor);
        var column = UIViews.Column(panel, 20, 8);
        UIViews.FitHeight(panel);
        var title = UIViews.AddLabel(world, panel.Transform, "title", 28, UIViews.White, bold: true);
        var body = UIViews.AddLabel(world, panel.Transform, "body", 24, UIViews.White);
        var button = UIViews.AddButton(world, panel.Transform, "button", new Vector2(240, 56), UIViews.Green, UIViews.White);

        var view = snackRoot.AddComponent<ConnectorSnackView>();
        view.titleText = title;
        view.bodyText = body;
        view.button = button;
        // Passing true includes inactive objects, needed because the snack root is still inactive
        // here.
        view.buttonText = button.GetComponentInChildren<Label>(true);
        view.mainSnack = rect;
        view.outerPosition = outer;
        view.innerPosition = inner;
        container.InjectHierarchy(snackRoot);
        if (container.TryResolve<Platform.Core.Signals.SignalBus>() is { } bus) view.Attach(bus);
        snackRoot.SetActive(true);
        Snack = view;
    }

    private static GameObject Root(EngineWorld world, string name, Vector2 size, int sortOrder)
    {
        var go = world.CreateObject(name);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().SizeDelta = size;
        go.AddComponent<UICanvas>().SortingOrder = sortOrder;
        go.AddComponent<Platform.UI.Events.GraphicRaycaster>();
        world.DontDestroyOnLoad(go);
        return go;
    }

    private static RectTransform Marker(EngineWorld world, Transform parent, string name, float y)
    {
        var rect = UIViews.NewObject(world, name, parent, new Vector2(640, 10)).GetComponent<RectTransform>()!;
        BottomCentre(rect, y);
        return rect;
    }

    private static void BottomCentre(RectTransform rect, float y)
    {
        // Anchors and pivot share the bottom centre, so y is the gap between the two bottom edges
        // and a taller panel grows upward.
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(0, y);
    }
}
