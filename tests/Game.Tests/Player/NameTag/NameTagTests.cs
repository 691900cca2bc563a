/*
 * Checks what a player's name tag shows to other clients and how the helpers behind it behave. The
 * network tests join avatars with prepared accounts through AvatarRig, change the server's profile
 * data or a shared variable, step the clock, and read the viewer's copy of the owner's tag. The
 * second class needs no network: it tests the stacking of rows and the parsing of poll colours
 * directly. Profile changes take effect after a refresh request, and the server groups those, so
 * the tests wait longer than its minimum interval.
 */
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Player.NameTag;
using Game.Shop;
using Game.Tests.Player.Skin;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.WorldText;
using NameTagComponent = Game.Player.NameTag.NameTag;

namespace Game.Tests.Player.NameTag;

/// <summary>Name tags as another client draws them; colours are read back from the material parameters.</summary>
public sealed class NameTagTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own rig and no
    /// players carry over.
    /// </summary>
    private readonly AvatarRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The feature keys carry the meaning here and their data is left null. Repeating a key throws
    /// in ToDictionary.
    /// </summary>
    private static SubscriptionShopItem Sub(Rarity rarity, params string[] keys) =>
        new() { rarity = rarity, features = keys.ToDictionary(k => k, _ => (SubscriptionShopItem.FeatureData?)null) };

    /// <summary>
    /// Throws on text that does not parse. A mistyped expectation would otherwise turn into white,
    /// the value left by a failed parse, and could match by accident.
    /// </summary>
    private static Color Hex(string s) => PollColor.TryParse(s, out var c) ? c : throw new ArgumentException(s);

    /// <summary>
    /// Reads the viewer's copy of the owner's tag, not the owner's own. The outline and the inner
    /// colour come from property blocks and not from the Color properties; the inner sprite is
    /// found as the sign's first child, so the order of children in the template matters.
    /// </summary>
    private static (Color Text, Color Outline, bool Sign, Color SignColor, Color Inner) Look(AvatarRig.Peer viewer, AvatarRig.Peer owner)
    {
        var tag = viewer.Of<NameTagComponent>(owner);
        var label = tag.NameText!;
        var sign = tag.VipSign!;
        var inner = sign.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;
        Assert.True(inner.PropertyBlock!.TryGetVector(NameTagComponent.MainColor, out var main));
        return (label.Color, label.PropertyBlock!.GetColor(NameTagComponent.OutlineColor), sign.GameObject.ActiveSelf, sign.Color, Color.FromVector4(main));
    }

    [Fact]
    public void Poll_colour_and_subscription_give_text_outline_and_sign_on_another_client()
    {
        var appearance = "character_appearance";
        // The sign depends on the appearance feature and its colour on the rarity, which is
        // checked even while the sign is hidden. The purple outline needs both the feature and
        // white text: red text with the feature keeps a black outline, and "nonsense" counts as
        // white and gets the purple one.
        var rows = new (string Poll, SubscriptionShopItem Sub, Color Text, Color Outline, bool Sign, Color SignColor)[]
        {
            ("#FF0000", Sub(Rarity.Common, appearance), Color.Red, Color.Black, true, Hex("#FFC124")),
            ("#FFFFFF", Sub(Rarity.Common, appearance), Color.White, Hex("#9872FE"), true, Hex("#FFC124")),
            ("nonsense", Sub(Rarity.Epic, appearance), Color.White, Hex("#9872FE"), true, Hex("#3CDBE1")),
            ("#00FF00", Sub(Rarity.Epic, "bubble_chat"), Color.Green, Color.Black, false, Hex("#3CDBE1")),
        };
        // ToList makes the owners join now, once each. Left lazy, the query would add clients
        // again every time it was enumerated. The viewer joins after them and so has to receive
        // tags that already exist.
        var owners = rows.Select((r, i) => _rig.AddClient($"p{i}", AvatarRig.Account($"p{i}", $"بازیکن {i}", r.Poll, subscription: r.Sub))).ToList();
        var viewer = _rig.AddClient("viewer");
        _rig.StepSeconds(0.5);
        for (var i = 0; i < rows.Length; i++)
        {
            var look = Look(viewer, owners[i]);
            Assert.Equal((rows[i].Text, rows[i].Outline, rows[i].Sign), (look.Text, look.Outline, look.Sign));
            // The outer sign uses the rarity colour with its alpha replaced by SignAlpha, while
            // the inner part keeps the parsed colour at full alpha.
            Assert.Equal(rows[i].SignColor.WithAlpha(NameTagComponent.SignAlpha), look.SignColor);
            Assert.Equal(rows[i].SignColor, look.Inner);
            Assert.Equal($"بازیکن {i}", viewer.Of<NameTagComponent>(owners[i]).NameText!.Text);
        }
    }

    [Fact]
    public void A_subscription_that_ends_hides_the_sign_and_blackens_the_outline_on_every_client()
    {
        var a = _rig.AddClient("a", AvatarRig.Account("a", "A", subscription: Sub(Rarity.Common, "character_appearance")));
        var b = _rig.AddClient("b");
        Assert.Equal((Hex("#9872FE"), true), (Look(b, a).Outline, Look(b, a).Sign));

        // Replacing the account on the server changes nothing on the tag by itself; the owner's
        // refresh request below makes the server read it again.
        _rig.ServerProfiles.Profiles["a"] = AvatarRig.Account("a", "A");
        a.Of<SharedVariables>(a).RequestProfileRefreshServerRpc();
        _rig.StepSeconds(ServerProfileWriter.MinInterval + 0.5); // the server coalesces refreshes
        foreach (var viewer in new[] { a, b })
        {
            // An account without a subscription also reads as Common, so the features and not the
            // rarity tell whether there is one.
            Assert.Equal(new SubscriptionState(Rarity.Common, SubscriptionFeatures.None), viewer.Of<NameTagComponent>(a).LastSubscriptionState);
            Assert.Equal((Color.Black, false), (Look(viewer, a).Outline, Look(viewer, a).Sign));
        }
    }

    [Fact]
    public void Names_are_plain_text_another_players_rename_leaves_this_tag_and_the_server_shows_none()
    {
        var a = _rig.AddClient("a", AvatarRig.Account("a", "<b>علی</b>"));
        var b = _rig.AddClient("b", AvatarRig.Account("b", "سارا"));
        // Kept from before the rename, so the later check looks at the very label that B's change
        // must not touch.
        var tagA = b.Of<NameTagComponent>(a).NameText!;
        Assert.Equal("<b>علی</b>", tagA.Text);
        // The markup in the name has to appear as typed, so rich text must stay off.
        Assert.False(tagA.RichText);

        _rig.ServerProfiles.Profiles["b"] = AvatarRig.Account("b", "سارا جان");
        b.Of<SharedVariables>(b).RequestProfileRefreshServerRpc();
        _rig.StepSeconds(ServerProfileWriter.MinInterval + 0.5);
        Assert.Equal("سارا جان", b.Of<NameTagComponent>(b).NameText!.Text);
        Assert.Equal("<b>علی</b>", tagA.Text);

        // The server has the component but nothing to draw for: its label stays empty and
        // inactive.
        var onServer = _rig.Server.Of<NameTagComponent>(a).NameText!;
        Assert.False(onServer.GameObject.ActiveSelf);
        Assert.Equal("", onServer.Text);
    }

    [Fact]
    public void The_tag_follows_its_own_avatars_skin_model()
    {
        // Two different skins are present, so a constraint attached to the wrong avatar's model
        // would fail the identity check below.
        var a = _rig.AddClient("a", AvatarRig.Account("a", "A", skin: "red"));
        var b = _rig.AddClient("b", AvatarRig.Account("b", "B", skin: "blue"));
        _rig.StepSeconds(0.5);
        var constraint = b.AvatarOf(a.Id)!.Transform.Find("NameTag")!.GameObject.GetComponent<Platform.Engine.Animation.PositionConstraint>()!;
        Assert.Equal(1, constraint.SourceCount);
        Assert.Same(b.Of<Game.Player.Skin.PlayerCharacter>(a).GetSpawnedObject()!.Transform, constraint.GetSource(0).SourceTransform);
    }

    [Fact]
    public void Only_the_riding_avatars_tag_lifts_and_no_tag_drifts_when_a_rider_leaves()
    {
        var a = _rig.AddClient("a");
        var b = _rig.AddClient("b");
        var c = _rig.AddClient("c");
        float Height(AvatarRig.Peer viewer, AvatarRig.Peer owner) => viewer.AvatarOf(owner.Id)!.Transform.Find("NameTag/Rows")!.LocalPosition.Y;

        a.Of<SharedVariables>(a).Mount.Set("pony");
        _rig.StepSeconds(0.3);
        // The signal is fired on the viewer's own bus and names no avatar. A's tag is the one
        // expected to rise, because its Mount was set and given time to replicate.
        c.Signals.Fire(new GameEvents.OnMount());
        _rig.StepSeconds(0.1);
        Assert.InRange(Height(c, a), 1.25f, 1.65f); // on its way
        _rig.StepSeconds(0.2);
        // The lift is 0.5 above the base of 1.2. The range checked 0.2 seconds earlier shows that
        // the tag glides there and does not jump.
        Assert.Equal(1.7f, Height(c, a), 3);
        Assert.Equal(1.2f, Height(c, b), 3);

        // A leaves while riding: the dismount signal must not push anyone below the base.
        a.Manager.Shutdown();
        _rig.StepSeconds(0.5);
        // Fired twice with no rider left. If each dismount simply took off 0.5, the tags would end
        // at 0.2 instead of 1.2.
        c.Signals.Fire(new GameEvents.OnDismount());
        c.Signals.Fire(new GameEvents.OnDismount());
        _rig.StepSeconds(0.5);
        Assert.Equal(1.2f, Height(c, b), 3);
        Assert.Equal(1.2f, Height(c, c), 3);
    }
}

/// <summary>The tag's rows and the poll-colour reader, without a network.</summary>
public sealed class NameTagRowsAndColourTests
{
    [Fact]
    public void Active_rows_stack_from_the_base_height_and_a_lone_row_sits_at_the_origin()
    {
        using var driver = new Platform.Core.Frame.ManualFrameDriver();
        using var world = new EngineWorld(driver.Loop);
        var placement = world.CreateObject("Rows").AddComponent<DynamicGridNameTagPlacement>();
        placement.BaseYPosition = 1.2f;
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var row = world.CreateObject($"row{i}", placement.Transform);
            // Y and Z start at values the layout has to overwrite, while X differs per row to show
            // that stacking keeps it.
            row.Transform.LocalPosition = new Vector3(0.25f * i, 9, 4);
            return row;
        }).ToArray();
        placement.ArrangeChildren();
        Assert.Equal(new[] { new Vector3(0, 1.2f, 0), new Vector3(0.25f, 1.7f, 0), new Vector3(0.5f, 2.2f, 0) }, rows.Select(r => r.Transform.LocalPosition));
        // Hidden rows take up no height. The one row left goes to zero on all axes, losing its X
        // of 0.5 and the base height as well.
        rows[0].SetActive(false);
        rows[1].SetActive(false);
        placement.ArrangeChildren();
        Assert.Equal(Vector3.Zero, rows[2].Transform.LocalPosition);
    }

    /// <summary>
    /// Short forms double each digit, so the final a in "#f00a" becomes AA, or 170. Eight digits
    /// end with the alpha, where 80 is 128. Names ignore case.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#f00a", 255, 0, 0, 170)]
    [InlineData("#00ff00", 0, 255, 0, 255)]
    [InlineData("#FFC12480", 255, 193, 36, 128)]
    [InlineData("darkblue", 0, 0, 160, 255)]
    [InlineData("Grey", 128, 128, 128, 255)]
    [InlineData("magenta", 255, 0, 255, 255)]
    public void Valid_poll_colours(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(PollColor.TryParse(text, out var c));
        Assert.Equal(new Color32(r, g, b, a), c.ToColor32());
    }

    /// <summary>
    /// The reader is strict: it does not trim spaces, it needs the # before digits, and "gray" is
    /// refused although "Grey" is accepted. On failure the out value is white, which callers can
    /// use without checking the result.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("nonsense")]
    [InlineData("gray")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData(" #FF0000")]
    [InlineData("#FF0000 ")]
    [InlineData("FF0000")]
    public void Anything_else_is_no_colour_and_reads_white(string? text)
    {
        Assert.False(PollColor.TryParse(text, out var c));
        Assert.Equal(Color.White, c);
    }
}
