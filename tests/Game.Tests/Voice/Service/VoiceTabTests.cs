/*
 * Checks the rules behind the voice tab: when it appears, what its badge and the audio mixer show,
 * and who may turn the microphone on. Each tab test builds a VoiceTabRig whose options choose
 * registration, rewards and platform, then acts through the switch, a tap or a signal on the rig's
 * bus. Results are read from what the rig records, such as mute calls, analytics, signals, prompts
 * and mixer transitions. Permission flows run over time, so those tests must start the toggle
 * through the frame driver and step the clock before asserting. The last test covers the separate
 * status indicator with a plain UI fixture.
 */
using System.Numerics;
using Game.Core;
using Game.Tests.UI.Hud;
using Game.UI;
using Game.UI.Audio;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Game.Voice.Service;
using Platform.Engine.Mathematics;
using Platform.UI.Graphics;

namespace Game.Tests.Voice.Service;

public sealed class VoiceTabTests
{
    [Fact]
    public void Showing_the_tab_twice_gives_one_tab_with_the_switch_set_from_the_mute_state_each_time()
    {
        using var rig = new VoiceTabRig();
        // ToArray takes a copy, so the comparison is with the toolbar as it was. Turning off a tab
        // that was never shown must leave the toolbar unchanged.
        var before = rig.Hud.Toolbar.CurrentTypes.ToArray();
        rig.Tab.EnableVoiceToggle(false);
        Assert.Equal(before, rig.Hud.Toolbar.CurrentTypes);

        rig.Tab.EnableVoiceToggle(true);
        // The switch is the inverse of Muted: the rig starts muted, so it is off, and after Muted
        // becomes false the second call must leave it on.
        Assert.False(rig.Tab.muter!.toggle!.toggle);
        rig.Repository.Muted.Value = false;
        rig.Tab.EnableVoiceToggle(true);
        Assert.Equal(1, rig.VoiceTabs);
        Assert.True(rig.Tab.muter.toggle.toggle);
    }

    [Fact]
    public void The_badge_marker_and_mixer_follow_the_room_and_a_tap_on_the_tab_opens_nothing()
    {
        using var rig = new VoiceTabRig();
        rig.Tab.EnableVoiceToggle(true);
        rig.Hud.F.Step();
        // Joining and leaving are fired back to back to show that leaving returns to red and
        // connecting. With the second join, the mixer must record one transition per signal:
        // OnVoice, Normal, OnVoice.
        rig.Hud.Bus.Fire(new GameEvents.Voice.OnJoinedChanel());
        rig.Hud.Bus.Fire(new GameEvents.Voice.OnLeftChannel());
        Assert.Equal(new Color(1, 0, 0, 1), rig.Tab.microphoneBadge!.Color);
        Assert.True(rig.Tab.connecting!.ActiveSelf);
        Assert.Equal(AudioMixerState.Normal, rig.Sound.CurrentMixerState.CurrentValue);
        rig.Hud.Bus.Fire(new GameEvents.Voice.OnJoinedChanel());
        Assert.Equal(new Color(0, 1, 0, 1), rig.Tab.microphoneBadge.Color);
        Assert.False(rig.Tab.connecting.ActiveSelf);
        Assert.Equal([AudioMixerState.OnVoice, AudioMixerState.Normal, AudioMixerState.OnVoice], rig.Sound.Transitions);

        rig.Hud.Tap(rig.Tab.muter!.toggle!);
        Assert.Contains("sidebar|Voice", rig.Hud.Analytics.Calls);

        // Cleared so that the final Empty check sees just the signals caused by tapping the tab
        // icon, not those from the joins and the switch.
        rig.Hud.Signals.Clear();
        rig.Hud.Tap(rig.Tab.icon!);
        Assert.False(rig.Tab.isSelected);
        Assert.Null(rig.Hud.Toolbar.ActiveTab.CurrentValue);
        Assert.Empty(rig.Hud.Signals);
    }

    private static string[] Snacks(VoiceTabRig rig) =>
        rig.Hud.F.Snacks.GetComponentsInChildren<SnackWithText>().Where(s => !s.IsDestroyed).Select(s => s.bodyText!.Text).ToArray();

    /// <summary>
    /// Rows are registration, player state and expected notice. A registered player is refused here
    /// while queuing; guests are refused in each state listed. With no rewards in the rig, the
    /// register title and body arrive as one notice joined by a line separator, U+2028.
    /// </summary>
    public static TheoryData<bool, int, string> Refusals => new()
    {
        { true, PlayerState.MatchMake, MicrophoneMuter.RegisteredQueueText },
        { false, PlayerState.MatchMake, MicrophoneMuter.GuestQueueText },
        { false, PlayerState.InGame, MicrophoneMuter.GuestInGameText },
        { false, PlayerState.Free, MicrophoneMuter.RegisterTitle + "\u2028" + MicrophoneMuter.RegisterBody },
        { false, PlayerState.Sit, MicrophoneMuter.RegisterTitle + "\u2028" + MicrophoneMuter.RegisterBody },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Queued_players_and_guests_are_told_why_and_the_switch_stays_off(bool registered, int state, string snack)
    {
        using var rig = new VoiceTabRig(registered: registered);
        rig.Hud.Session.State = state;
        rig.Tab.EnableVoiceToggle(true);
        rig.Hud.F.Step();
        var toggle = rig.Tab.muter!.toggle!;
        // Two attempts in a row: neither may reach the mute call or flip the switch, and the
        // second must not stack another notice on the first.
        toggle.Toggle();
        toggle.Toggle();
        Assert.False(toggle.toggle);
        Assert.Empty(rig.Mutes);
        rig.Hud.F.Step();
        Assert.Equal([snack], Snacks(rig));
        // One limitation event: the second tap found the notice on screen.
        Assert.Equal(registered ? [] : ["limitation|voice_chat"], rig.Hud.Analytics.Calls);
    }

    [Fact]
    public void A_guest_with_sign_up_rewards_gets_the_register_prompt_with_its_three_lines()
    {
        // With rewards available, the same refusal opens the prompt instead of a notice, so the
        // snack list must stay empty.
        using var rig = new VoiceTabRig(registered: false, rewards: true);
        rig.Tab.EnableVoiceToggle(true);
        rig.Tab.muter!.toggle!.Toggle();
        var (title, body) = Assert.Single(rig.Prompt.Shown);
        Assert.Equal("صدات بهشون نمی‌رسه!", title);
        Assert.Equal(["ثبت‌نام کن تا ویس و چت باز بشه، ", "دوستای جدید پیدا کنی و اکانتت نپره. ", "جایزه ورود هم داری!"], body.Split('\u2028'));
        Assert.Empty(Snacks(rig));
    }

    [Fact]
    public void A_registered_player_in_a_game_unmutes_through_the_permission_flow_and_mutes_at_once()
    {
        var android = new ScriptedAndroid();
        using var rig = new VoiceTabRig(platform: android);
        rig.Hud.Session.State = PlayerState.InGame;
        rig.Tab.EnableVoiceToggle(true);
        rig.Hud.F.Step();
        var toggle = rig.Tab.muter!.toggle!;
        // Unmuting waits for the permission answer, so it is started inside the frame driver and
        // continues as the clock moves.
        rig.Hud.F.Driver.Run(toggle.Toggle);
        rig.Hud.F.Seconds(0.6);
        // The switch waits for the answer.
        Assert.False(toggle.toggle);
        var rationale = rig.Hud.F.Modals.GetComponentsInChildren<Confirmation.Modal>().Single();
        rig.Hud.F.Tap(rationale.confirmButton!);
        rig.Hud.F.Seconds(0.6);
        Assert.Equal([false], rig.Mutes);
        Assert.True(toggle.toggle);

        // Muting needs no permission, so there is no step between the toggle and the checks: the
        // call must be recorded at once.
        toggle.Toggle();
        Assert.Equal([false, true], rig.Mutes);
        Assert.False(toggle.toggle);
        Assert.Single(android.Requests, PermissionName => PermissionName == Platform.Core.Device.PermissionNames.RecordAudio);
    }

    [Fact]
    public void On_the_desktop_a_registered_free_player_turns_the_microphone_on_with_no_dialog()
    {
        using var rig = new VoiceTabRig();
        rig.Tab.EnableVoiceToggle(true);
        rig.Hud.F.Step();
        var toggle = rig.Tab.muter!.toggle!;
        rig.Hud.F.Driver.Run(toggle.Toggle);
        rig.Hud.F.Step();
        Assert.True(toggle.toggle);
        Assert.Equal([false], rig.Mutes);
        Assert.Empty(rig.Hud.F.Modals.GetComponentsInChildren<Confirmation.Modal>());
    }

    [Fact]
    public void The_status_indicator_shows_connecting_in_red_and_grows_its_bubble_with_an_exponential_ease_in()
    {
        using var f = new Game.Tests.UI.UiFixture();
        var circle = Game.UI.UIViews.NewObject(f.World, "Circle", f.Canvas.Transform, new Vector2(20, 20)).AddComponent<Image>();
        var bubble = Game.UI.UIViews.NewObject(f.World, "Bubble", f.Canvas.Transform, new Vector2(60, 30));
        bubble.Transform.LocalScale = Vector3.Zero;
        var text = Game.UI.UIViews.AddLabel(f.World, bubble.Transform, "Text", 16, Game.UI.UIViews.White);
        new Game.Voice.Service.Voice.Status.Manager(circle, bubble, text).Initialize();
        Assert.Equal("Connecting...", text.Text);
        Assert.Equal(new Color(1, 0, 0, 1), circle.Color);
        f.Seconds(0.5);
        // An exponential ease-in over one second is 2^(10(t-1)), which at t = 0.5 gives 2^-5,
        // about 0.03. A linear growth would be at 0.5, far outside the range; the width allows for
        // frame timing.
        Assert.InRange(bubble.Transform.LocalScale.X, 0.01f, 0.06f);
        // The total is now 1.1 seconds, past the end of the growth, so the scale must be exactly
        // one and not merely close.
        f.Seconds(0.6);
        Assert.Equal(Vector3.One, bubble.Transform.LocalScale);
    }
}
