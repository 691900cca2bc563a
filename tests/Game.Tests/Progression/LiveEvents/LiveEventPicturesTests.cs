using Game.Progression.LiveEvents;
using Game.Tests.Backend.Rest;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Tools.StubBackend;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>The event pictures against the stub: a failed download is asked for again every 3 s while its view lives.</summary>
public sealed class LiveEventPicturesTests : IDisposable
{
    private readonly RestHarness _h = new();
    private readonly EngineWorld _world;

    public LiveEventPicturesTests() => _world = new EngineWorld(_h.Driver.Loop);

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private sealed class Holder : Behaviour;

    /// <summary>Advances the clock in small steps until <paramref name="done"/>, noting the clock at each new request for <paramref name="path"/>.</summary>
    private void Advance(string path, List<double> asked, Func<bool> done, double limitSeconds = 30) =>
        _h.PumpAdvancing(() =>
        {
            while (asked.Count < _h.Stub.Log.ForPath(path).Count) asked.Add(_h.Now);
            return done();
        }, 0.05f, limitSeconds);

    [Fact]
    public void A_picture_answered_500_is_asked_again_every_three_seconds_until_it_arrives_and_never_after_its_view_is_gone()
    {
        var png = TestPictures.Png(8, 8);
        _h.Stub.MapAnswer("GET", "img/pattern.png", StubAnswer.Binary(png, "image/png"));
        _h.Stub.Faults.ArmSequence("GET", "img/pattern.png", StubFault.Status(500), StubFault.Status(500));
        var owner = _world.CreateObject("pattern").AddComponent<Holder>();
        var shown = new List<PixelImage>();
        var asked = new List<double>();
        LiveEventPictures.Picture(_h.Api, _h.Driver.Loop, owner, () => _h.Stub.BaseUrl + "img/pattern.png", shown.Add);
        Advance("img/pattern.png", asked, () => shown.Count > 0);
        Assert.Equal(3, asked.Count);
        // Never sooner than the retry time (a loaded machine may make the clock run on between frames, so no upper bound).
        for (var i = 1; i < asked.Count; i++) Assert.True(asked[i] - asked[i - 1] >= LiveEventPictures.RetrySeconds - 0.01, $"asked again after {asked[i] - asked[i - 1]} s");
        Assert.Equal((8, 8), (shown.Single().Width, shown.Single().Height));

        // A view destroyed while its picture keeps failing asks no more.
        _h.Stub.Faults.Arm("GET", "img/icon.png", StubFault.Status(500), StubFaults.Always);
        var gone = _world.CreateObject("icon").AddComponent<Holder>();
        var icons = new List<double>();
        LiveEventPictures.Picture(_h.Api, _h.Driver.Loop, gone, () => _h.Stub.BaseUrl + "img/icon.png", _ => Assert.Fail("a failed picture shown"));
        Advance("img/icon.png", icons, () => icons.Count >= 2);
        EngineObject.DestroyImmediate(gone.GameObject);
        var end = _h.Now + 4 * LiveEventPictures.RetrySeconds;
        Advance("img/icon.png", icons, () => _h.Now >= end);
        Assert.Equal(2, icons.Count);
    }
}
