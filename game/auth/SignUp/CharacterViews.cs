/*
 * Builds the character chooser's visual side: the card template, the content of the
 * change-character modal, and the camera behind the live preview. ChangeCharacterContent lays out
 * the preview image, the card row and the submit button, then adds a CharacterPanel wired to them;
 * that panel later creates its cards through the factory bound to Card. CharacterPreviewCamera
 * sits on the preview image's object and renders the stage into that image. Both components get
 * their fields right after being added, and must have them before their Start runs.
 */
using Game.UI.Settings;
using Platform.Engine.World;
using static Game.UI.UIViews;
using Camera = Platform.Engine.World.Camera;

namespace Game.Auth;

/// <summary>
/// The preview stage's camera: it sees only the stage's layer around "parentPlayerPreview" and draws into a picture
/// that the chooser's preview image shows. The picture is released with the image.
/// </summary>
public sealed class CharacterPreviewCamera : Behaviour
{
    public const string CameraName = "PlayerPreviewCamera";

#pragma warning disable IDE1006 // member names the chooser's template gives
    public RawImage? previewImage;
    /// <summary>
    /// The same 240 by 280 as the preview image in ChangeCharacterContent; a different ratio would
    /// distort the model.
    /// </summary>
    public (int Width, int Height) size = (240, 280);
    public float orthographicSize = 0.75f;
    /// <summary>
    /// Added to the stage's X and Y: a stage at (2, 1) puts the camera at (2, 1.55).
    /// </summary>
    public Vector2 offset = new(0, 0.55f);
    [InjectOptional] public Renderer? renderer;
#pragma warning restore IDE1006

    public Camera? PreviewCamera { get; private set; }
    public Texture? Target { get; private set; }

    /// <summary>
    /// Without a stage object nothing is created: PreviewCamera and Target stay null and the image
    /// gets no texture.
    /// </summary>
    protected override void Start()
    {
        if (World.Find(CharacterPanel.PreviewParentName) is not { } stage) return;
        // The camera gets an object of its own, not one under the preview image, which is why
        // OnDestroy has to remove it explicitly.
        var go = World.CreateObject(CameraName);
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Zero alpha keeps the area around the model transparent, so the modal's panel shows
        // through.
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        // The mask comes from the stage object's own layer, so a model has to be on that layer to
        // appear in the picture.
        camera.CullingMask = LayerMask.GetMask(Layers.LayerToName(stage.Layer));
        camera.OrthographicSize = orthographicSize;
        var p = stage.Transform.Position;
        // Depth is fixed at -10 and does not follow the stage's Z.
        go.Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, -10);
        Target = renderer?.CreateRenderTarget(size.Width, size.Height, "player preview");
        camera.TargetTexture = Target;
        if (previewImage is not null) previewImage.Texture = Target;
        PreviewCamera = camera;
    }

    /// <summary>
    /// The image drops the texture and the camera is destroyed before the render target is
    /// disposed, so neither is left drawing with a released one. The camera may already be gone,
    /// hence the IsDestroyed check.
    /// </summary>
    protected override void OnDestroy()
    {
        if (previewImage is not null) previewImage.Texture = null;
        if (PreviewCamera is { IsDestroyed: false } camera) EngineObject.Destroy(camera.GameObject);
        PreviewCamera = null;
        // Render targets hold GPU memory: a modal opened many times must not leave them behind.
        Target?.Dispose();
        Target = null;
    }
}

/// <summary>The character chooser's templates: its cards and its content inside the change-character modal.</summary>
public static class CharacterViews
{
    public const string SubmitText = "انتخاب کاراکتر";
    public const string LoadingText = "در حال بارگذاری…";

    static readonly Color Surface = Hex("#ECEFF1");

    /// <summary>
    /// Bound as the method behind CharacterCard.Factory. The green mark fills the card and the
    /// white inner panel covers all but its rim, so selecting a card shows as a green frame.
    /// </summary>
    public static CharacterCard Card(DiContainer c, CharacterCard.CharacterCardModel model)
    {
        var world = c.Resolve<EngineWorld>();
        var go = Template(world, "CharacterCard", new Vector2(130, 150));
        Sized(go, 130, 150);
        var background = AddPanel(go, Surface);
        var selected = NewObject(world, "selected", go.Transform, Vector2.Zero);
        var selectedRect = selected.GetComponent<RectTransform>()!;
        selectedRect.StretchToParent();
        var mark = AddPanel(selected, Green);
        // The decorative layers ignore raycasts, leaving clicks to the background, which is the
        // toggle's target graphic.
        mark.RaycastTarget = false;
        var inner = NewObject(world, "inner", go.Transform, Vector2.Zero);
        var innerRect = inner.GetComponent<RectTransform>()!;
        innerRect.StretchToParent();
        // Insets the white panel by 6 on each side: a 130 by 150 card leaves 118 by 138, so the
        // frame is 6 wide and the 104 by 124 portrait fits inside with 7 to spare on each side.
        innerRect.OffsetMin = new Vector2(6, 6);
        innerRect.OffsetMax = new Vector2(-6, -6);
        AddPanel(inner, White).RaycastTarget = false;
        var imageGo = NewObject(world, "image", go.Transform, new Vector2(104, 124));
        var image = imageGo.AddComponent<RawImage>();
        image.RaycastTarget = false;
        // Hidden until CharacterCard.LoadSprite has a texture for it; the loading label stands in
        // meanwhile.
        imageGo.SetActive(false);
        var loading = CentredLabel(world, go.Transform, "loading", 40, Hex("#90A4AE"), bold: true, text: "…");
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        // Ties the green mark to the toggle's state, so the frame follows the selection without
        // code in CharacterCard.
        toggle.Graphic = mark;
        var card = go.AddComponent<CharacterCard>();
        card.image = image;
        card.toggle = toggle;
        card.loading = loading.GameObject;
        card.data = model;
        return Finish(c, go, card);
    }

    /// <summary>Fills the change-character modal's panel with the chooser: the preview, the cards and the submit button.</summary>
    public static void ChangeCharacterContent(ChangeCharacterPanel host, RectTransform panel)
    {
        var world = panel.World;
        var stage = NewObject(world, "preview", panel.Transform, new Vector2(0, 280));
        stage.AddComponent<LayoutElement>().PreferredHeight = 280;
        var previewGo = NewObject(world, "previewImage", stage.Transform, new Vector2(240, 280));
        var preview = previewGo.AddComponent<RawImage>();
        preview.RaycastTarget = false;
        var loading = Text(world, stage.Transform, "loading", "", 26, Hex("#607D8B"));
        loading.RectTransform.StretchToParent();
        loading.VerticalAlignment = VerticalAlign.Middle;
        loading.Text = LoadingText;
        // Placed on the image's own object, so closing the modal destroys both together and
        // releases the render target.
        var previewCamera = previewGo.AddComponent<CharacterPreviewCamera>();
        previewCamera.previewImage = preview;

        var cardsGo = NewObject(world, "cards", panel.Transform, new Vector2(0, 160));
        cardsGo.AddComponent<LayoutElement>().PreferredHeight = 160;
        Horizontal(cardsGo, 14, control: false);
        // CharacterPanel parents its cards here and takes child 0 as the initial selection, so
        // this object should hold nothing but cards.
        var group = cardsGo.AddComponent<ToggleGroup>();

        var buttonRow = Row(world, panel.Transform, "buttons", 76);
        var submit = AddClickingButton(world, buttonRow, "submit", new Vector2(380, 76), Green, White, 30);
        // Includes inactive children. The button must contain a label, since the next line uses it
        // without a null check.
        var label = submit.GetComponentInChildren<Label>(true)!;
        label.Text = SubmitText;
        var busy = BusyDots(world, submit);

        var chooser = panel.GameObject.AddComponent<CharacterPanel>();
        // Setting the host is what makes CharacterPanel act as a chooser; with it null, the panel
        // would skip itself as a sign-up step.
        chooser.changePanel = host;
        chooser.previewImage = preview;
        chooser.loading = loading.GameObject;
        chooser.toggleGroup = group;
        chooser.submitButton = submit;
        chooser.submitLabel = label.GameObject;
        // Must start inactive, because Submit ignores presses while this object is active.
        chooser.buttonAnimation = busy.GameObject;
    }
}
