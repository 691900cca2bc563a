namespace Game.Voice.Service;

/// <summary>Which voice back end is active; every session record carries it.</summary>
public enum VoicePlatform
{
    Vantrel = 0,
    Mumble = 1,
}
