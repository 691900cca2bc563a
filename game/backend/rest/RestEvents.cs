namespace Game.Core;

public static partial class GameEvents
{
    // The account signed out. The remote configuration's experiments drop their providers on it, so the record sits
    // with the backend session below them rather than with the sign-in.
    public readonly record struct OnLogout;
}
