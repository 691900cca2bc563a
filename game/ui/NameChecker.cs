namespace Game.UI;

/// <summary>What the name screens ask of the text checker: a flagged text, and a reserved word (the name as typed).</summary>
public interface INameChecker
{
    bool Check(string text);

    bool CheckReserveWord(string text);
}
