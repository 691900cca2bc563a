namespace Game.Chat.Public;

/// <summary>What signing up earns, as the guest panel lists it: the reward bundle's members it shows, named as there.</summary>
public readonly record struct SignUpRewards
{
#pragma warning disable IDE1006 // member names the reward bundle gives
    public string? skin { get; init; }
    public int coins { get; init; }
    public int gems { get; init; }
    public int mobile { get; init; }
#pragma warning restore IDE1006
}

/// <summary>Where the guest panel reads the sign-up rewards from; the achievements provide it.</summary>
public interface ISignUpRewardsSource
{
    SignUpRewards? Get();
}
