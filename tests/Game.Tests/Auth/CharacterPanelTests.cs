/*
 * Tests the skin chooser inside the change-character modal: card order, preview loading, saving
 * and closing. A test calls Own to fill the inventory, usually Wear to set the worn skin, and then
 * Open to create the modal and step it until its cards exist. Preview models appear under
 * `_stage`, where the tests read them by name. HeldSkins supplies those models and can keep loads
 * pending, which lets a test click or close while a load is still running.
 */
using Game.Auth;
using Game.Content;
using Game.Player.Skin;
using Game.Screens.Settings;
using Game.Shop;
using Game.UI.Settings;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using Tools.StubBackend;
using static Game.Tests.Shop.ShopHarness;
using SnackWithText = Game.UI.Snacks.SnackWithText;

namespace Game.Tests.Auth;

/// <summary>Skin models from in-memory templates; loads can be held and released in any order; unknown ids fail.</summary>
public sealed class HeldSkins : ISkinModelSource
{
    readonly TemplateLibrary _templates;
    /// <summary>
    /// The ids that have a template; LoadPrefab fails for others, even when the inventory says they
    /// are owned.
    /// </summary>
    public static readonly string[] Known = ["red", "blue", "green"];

    /// <param name="recordClips">The models carry a <see cref="RecordedClipSlots"/> in place of the clip setter.</param>
    public HeldSkins(EngineWorld world, bool recordClips = false)
    {
        var files = new MemoryDataSource();
        // The component type is written into the template by name, so the chosen name must be in
        // the registry passed to the TemplateLibrary below.
        var slots = recordClips ? nameof(RecordedClipSlots) : "AnimationClipSetter";
        foreach (var id in Known)
            files.Add(Path(id), $$$"""{"root": {"name": "skin-{{{id}}}", "components": [{"type": "{{{slots}}}"}], "children": [{"name": "body"}]}}""");
        _templates = new TemplateLibrary(files, Game.Composition.GameComponents.Registry().Register<RecordedClipSlots>());
    }

    /// <summary>Each skin's own clips, as its content would give them; none by default.</summary>
    public Dictionary<string, SkinLoader.AnimationModel> Clips { get; } = new(StringComparer.Ordinal);

    static string Path(string id) => $"skins/{id}.template.json";

    /// <summary>
    /// While true, a load of a known skin stays pending in Held until its gate is completed; a load
    /// begun earlier is unaffected.
    /// </summary>
    public bool Hold { get; set; }
    public List<(string Id, TaskCompletionSource<Template?> Gate)> Held { get; } = [];

    public Task<Template?> LoadPrefab(string skinId)
    {
        // Returns a failed task instead of throwing, so the caller meets the error when it awaits
        // the load.
        if (!Known.Contains(skinId)) return Task.FromException<Template?>(new ContentTableException($"no skin with the id '{skinId}'"));
        var template = _templates.Load(Path(skinId));
        if (!Hold) return Task.FromResult<Template?>(template);
        var gate = new TaskCompletionSource<Template?>();
        Held.Add((skinId, gate));
        return gate.Task;
    }

    /// <summary>
    /// Completes at once whether or not Hold is set; a skin without an entry in Clips gets an empty
    /// model.
    /// </summary>
    public Task<SkinLoader.AnimationModel> LoadAnimation(string skinId) => Task.FromResult(Clips.GetValueOrDefault(skinId) ?? new SkinLoader.AnimationModel());

    /// <summary>
    /// Completes the gates in the order the loads were requested. Code awaiting a gate may run
    /// inside SetResult, so the tests call this within `_f.Act`.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var (id, gate) in Held) gate.SetResult(_templates.Load(Path(id)));
        Held.Clear();
    }
}

/// <summary>A model's clip slots that keep what they were given.</summary>
public sealed class RecordedClipSlots : Behaviour, ISkinClipSlots
{
    /// <summary>
    /// One entry per call, in call order, with null kept where no clip was given.
    /// </summary>
    public List<(Platform.Engine.Animation.AnimationClip? Idle, Platform.Engine.Animation.AnimationClip? Run)> Given { get; } = [];

    public void SetIdleAndRun(Platform.Engine.Animation.AnimationClip? idle, Platform.Engine.Animation.AnimationClip? run) => Given.Add((idle, run));
}

/// <summary>
/// Test classes in one xUnit collection don't run in parallel with each other, and
/// PhoneAndCodeTests belongs to this one as well.
/// </summary>
[Collection(SignUpCollection.Name)]
public sealed class CharacterPanelTests : IDisposable
{
    readonly SignUpFixture _f = new();
    readonly CosmeticInventory _inventory;
    readonly HeldSkins _skins;
    readonly GameObject _stage;
    /// <summary>
    /// Already on the stage before the chooser opens; the chooser has to hide it while open and
    /// show it again afterwards.
    /// </summary>
    readonly GameObject _earlier;

    public CharacterPanelTests()
    {
        var c = _f.Ui.Container;
        _inventory = new CosmeticInventory(new MockInventoryLoader(_f.Ui.Driver.Loop), _f.Ui.Driver.Loop);
        c.BindInstance(_inventory);
        _skins = new HeldSkins(_f.Ui.World);
        c.BindInstance<ISkinModelSource>(_skins);
        c.Install(new SettingsInstaller(new SettingsTemplates { characterContent = CharacterViews.ChangeCharacterContent }));
        // Carries the name the chooser looks for as the parent of its preview, so it must exist
        // before Open is called.
        _stage = _f.Ui.World.CreateObject(CharacterPanel.PreviewParentName);
        _stage.Layer = Layers.Preview;
        _stage.Transform.Position = new System.Numerics.Vector3(10000, 0, 0);
        _earlier = _f.Ui.World.CreateObject("earlier", _stage.Transform);
    }

    public void Dispose()
    {
        _inventory.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Own("red", "blue") yields assets a0 and a1 in that order, followed by a pet. The pet is
    /// added even for an empty call, so a test also shows that items other than skins get no card.
    /// </summary>
    void Own(params string[] skins)
    {
        _inventory.SetCachedData(skins.Select((k, i) => AssetOf(Asset("a" + i, Cosmetic("skin", k, i + 1)))).Append(AssetOf(Asset("pet", Cosmetic("pet", "cat", 9)))).ToList());
    }

    /// <summary>
    /// Changes the profile on the stub and then fetches the account, because the client learns the
    /// worn skin from that fetch. Null means no skin is worn.
    /// </summary>
    void Wear(string? skin)
    {
        _f.Stub.Store<ProfileStore>().Merge(_f.UserId, new JObject { ["equipment"] = new JObject { ["skin"] = skin } });
        _f.Gate.Run(async () => { await _f.Profiles.GetAccount(); });
    }

    (ChangeCharacterPanel Host, CharacterPanel Chooser) Open()
    {
        ChangeCharacterPanel host = null!;
        _f.Act(() => host = _f.Ui.Resolve<ChangeCharacterPanel.Factory>().Create());
        _f.Ui.Step(3);
        // The `true` includes inactive objects, so the chooser is found even if its part of the
        // modal isn't showing yet.
        var chooser = host.GetComponentInChildren<CharacterPanel>(true)!;
        _f.Ui.Step(2);
        return (host, chooser);
    }

    /// <summary>
    /// Leaves out hidden and destroyed children, so the result names what can be seen on the stage;
    /// "earlier" is missing from it while the chooser hides that object.
    /// </summary>
    string[] Models => _stage.Transform.Children.Select(t => t.GameObject).Where(g => !g.IsDestroyed && g.ActiveSelf).Select(g => g.Name).ToArray();

    static string[] CardOrder(CharacterPanel p) =>
        p.toggleGroup!.Transform.Children.Select(t => t.GameObject.GetComponent<CharacterCard>()!.Key).ToArray();

    [Fact]
    public void Without_owned_skins_there_are_no_cards_and_submit_does_nothing()
    {
        Own();
        var (_, p) = Open();
        Assert.Empty(p.createdCards);
        _f.Act(p.Submit);
        Assert.Null(p.Save);
        Assert.Empty(_f.Requests(StartupModule.UpdateEndpoint, "PATCH"));
        // The stage still holds just the earlier object, and it is hidden although no model takes
        // its place.
        Assert.Equal(["earlier"], _stage.Transform.Children.Select(t => t.GameObject.Name).ToArray());
        Assert.False(_earlier.ActiveSelf);
    }

    /// <summary>
    /// With blue worn, blue moves to the front while red and green keep their order. With nothing
    /// worn, the inventory order stands and its first skin is selected.
    /// </summary>
    [Theory]
    [InlineData("blue", new[] { "blue", "red", "green" })]
    [InlineData(null, new[] { "red", "blue", "green" })]
    public void The_worn_skin_comes_first_and_is_selected_and_previewed_without_a_click(string? worn, string[] order)
    {
        Own("red", "blue", "green");
        Wear(worn);
        var (_, p) = Open();
        _f.Await(p.Preview);
        Assert.True(p.Preview!.IsCompletedSuccessfully, p.Preview.Exception?.ToString());
        Assert.Equal(order, CardOrder(p));
        Assert.Equal(order[0], p.toggleGroup!.GetFirstActiveToggle()!.GameObject.GetComponent<CharacterCard>()!.Key);
        Assert.Equal(["skin-" + order[0]], Models);
        Assert.Equal(Layers.Preview, p.playerPreview!.Layer);
        Assert.False(_earlier.ActiveSelf);
        Assert.True(p.previewImage!.GameObject.ActiveSelf);
        Assert.False(p.loading!.ActiveSelf);
    }

    [Fact]
    public void Quick_clicks_show_only_the_last_model_and_the_earlier_loads_end_cancelled_without_a_log()
    {
        Own("red", "blue", "green");
        Wear(null);
        var (_, p) = Open();
        _f.Await(p.Preview);
        // Set after the first preview has finished; set earlier, that preview would wait for a
        // release and the await above could not end.
        _skins.Hold = true;
        var loads = new List<Task>();
        foreach (var key in new[] { "blue", "green", "red" })
        {
            _f.Act(() => p.createdCards.Single(c => c.Key == key).Toggle!.IsOn = true);
            // A click replaces Preview, so the task is collected right after its own click.
            loads.Add(p.Preview!);
        }
        // The three loads get their models together, so a superseded one has a usable result in
        // hand and still must not show it.
        _f.Act(_skins.ReleaseAll);
        foreach (var t in loads) _f.Await(t);
        // The superseded loads finish as successful tasks, since the chooser handles the
        // cancellation itself and doesn't pass it on to whoever awaits them.
        Assert.All(loads, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Equal(["skin-red"], Models);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_skin_the_loader_does_not_know_keeps_its_card_and_the_preview_loading_and_is_logged()
    {
        // The inventory lists "nobody" but HeldSkins has no such id, so the card can be built
        // while its model load fails.
        Own("nobody", "red");
        Wear("nobody");
        var (_, p) = Open();
        var preview = p.Preview!;
        // Waits for completion alone, because this task is expected to end faulted.
        _f.Pump(() => preview.IsCompleted);
        Assert.True(preview.IsFaulted);
        Assert.Equal(2, p.createdCards.Count);
        Assert.True(p.loading!.ActiveSelf);
        Assert.False(p.previewImage!.GameObject.ActiveSelf);
        Assert.Contains(_f.Log.Errors, e => e is ContentTableException);
    }

    [Fact]
    public void Closing_the_host_while_a_model_loads_destroys_the_preview_and_shows_what_it_hid()
    {
        Own("red", "blue");
        Wear("red");
        var (host, p) = Open();
        _f.Await(p.Preview);
        _skins.Hold = true;
        _f.Act(() => p.createdCards.Single(c => c.Key == "blue").Toggle!.IsOn = true);
        _f.Act(host.Close);
        _f.Seconds(1.5);
        // Released after the host has had time to close, so the blue model arrives for a chooser
        // that is gone and must not be left on the stage.
        _f.Act(_skins.ReleaseAll);
        _f.Ui.Step(2);
        Assert.True(host.IsDestroyed);
        Assert.Equal(["earlier"], Models);
        Assert.True(_earlier.ActiveSelf);
    }

    [Fact]
    public void A_saved_skin_patches_only_the_skin_and_closes_the_host()
    {
        Own("red", "blue");
        Wear("red");
        var (host, p) = Open();
        _f.Await(p.Preview);
        _f.Act(() => p.createdCards.Single(c => c.Key == "blue").Toggle!.IsOn = true);
        _f.Act(p.Submit);
        _f.Await(p.Save);
        // Single also proves that the save sent exactly one PATCH.
        var body = JObject.Parse(_f.Requests(StartupModule.UpdateEndpoint, "PATCH").Single().Body);
        Assert.True(JToken.DeepEquals(new JObject { ["skin"] = "blue" }, body["equipment"]), body.ToString());
        // HasValues looks for child tokens: null, an empty object or a plain value passes, and a
        // filled object or array fails.
        Assert.All(body.Properties().Where(m => m.Name != "equipment"), m => Assert.False(m.Value.HasValues, body.ToString()));
        // The close may still be running or already be over when the save completes, and both
        // count.
        Assert.True(host.IsClosing || host.IsDestroyed);
    }

    [Fact]
    public void A_refused_save_shows_the_connection_snack_and_keeps_the_selection()
    {
        Own("red", "blue");
        Wear("red");
        var (host, p) = Open();
        _f.Await(p.Preview);
        // Stays armed, so a repeated request would be refused as well.
        _f.Stub.Faults.Arm("PATCH", StartupModule.UpdateEndpoint, StubFault.Status(500), StubFaults.Always);
        _f.Act(p.Submit);
        _f.Await(p.Save);
        _f.Ui.Step();
        var snack = _f.Ui.World.FindObjectsOfType<SnackWithText>().Single();
        Assert.Equal((CharacterPanel.ErrorTitle, CharacterPanel.ErrorBody), (snack.snackData!.Title, snack.snackData.Body));
        Assert.False(host.IsClosing);
        Assert.Equal("red", p.toggleGroup!.GetFirstActiveToggle()!.GameObject.GetComponent<CharacterCard>()!.Key);
        Assert.True(p.submitButton!.Interactable);
    }

    [Fact]
    public void Screenshot_of_the_change_character_modal_with_its_preview()
    {
        using var screen = new Tests.UI.HeadlessScreen(1920, 1080);
        screen.Use(_f.Ui.UI);
        // Bound before Open, so the renderer is in the container when the modal and its preview
        // camera are created.
        _f.Ui.Container.BindInstance(screen.Renderer);
        // A manual pipeline draws when RenderFrame is called, which here happens after the figure
        // has been added.
        var pipeline = Platform.Engine.World.WorldRenderPipeline.CreateManual(_f.Ui.World, screen.Renderer);
        Own("red", "blue", "green");
        Wear("blue");
        var (host, p) = Open();
        _f.Await(p.Preview);
        _f.Seconds(0.8);
        // The test skins carry no art: the preview model gets a plain figure to draw.
        var w = 60; var h = 140;
        var pixels = new Platform.Engine.Rendering.Rgba32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                pixels[y * w + x] = y < 40 ? new(255, 205, 160, 255) : new(21, 101, 192, 255);
        var body = p.playerPreview!.Transform.Find("body")!.GameObject;
        // The child gets the same layer as the preview model's root, so that the preview camera
        // draws it.
        body.Layer = Layers.Preview;
        body.AddComponent<Platform.Engine.World.SpriteRenderer>().Sprite =
            Platform.Engine.World.Sprite.Create(screen.Renderer.CreateTexture(w, h, pixels, "figure"), new System.Numerics.Vector2(0.5f, 0f), 60);
        pipeline.RenderFrame();
        var target = host.GetComponentInChildren<CharacterPreviewCamera>()!.Target!;
        Assert.Same(target, p.previewImage!.Texture);
        // Finding the figure's blue in the middle of the target shows that the camera rendered the
        // model, not just a cleared texture.
        Assert.Equal(new Platform.Engine.Rendering.Rgba32(21, 101, 192, 255), target.ReadPixels().GetPixel(target.Width / 2, target.Height / 2));
        // The picture goes to the folder named by GAME_UI_SHOTS_DIR, or to the temp folder if that
        // variable isn't set.
        screen.Shoot(_f.Ui.UI, System.IO.Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? System.IO.Path.GetTempPath(), "settings-change-character.png"));
        Assert.All(host.GameObject.GetComponentsInChildren<Platform.UI.Graphics.Label>(), l => Assert.Equal(0, l.MissingGlyphs));
    }
}
