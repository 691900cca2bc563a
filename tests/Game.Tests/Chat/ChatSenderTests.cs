/*
 * Drives one client's chat box as a player would, by setting the text and pressing send, and
 * checks what was listed, what stayed in the box, what was reported and how the cooldown score
 * moved. Alone joins the client and attaches its screen, Set changes a remote rule and fetches it,
 * and Press clicks and then steps the network. The moderation and telemetry rigs are shared with
 * the ChatRig, so they are made before it and disposed after it.
 */
using System.Numerics;
using Game.Chat.CoolDown;
using Game.Chat.Public;
using Game.Core;
using Game.Telemetry.Behaviour;
using Game.Tests.Telemetry;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using Platform.Engine.Input;
using Platform.UI.Events;

namespace Game.Tests.Chat;

/// <summary>The sender's path on one client: who may send, what moderation and the remote rules do, what is reported.</summary>
public sealed class ChatSenderTests : IDisposable
{
    private readonly ModerationRig _moderation = ModerationRig.Shipped();
    private readonly TelemetryRig _telemetry = new();
    private readonly ChatRig _chat;

    public ChatSenderTests() => _chat = new ChatRig(_moderation.Checker, _telemetry);

    public void Dispose()
    {
        _chat.Dispose();
        _moderation.Dispose();
        _telemetry.Dispose();
    }

    /// <summary>
    /// Stands the only client at (2.5, -3.5) with a screen attached, which Type and Press rely on.
    /// </summary>
    private ChatRig.Client Alone(bool registered = true)
    {
        var a = _chat.Join("ua", "alice", "آلیس", new Vector3(2.5f, -3.5f, 0), registered: registered);
        _chat.AttachScreen(a);
        return a;
    }

    private void Type(ChatRig.Client a, string text) => a.Screen!.Input.Text = text;

    /// <summary>
    /// The 0.3 seconds let a sent line travel to the server and come back as a listed one; without
    /// them an empty list would prove nothing.
    /// </summary>
    private void Press(ChatRig.Client a)
    {
        a.Chat.OnClick();
        _chat.Rig.StepSeconds(0.3);
    }

    /// <summary>
    /// A null value removes the key, which is how a missing rule is tested. The refetch sends the
    /// whole map, so values written directly beforehand arrive with it.
    /// </summary>
    private static void Set(ChatRig.Client a, string key, JToken? value)
    {
        if (value is null) a.Remote.Values.Remove(key);
        else a.Remote.Values[key] = value;
        a.Remote.Refetch();
    }

    [Fact]
    public void A_guest_is_told_to_sign_up_standing_or_seated_and_nothing_is_sent()
    {
        var a = Alone(registered: false);
        Type(a, "سلام");
        Press(a);
        _chat.Seat(a, "Bench");
        _chat.Rig.StepSeconds(0.2);
        var place = a.Peer.World.FindObjectsOfType<Game.World.PlaceBase>().Single(p => p.GameObject.Name == "Bench");
        // Tells the client's chat that it now sits at the bench, which turns the second press into
        // a chair chat attempt.
        a.Peer.Signals!.Fire(new GameEvents.PlaceEvents.AddToPlaceComplete(place, a.Peer.BaseOf(a.Id)!));
        Press(a);
        Assert.Empty(a.Lines);
        Assert.Equal("سلام", a.Screen!.Input.Text);
        var sources = _telemetry.CapturesOf(NewUserLimitationEventHelper.EventName).Select(c => c.Properties!["source_name"]).ToArray();
        // One report per press: the first made standing, the second seated.
        Assert.Equal(["public_chat", "chair_and_minigame_chat"], sources);
        // No sign-up rewards to offer: the prompt's words in a snack.
        Assert.Equal(2, a.Snacks.Count);
        // The escapes are invisible characters, a zero-width non-joiner (200c) and a line
        // separator (2028), and must match exactly.
        Assert.Equal("صدات بهشون نمی\u200cرسه!\u2028ثبت\u200cنام کن تا ویس و چت باز بشه، \u2028دوستای جدید پیدا کنی و اکانتت نپره. \u2028جایزه ورود هم داری!", a.Snacks[0]);
    }

    [Fact]
    public void Empty_or_blank_text_and_a_cancelled_input_send_nothing()
    {
        var a = Alone();
        foreach (var text in new[] { "", "   \n " })
        {
            Type(a, text);
            Press(a);
        }
        var input = a.Screen!.Input;
        Type(a, "لغو");
        // The field has to be active for Escape to count as cancelling an edit.
        input.ActivateInputField();
        input.OnKey(new KeyEventData(null!, Key.Escape, default));
        Press(a);
        Assert.Empty(a.Lines);
        Assert.Empty(_telemetry.CapturesOf(ChatManager.PublicChatEvent));
    }

    [Fact]
    public void With_censorship_on_a_masked_line_waits_behind_the_warning_until_edited_or_sent_masked()
    {
        var a = Alone();
        var b = _chat.Join("ub", "bob", "باب", new Vector3(3, -3.5f, 0));
        // Overrides the rig's default, under which censorship is off and a masked line goes
        // straight out.
        Set(a, ChatManager.CensorshipKey, true);
        var screen = a.Screen!;
        Type(a, "visit example.com now");
        Press(a);
        Assert.True(screen.Warning.IsShown);
        Assert.Equal("visit *********** now", screen.Warning.mainText!.Text);
        // While the warning is open the text is taken out of the box and the box and send button
        // are locked, so the held line can't be changed behind it.
        Assert.Equal(("", ChatManager.LockedPlaceholder), (screen.Input.Text, screen.Placeholder.Text));
        Assert.False(screen.Input.Interactable);
        Assert.False(screen.Send.Interactable);
        Assert.True(screen.Invisible.GameObject.ActiveSelf);
        Assert.Empty(b.Lines);

        // Editing puts the original text back and selects the masked part: the range starts at 6
        // and is 11 long, so the selection runs from 6 to 17.
        a.Chat.EditFilteredMessage();
        Assert.False(screen.Warning.IsShown);
        Assert.Equal("visit example.com now", screen.Input.Text);
        Assert.Equal((6, 17), (screen.Input.SelectionAnchorPosition, screen.Input.SelectionFocusPosition));
        Assert.Equal(ChatManager.Placeholder, screen.Placeholder.Text);

        Press(a);
        // The line goes out with its original text plus the ranges; the stars appear when a reader
        // asks for GetFilteredChat.
        a.Chat.SendFilteredMessage();
        _chat.Rig.StepSeconds(0.3);
        var got = b.Lines.Single().chat;
        Assert.Equal("visit example.com now", got.message.Value);
        Assert.Equal([6, 11], got.filteredIndices.ToArray());
        Assert.Equal("visit *********** now", got.GetFilteredChat());

        // With censorship off the same text is sent on the first press, without a warning, and the
        // box is emptied.
        Set(a, ChatManager.CensorshipKey, false);
        _chat.Rig.StepSeconds(1.1);
        Type(a, "visit example.com now");
        Press(a);
        Assert.Equal(2, b.Lines.Count);
        Assert.Equal("", screen.Input.Text);
    }

    [Fact]
    public void Chair_chat_blocked_opens_the_modal_at_a_seat_only_and_both_start_the_cooldown()
    {
        var a = Alone();
        // Weight 1 with a threshold of 100 lets the score be counted without a cooldown ever
        // starting in this test. Written straight into Values because the Set below fetches both
        // rules at once.
        a.Remote.Values[ChatCoolDownRemoteData.Key] = new JObject
        {
            ["is_active"] = true, ["base_weight"] = 1, ["length_weight"] = 0, ["threshold"] = 100, ["minDuration"] = 1, ["lambda"] = 0,
        };
        Set(a, ChatBlock.Key, new JObject { ["block_public_chat"] = false, ["block_chair_chat"] = true, ["block_reason_title"] = "بسته", ["block_reason_description"] = "فعلا نه" });
        a.CoolDown.Initialize();
        Type(a, "بیرون");
        Press(a);
        Assert.Equal(["بیرون"], a.Texts);
        _chat.Seat(a, "Bench");
        _chat.Rig.StepSeconds(0.2);
        var place = a.Peer.World.FindObjectsOfType<Game.World.PlaceBase>().Single(p => p.GameObject.Name == "Bench");
        a.Peer.Signals!.Fire(new GameEvents.PlaceEvents.AddToPlaceComplete(place, a.Peer.BaseOf(a.Id)!));
        Type(a, "روی نیمکت");
        Press(a);
        // The seated press opened the modal and added no line, yet it still counts: one sent and
        // one blocked message at weight 1 give a score of 2.
        Assert.Single(a.Blocked);
        Assert.Single(a.Lines);
        Assert.Equal(2f, a.CoolDown.AccumulatedScore, 3);
    }

    [Fact]
    public void During_a_cooldown_a_press_sends_nothing_and_keeps_the_text()
    {
        var a = Alone();
        // One message weighs 2 against a threshold of 1, so the first press already starts the
        // cooldown.
        a.Remote.Values[ChatCoolDownRemoteData.Key] = new JObject
        {
            ["is_active"] = true, ["base_weight"] = 2, ["length_weight"] = 0, ["threshold"] = 1, ["minDuration"] = 6, ["lambda"] = 0.1,
        };
        a.Remote.Refetch();
        a.CoolDown.Initialize();
        Type(a, "یک");
        Press(a);
        Assert.True(a.CoolDown.IsOnCoolDown.CurrentValue);
        Type(a, "دو");
        Press(a);
        Assert.Equal(["یک"], a.Texts);
        Assert.Equal("دو", a.Screen!.Input.Text);
    }

    [Theory]
    [InlineData("chat-block-rules")]
    [InlineData("chat-censorship")]
    public void Without_a_remote_rule_the_send_is_abandoned_the_text_kept_and_no_cooldown_starts(string key)
    {
        var a = Alone();
        // Each counted message would add 1, so a score of 0 at the end shows that the abandoned
        // send was not counted.
        a.Remote.Values[ChatCoolDownRemoteData.Key] = new JObject
        {
            ["is_active"] = true, ["base_weight"] = 1, ["length_weight"] = 0, ["threshold"] = 100, ["minDuration"] = 1, ["lambda"] = 0,
        };
        Set(a, key, null);
        a.CoolDown.Initialize();
        // Censorship is read only for a text with masked ranges.
        var text = key == "chat-censorship" ? "visit example.com now" : "سلام";
        Type(a, text);
        Press(a);
        Assert.Empty(a.Lines);
        Assert.Equal(text, a.Screen!.Input.Text);
        Assert.Equal(0f, a.CoolDown.AccumulatedScore);
    }

    [Fact]
    public void A_sent_line_is_reported_with_its_place_position_and_text_and_emotes_go_as_emote_lines()
    {
        var a = Alone();
        // What this window knows of its own avatar: halves round to even.
        a.Peer.BaseOf(a.Id)!.Transform.Position = new Vector3(2.5f, -3.5f, 0);
        Type(a, "سلام دنیا");
        Press(a);
        var e = _telemetry.CapturesOf(ChatManager.PublicChatEvent).Single().Properties!;
        // The reported position is rounded to whole numbers: 2.5 becomes 2 and -3.5 becomes -4.
        Assert.Equal(("public_chat", 2, -4, "سلام دنیا"), ((string?)e["event_name"], (int)e["x"]!, (int)e["y"]!, (string?)e["content"]));
        Assert.False(e.ContainsKey("city_name")); // the account has no location

        var emotes = a.Peer.Container.Resolve<IPublisher<GameEvents.TextChatEvents.SendEmote>>();
        // Of the two emotes only the one from public chat becomes a line here; "cry", sent from
        // the private chat source, is not listed.
        emotes.Publish(new(GameEvents.TextChatEvents.EmoteActionSource.PublicChat, "wave"));
        emotes.Publish(new(GameEvents.TextChatEvents.EmoteActionSource.PrivateChat, "cry"));
        _chat.Rig.StepSeconds(0.3);
        Assert.Equal(["سلام دنیا", "wave"], a.Texts);
        Assert.Equal("public_emote", a.Lines[1].chat.messageType.Value);
        // One bubble for the text and one for the emote, both plain because the account has no
        // subscription.
        Assert.Equal([("plain", ""), ("plain", "")], a.Bubbles.Made);

        // The emote button follows "emote_chat".
        Assert.True(a.Screen!.Emote.GameObject.ActiveSelf);
        Set(a, ChatManager.EmoteChatKey, false);
        // Called by hand after the fetch, so the button takes up the new value before it is
        // checked.
        a.Chat.UpdateEmoteButton();
        Assert.False(a.Screen.Emote.GameObject.ActiveSelf);
    }
}
