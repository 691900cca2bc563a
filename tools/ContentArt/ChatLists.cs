namespace Tools.ContentArt;

/// <summary>
/// The chat checker's shipped lists: words a name may not hold (they pass for staff or the system; the match is
/// case-sensitive, so letter-case variants are listed), and the English word list with its letter stand-ins.
/// </summary>
public static class ChatLists
{
    public static readonly object ReserveWords = new
    {
        word = new[] { "admin", "Admin", "ADMIN", "ادمین", "مدیر", "سیستم", "شهردار", "پشتیبانی", "support", "moderator" },
    };

    /// <summary>Words of the whole-word category match only standing alone, so "class" or "hello" stay clear.</summary>
    public static readonly object EnglishProfanity = new
    {
        categories = new Dictionary<string, string[]>
        {
            ["profanity"] = ["fuck", "motherfucker", "shit", "bullshit", "bitch", "bastard", "asshole", "dickhead", "wanker", "jerk off"],
            ["sexual"] = ["porn", "blowjob", "handjob", "dildo", "boobs", "slut", "whore", "nudes"],
            ["insult"] = ["faggot"],
            ["exact_word_match_only"] = ["ass", "cum", "cunt", "dick", "fag", "hell", "horny", "pussy", "retard", "sex", "sexy", "tit", "tits", "xxx"],
        },
        character_substitutions = new Dictionary<string, string[]>
        {
            ["a"] = ["4", "@"],
            ["e"] = ["3"],
            ["i"] = ["1", "!"],
            ["o"] = ["0"],
            ["s"] = ["5", "$"],
        },
    };
}
