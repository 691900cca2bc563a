/*
 * Tests the sound effect manager in a small engine world on a manual frame loop, so clip lengths
 * and delays are measured in stepped frames. Manager builds one from a table of sounds; a test
 * calls an effect method, steps the driver, and looks at the AudioSource components on the object
 * together with activeAudioSources. Finished or orphaned sources are cleared while frames run, so
 * a step is needed before checking that they are gone. The button test uses the UI rig's own world
 * and loop instead.
 */
using Game.Tests.Telemetry;
using Game.UI.Audio;
using Platform.Core.Frame;
using Platform.Engine.Audio;
using Platform.Engine.Scene;
using Platform.UI.Widgets;
using TestKit;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.Tests.UI.Audio;

public sealed class SoundEffectManagerTests : IDisposable
{
    readonly ManualFrameDriver _driver = new();
    readonly EngineWorld _world;
    readonly FakeLogger _log = new();

    public SoundEffectManagerTests() => _world = new EngineWorld(_driver.Loop);

    public void Dispose()
    {
        // The world was built on the driver's loop, so it goes first.
        _world.Dispose();
        _driver.Dispose();
    }

    // 0.1 s clips, told apart by their name.
    static AudioClip Clip(string name, double seconds = 0.1) => AudioClip.FromPcm(name, new float[(int)(48000 * seconds)], 1, 48000);

    SoundEffectManager Manager(params Sound[] table) => Manager(_world, table);

    /// <summary>
    /// Starts as a client with a private log, so logged lines belong to this test alone. The table
    /// may be empty or hold entries without a clip.
    /// </summary>
    SoundEffectManager Manager(EngineWorld world, params Sound[] table)
    {
        var m = SoundEffectManager.Create(world, _ => null, persistent: false);
        m.IsServer = false;
        m.log = _log.Core;
        m.sounds = table;
        return m;
    }

    /// <summary>
    /// Sources without a clip are left out, so the counts follow the effects and not bare
    /// components.
    /// </summary>
    AudioSource[] Sources(GameObject go) => go.GetComponents<AudioSource>().Where(s => s.Clip is not null).ToArray();

    [Fact]
    public void The_first_entry_of_a_key_plays_and_each_effect_owns_a_source_until_it_ends()
    {
        // Both entries share a key. The name "first" and the volume 0.4 on each source show which
        // one was used.
        var m = Manager(new Sound { key = SoundKeys.Click, clip = Clip("first"), volume = 0.4f }, new Sound { key = SoundKeys.Click, clip = Clip("second") });
        // Set on the main source, and expected on every effect's source.
        m.mainAudioSource!.OutputGroup = "Sfx";
        for (int i = 0; i < 5; i++) m.Click();
        _driver.Step();
        var playing = Sources(m.GameObject);
        Assert.Equal(5, playing.Length);
        Assert.All(playing, s => Assert.True(s.IsPlaying));
        Assert.All(playing, s => Assert.Equal("first", s.Clip!.Name));
        Assert.All(playing, s => Assert.Equal(0.4f, s.Volume));
        Assert.All(playing, s => Assert.Equal("Sfx", s.OutputAudioMixerGroup?.Name));
        Assert.Equal(5, m.activeAudioSources.Count);

        _driver.StepUntil(() => playing.All(s => !s.IsPlaying), 100);
        // One more frame after the sound stops gives the manager the chance to remove the finished
        // sources.
        _driver.Step();
        Assert.Empty(Sources(m.GameObject));
        Assert.Empty(m.activeAudioSources);
    }

    [Fact]
    public void A_footstep_is_positioned_on_its_target_and_dropped_when_the_target_goes()
    {
        // The clip lasts 2 seconds, so it cannot simply run out in the few frames before the
        // target is destroyed.
        var m = Manager(new Sound { key = SoundKeys.FootStep, clip = Clip("step", 2) });
        m.mainAudioSource!.MinDistance = 2;
        m.mainAudioSource.MaxDistance = 40;
        var walker = _world.CreateObject("walker");
        m.FootStep(walker);
        // The source sits on the walker itself, fully spatial, with the distances taken from the
        // main source.
        var s = Assert.Single(walker.GetComponents<AudioSource>());
        Assert.Equal(1f, s.SpatialBlend);
        Assert.Equal((2f, 40f), (s.MinDistance, s.MaxDistance));
        _driver.Step();
        Assert.Single(m.activeAudioSources);
        EngineObject.Destroy(walker);
        _driver.Step(2);
        Assert.Empty(m.activeAudioSources);
    }

    [Fact]
    public void A_missing_key_or_clip_logs_and_the_server_plays_nothing()
    {
        // Win has no entry and Hit has one without a clip; both lead to the same message.
        var m = Manager(new Sound { key = SoundKeys.Hit });
        m.Win();
        m.Hit();
        Assert.Equal(["SoundEffectManager: Sound 'Win' doesn't exist or clip is missing.", "SoundEffectManager: Sound 'Hit' doesn't exist or clip is missing."], _log.Lines);
        m.sounds = null;
        m.Success();
        Assert.Equal("SoundEffectManager: sounds array is null.", _log.Lines.Last());

        // The table is still null here, so an unchanged log shows that the server leaves before
        // looking at it.
        m.IsServer = true;
        var before = _log.Lines.Count;
        m.Win();
        m.RockPaperScissorsEffect();
        m.FootStep(_world.CreateObject("x"));
        Assert.Equal(before, _log.Lines.Count);
        Assert.Empty(m.activeAudioSources);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Rock_paper_scissors_counts_in_real_time(float timeScale)
    {
        var m = Manager(new Sound { key = SoundKeys.Hoo, clip = Clip("hoo", 0.05) }, new Sound { key = SoundKeys.Hit, clip = Clip("hit", 0.05) });
        // At scale 0 game time stands still, yet the count must keep the same pace, because it
        // follows real time.
        _driver.Loop.TimeScale = timeScale;
        var played = new List<(double At, string Clip)>();
        m.RockPaperScissorsEffect();
        var start = _driver.Clock.RealtimeSinceStartup;
        var seen = new HashSet<AudioSource>();
        for (int i = 0; i < 64 * 4; i++)
        {
            foreach (var s in Sources(m.GameObject))
                if (seen.Add(s)) played.Add((_driver.Clock.RealtimeSinceStartup - start, s.Clip!.Name));
            _driver.Step();
        }
        Assert.Equal(["hoo", "hoo", "hoo", "hit"], played.Select(p => p.Clip));
        // Rounding to a tenth of a second absorbs the delay of up to a frame before a start is
        // noticed.
        Assert.Equal([0, 1, 2, 3], played.Select(p => Math.Round(p.At, 1)));
    }

    [Fact]
    public void The_button_effect_plays_on_each_press_and_lets_go_of_the_button_when_destroyed()
    {
        using var ui = new Game.Tests.Core.UI.UiRig();
        // The manager has to live in the UI rig's world, because ui.Step and ui.Tap drive that one
        // and not _driver.
        var m = Manager(ui.World, new Sound { key = SoundKeys.Success, clip = Clip("ok") });
        var button = ui.Button();
        var effect = button.GameObject.AddComponent<UIButtonSoundEffect>();
        effect.soundKey = SoundKeys.Success;
        effect.soundEffectManager = m;
        ui.Step();
        ui.Tap(button);
        ui.Tap(button);
        Assert.Equal(2, m.activeAudioSources.Count);
        // Only the effect component is destroyed. The button stays and can still be tapped, so a
        // count that remains at 2 shows that the effect no longer listens to it.
        EngineObject.Destroy(effect);
        ui.Step();
        ui.Tap(button);
        Assert.Equal(2, Sources(m.GameObject).Length);
    }
}
