namespace Game.Voice.Service;

/// <summary>The phone's microphone permission as the voice service sees it.</summary>
public interface IMicrophonePermissionService
{
    /// <summary>The microphone permission is held.</summary>
    bool IsGranted { get; }
}
