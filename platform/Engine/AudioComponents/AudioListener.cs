using Platform.Engine.Scene;

namespace Platform.Engine.AudioComponents;

/// <summary>
/// Where the world is heard from. Without an active listener the audio system hears from the main camera; with
/// several, the oldest active one wins.
/// </summary>
[DisallowMultipleComponent]
public sealed class AudioListener : Behaviour;
