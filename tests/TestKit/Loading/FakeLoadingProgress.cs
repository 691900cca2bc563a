namespace TestKit;

/// <summary>What a loading step's body reports, kept in order as it is reported.</summary>
public sealed class FakeLoadingProgress : IProgress<(bool done, int percent)>
{
    public List<(bool Done, int Percent)> Reports { get; } = [];

    public int DoneCount => Reports.Count(r => r.Done);

    public void Report((bool done, int percent) value) => Reports.Add(value);
}
