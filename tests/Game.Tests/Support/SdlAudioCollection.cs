namespace Game.Tests.Support;

/// <summary>
/// The tests that choose SDL's audio driver (a process-wide hint) and open its devices: one at a time, beside the
/// other collections, which open no audio device (the screen tests that do run alone, after them).
/// </summary>
[CollectionDefinition(Name)]
public sealed class SdlAudioCollection
{
    public const string Name = "sdl audio device";
}
