using Game.Voice.Service;

namespace Game.World;

/// <summary>The place's voice room: a seated local player with voice joins the room named for the place.</summary>
public abstract partial class PlaceBase
{
    protected VoiceChatModule? voiceChatModule;

    [Inject]
    public void ConstructVoiceRoom([InjectOptional] VoiceChatModule? voice) => voiceChatModule = voice;

    public bool HasVoiceChat => hasVoiceChat;

    private void ConnectVoice()
    {
        try { voiceChatModule?.ConnectVoiceChat(GameObject.Name); }
        catch (Exception e) { log.LogError(e); }
    }

    private void DisconnectVoice()
    {
        try { voiceChatModule?.DisconnectVoiceChat(); }
        catch (Exception e) { log.LogError(e); }
    }
}
