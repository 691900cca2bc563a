using Platform.Core.DI;
using Platform.Engine.Scene;

namespace Game.Shop;

/// <summary>The buy-subscription offer, opened from the feature that needs a subscription.</summary>
public sealed class BuySubscriptionModal : Behaviour
{
    /// <summary>Which feature opened the offer (for analytics).</summary>
    public enum Source
    {
        Emote = 0,
        VoiceCall = 1,
        VipPlace = 2,
        RandomChat = 3,
        OverSizeTravel = 4,
        RemoveChat = 5,
    }

#pragma warning disable IDE1006 // the modal's record member name
    public Source source;
#pragma warning restore IDE1006

    public sealed class Factory : PlaceholderFactory<Source, BuySubscriptionModal>;
}
