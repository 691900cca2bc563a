/*
 * Tests a looping sound that stops while the local avatar is within hearing range and plays on
 * once it leaves. Sound builds one client and a source with a checker, then fires the spawn signal
 * that tells the checker which avatar to watch. Each test moves that avatar and steps the rig
 * before it looks at the source, because the checker reacts during a step. The sound's object is
 * never moved, so the avatar's x is its distance from the sound.
 */
using System.Numerics;
using Game.Core;
using Game.World.Audio;
using Game.Tests.Player.Skin;
using Platform.Engine.Audio;
using Platform.Engine.Scene;
using EngineAudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Game.Tests.World.Audio;

/// <summary>A scene sound that yields to the local avatar, with the avatar announced by the networked start.</summary>
public sealed class PlayerDistanceCheckerTests : IDisposable
{
    private readonly AvatarRig _rig = new();
    private AvatarRig.Peer _a = null!;

    public void Dispose() => _rig.Dispose();

    private (PlayerDistanceChecker Checker, EngineAudioSource Source, GameObject Avatar) Sound(bool playOnAwake)
    {
        _a = _rig.AddClient("a");
        var world = _a.World;
        var go = world.CreateObject("fountain");
        // Kept inactive until the checker is injected and has its source and range, so nothing
        // starts half configured.
        go.SetActive(false);
        var source = go.AddComponent<EngineAudioSource>();
        source.Clip = AudioClip.Create("hum", 48000, 1, 48000);
        source.Loop = true;
        source.PlayOnAwake = playOnAwake;
        var checker = go.AddComponent<PlayerDistanceChecker>();
        world.ProjectContainer.Inject(checker);
        checker.AudioSource = source;
        checker.HearingRange = 3;
        go.SetActive(true);
        _rig.Step();
        // The local avatar announces itself when it starts; a checker made later hears it from a replay.
        _a.Signals.Fire(new GameEvents.PlayerSpawned(_a.Of<Game.Player.PlayerBase>(_a)));
        return (checker, source, _a.AvatarOf(_a.Id)!);
    }

    [Fact]
    public void Exactly_at_the_range_counts_as_inside_and_walking_out_resumes_the_sound_once()
    {
        var (checker, source, avatar) = Sound(playOnAwake: true);
        avatar.Transform.Position = new Vector3(10, 0, 0);
        _rig.Step(5);
        Assert.True(source.IsPlaying);

        avatar.Transform.Position = new Vector3(3, 0, 0);
        _rig.Step();
        Assert.False(source.IsPlaying);
        Assert.False(checker.IsMainPlaying);

        // Just 0.01 beyond the range of 3, where 3 itself still counted as inside, so the edge is
        // pinned from both sides.
        avatar.Transform.Position = new Vector3(3.01f, 0, 0);
        _rig.Step();
        Assert.True(source.IsPlaying);
        var time = 0f;
        // The clip lasts one second and loops, so the rising-time check holds only while these
        // steps stay short of the wrap to 0. More steps would need a longer clip.
        for (var i = 0; i < 30; i++)
        {
            _rig.Step();
            Assert.True(source.IsPlaying);
            Assert.True(source.Time >= time); // never restarted from the beginning
            time = source.Time;
        }
        Assert.True(time > 0.3f, $"the sound should have run on, at {time}s");
    }

    [Fact]
    public void A_sound_that_does_not_play_on_start_stays_silent_until_the_avatar_has_been_inside_and_left()
    {
        var (_, source, avatar) = Sound(playOnAwake: false);
        avatar.Transform.Position = new Vector3(10, 0, 0);
        // Ten steps outside the range show that being far away does not start the sound by itself;
        // only the change from inside to outside does.
        _rig.Step(10);
        Assert.False(source.IsPlaying);
        avatar.Transform.Position = new Vector3(1, 0, 0);
        _rig.Step();
        avatar.Transform.Position = new Vector3(10, 0, 0);
        _rig.Step();
        Assert.True(source.IsPlaying);
    }
}
