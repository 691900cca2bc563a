using Game.Player;

namespace Game.Telemetry.Behaviour;

/// <summary>What telemetry reads of the signed-in account: the equipped skin and the location id.</summary>
public static class AccountFacts
{
    public static (string? Skin, int? Location) Read(IUserAccount account) => account switch
    {
        UserAccount a => (a.Equipment?.Skin, a.MetaData?.Location),
        _ => (null, null),
    };
}
