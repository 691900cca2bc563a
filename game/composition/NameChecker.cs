using Game.Auth;
using Game.Chat.Moderation;

namespace Game.Composition;

/// <summary>The sign-up name step's checker: the chat's text checker, so names and chat lines follow one rule set.</summary>
public sealed class SwearNameChecker(SwearChecker checker) : INameChecker
{
    public bool Check(string text) => checker.Check(text);

    public bool CheckReserveWord(string text) => checker.CheckReserveWord(text);
}
