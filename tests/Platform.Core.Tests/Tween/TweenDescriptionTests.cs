/*
 * Checks tweens described as data: their JSON form, their use as sequence items, and the error for
 * a property that is not registered. Registry maps the names position and alpha to getters and
 * setters on Sprite, and Build finds the description's property there to make a tween for one
 * sprite.
 */
using System.Numerics;
using Newtonsoft.Json;
using Platform.Core.Tween;

namespace Platform.Core.Tests.Tween;

public class TweenDescriptionTests
{
    /// <summary>
    /// A class rather than a struct, so that the registered setters change the very instance the
    /// test holds.
    /// </summary>
    private sealed class Sprite
    {
        public Vector2 Position;
        public float Alpha = 1f;
    }

    private static TweenPropertyRegistry Registry()
    {
        var r = new TweenPropertyRegistry();
        r.Register<Sprite>("position", s => s.Position, (s, v) => s.Position = v);
        r.Register<Sprite>("alpha", s => s.Alpha, (s, v) => s.Alpha = v);
        return r;
    }

    [Fact]
    public void Reads_and_writes_its_json_names()
    {
        const string json = """{"property":"position","from":[0.0,0.0],"to":[4.0,2.0],"duration":2.0,"ease":"InOutSine","delay":0.5,"loops":-1,"loopType":"Yoyo","relative":false}""";
        var d = JsonConvert.DeserializeObject<TweenDescription>(json)!;
        Assert.Equal("position", d.Property);
        Assert.Equal([4f, 2f], d.To);
        Assert.Equal(Ease.InOutSine, d.Ease);
        Assert.Equal(-1, d.Loops);
        Assert.Equal(LoopType.Yoyo, d.LoopType);
        // Compares the exact text, so member order, the 0.0 number form and the enum names are all
        // part of the format.
        Assert.Equal(json, JsonConvert.SerializeObject(d));

        var bare = JsonConvert.DeserializeObject<TweenDescription>("""{"property":"alpha","to":[0],"duration":1}""")!;
        Assert.Null(bare.From);
        Assert.Equal(TweenDefaults.Ease, bare.Ease);
        Assert.Equal(1, bare.Loops);
        Assert.DoesNotContain("\"from\"", JsonConvert.SerializeObject(bare));
    }

    [Fact]
    public void Descriptions_build_the_items_of_a_sequence()
    {
        var m = new TweenManager();
        var sprite = new Sprite { Position = new Vector2(9, 9) };
        var move = new TweenDescription { Property = "position", From = [0, 0], To = [4, 2], Duration = 1, Ease = Ease.Linear };
        // The delay counts towards the item's length: 1 s of move plus 0.5 + 0.5 s of fade makes
        // the 2 s below.
        var fade = new TweenDescription { Property = "alpha", To = [0], Duration = 0.5f, Ease = Ease.Linear, Delay = 0.5f };
        var seq = m.Sequence()
            .Add(SequenceStep.Append, move.Build(m, sprite, Registry(), play: false))
            .Add(SequenceStep.Append, fade.Build(m, sprite, Registry(), play: false));
        Assert.Equal(2f, seq.Duration, 4);
        Assert.Equal(new Vector2(9, 9), sprite.Position); // built without playing or jumping

        m.Update(UpdateTiming.Update, 0.5f, 0.5f);
        Assert.Equal(new Vector2(2, 1), sprite.Position);
        // This reaches 1.75 s. The fade waits until 1.5 s and lasts 0.5 s, so alpha is halfway
        // from 1 to 0.
        m.Update(UpdateTiming.Update, 1.25f, 1.25f);
        Assert.Equal(0.5f, sprite.Alpha, 3);
        Assert.Null(seq.Tween.Target); // targets sit on the items, not on the sequence
        Assert.Equal(0, m.Kill(sprite)); // items belong to their sequence and are not reached by target
    }

    [Fact]
    public void An_unknown_property_is_named_in_the_error()
    {
        var m = new TweenManager();
        var d = new TweenDescription { Property = "scale", To = [2], Duration = 1 };
        var ex = Assert.Throws<KeyNotFoundException>(() => d.Build(m, new Sprite(), Registry()));
        Assert.Contains("scale", ex.Message);
    }
}
