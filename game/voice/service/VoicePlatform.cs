namespace Game.Voice.Service;

/// <summary>Which voice back end a room uses. Members come with the voice chat service.</summary>
public enum VoicePlatform { }
