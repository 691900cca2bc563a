/*
 * Checks several small interface components: timed texts, hiding of children, the mute switch, an
 * order holder and the link buttons. Each test builds one object under the fixture's pages, fills
 * the component's public fields by hand or through the container, and then clicks it or steps
 * frames. Fakes for the link opener and the order manager record the calls, so no browser is
 * opened.
 */
using Game.Core;
using Game.Screens.Settings;
using Game.Tests.RemoteConfig;
using Game.UI;
using Game.UI.Components;
using Platform.Core.Signals;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using TestKit;

namespace Game.Tests.UI.Components;

/// <summary>
/// Fields are set after AddComponent. This works where the component reads them at start or on a
/// click; where creation itself matters, the object is kept inactive until it is ready.
/// </summary>
public sealed class SmallComponentTests
{
    static (GameObject Go, Label Label) LabelObject(UiFixture f)
    {
        var go = f.World.CreateObject("text", f.Pages.Transform);
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<Label>();
        // A known starting text lets a test see whether a setter replaced it.
        label.Text = "پیش‌فرض";
        return (go, label);
    }

    [Fact]
    public void A_timed_text_setter_with_three_texts_never_shows_one_twice_in_a_row()
    {
        using var f = new UiFixture();
        var (go, label) = LabelObject(f);
        var setter = go.AddComponent<TextSetter>();
        setter.text = label;
        setter.textList = ["سلام", "خوش اومدی", "بیا بازی"];
        setter.changeTextMode = TextSetter.ChangeTextMode.TimeSet;
        setter.timeToSwitch = 0.5f;
        var shown = new List<string>();
        for (var i = 0; i < (int)(6 / UiFixture.Frame); i++)
        {
            f.Step();
            // A text is added when it differs from the last one, so a switch that picked the same
            // text again would leave the list shorter. Six seconds hold about 12 switches of 0.5
            // s, and at least 8 entries are asked for.
            if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text);
        }
        Assert.True(shown.Count >= 8, $"only {shown.Count} texts in 6 s of 0.5 s switches");
        Assert.All(shown, t => Assert.Contains(t, setter.textList));
        for (var i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
    }

    /// <summary>
    /// With an empty list the setter has nothing to choose from and leaves the label alone, even
    /// though the label is assigned.
    /// </summary>
    [Fact]
    public void A_text_setter_without_texts_keeps_the_label()
    {
        using var f = new UiFixture();
        var (go, label) = LabelObject(f);
        var setter = go.AddComponent<TextSetter>();
        setter.text = label;
        f.Step(3);
        Assert.Equal("پیش‌فرض", label.Text);
    }

    [Fact]
    public void Child_deactivator_hides_every_child_at_creation()
    {
        using var f = new UiFixture();
        var parent = f.World.CreateObject("holder", f.Pages.Transform);
        // The creation hook runs once the object is active. Keeping the parent inactive until the
        // component is added makes sure the three children exist when it runs.
        parent.SetActive(false);
        var children = Enumerable.Range(0, 3).Select(i => f.World.CreateObject("c" + i, parent.Transform)).ToArray();
        parent.AddComponent<ChildDeactivator>();
        parent.SetActive(true);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Mute_switch_fires_mute_all_true_then_false_and_swaps_its_image()
    {
        using var f = new UiFixture();
        var bus = new SignalBus();
        // The signal is declared before anything subscribes to it or fires it.
        bus.DeclareSignal<GameEvents.Voice.MuteAll>();
        var fired = new List<bool>();
        bus.Subscribe<GameEvents.Voice.MuteAll>(s => fired.Add(s.mute));
        var go = f.World.CreateObject("mute", f.Pages.Transform);
        go.AddComponent<RectTransform>();
        var v = go.AddComponent<VolumeManager>();
        v.image = go.AddComponent<Image>();
        v.active = new Sprite(new PixelImage(2, 2), name: "on");
        v.deActive = new Sprite(new PixelImage(2, 2), name: "off");
        v.signalBus = bus;
        // The switch starts unmuted, so the first click sends true and shows the deActive sprite.
        // The second click sends false and brings back the active one.
        v.ClickOnButton();
        Assert.Same(v.deActive, v.image.Sprite);
        v.ClickOnButton();
        Assert.Same(v.active, v.image.Sprite);
        Assert.Equal([true, false], fired);
    }

    [Fact]
    public void Empty_order_holder_registers_under_its_id_at_start()
    {
        using var f = new UiFixture();
        var order = new FakeHudOrder();
        var go = f.World.CreateObject("holder", f.Pages.Transform);
        var holder = go.AddComponent<EmptyOrderModal>();
        holder.orderManager = order;
        holder.id = "Setting";
        // The registration happens at start, during the first frame, which leaves time to set the
        // manager and the id after AddComponent.
        f.Step();
        Assert.Equal([("Setting", (Component)holder)], order.Set);
    }

    /// <summary>
    /// The scheme decides: http and https addresses are passed on, while other schemes and an empty
    /// text are ignored. A query string does not matter.
    /// </summary>
    [Theory]
    [InlineData("https://park.example/privacy-policy", true)]
    [InlineData("http://park.example/a?b=1", true)]
    [InlineData("intent://x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Link_buttons_open_web_links_only(string url, bool opens)
    {
        using var f = new UiFixture();
        var urls = new FakeUrlOpener();
        var link = f.World.CreateObject("link", f.Pages.Transform).AddComponent<LinkOpenner>();
        link.opener = urls;
        link.url = url;
        link.OpenLink();
        var terms = f.World.CreateObject("terms", f.Pages.Transform).AddComponent<Game.UI.Terms.Button>();
        terms.opener = urls;
        terms.url = url;
        terms.OnClick();
        // Both buttons share one fake opener, so an accepted address is expected twice, once from
        // each.
        Assert.Equal(opens ? [url, url] : Array.Empty<string>(), urls.Opened);
    }

    /// <summary>
    /// No address is set on the button here. It comes from the injected ModeConfig, as the site's
    /// base address followed by "privacy-policy".
    /// </summary>
    [Fact]
    public void The_privacy_button_opens_the_profiles_site_page_which_the_stub_serves()
    {
        using var stub = Tools.StubBackend.StubServer.Start();
        stub.Use<Tools.StubBackend.ChangelogModule>();
        using var f = new UiFixture();
        var urls = new FakeUrlOpener();
        f.Container.BindInstance<Game.UI.IUrlOpener>(urls);
        f.Container.BindInstance(new Game.Core.ModeConfig { siteUrl = stub.BaseUrl });
        var go = f.World.CreateObject("terms", f.Pages.Transform);
        var terms = go.AddComponent<Game.UI.Terms.Button>();
        // Injection fills the button from the container, so the opener and the config have to be
        // bound before this call.
        f.Container.InjectHierarchy(go);
        terms.OnClick();
        var opened = Assert.Single(urls.Opened);
        Assert.Equal(stub.BaseUrl + "privacy-policy", opened);
        using var http = new HttpClient();
        // A real request to the stub shows that the address leads to a page and is not merely well
        // formed.
        var page = http.GetAsync(opened).GetAwaiter().GetResult();
        Assert.True(page.IsSuccessStatusCode);
        Assert.Contains("حریم خصوصی", page.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }
}
