using Platform.Net.Serialization;

namespace Game.Progression.Consumables;

/// <summary>The payload of one use of an Action, from the user to the server and from the server to every peer.</summary>
public class SharedData : INetworkSerializable
{
    /// <summary>The fields in wire order, fixed-width little-endian; the base part is empty.</summary>
    public virtual void NetworkSerialize(BufferSerializer serializer)
    {
    }

    public virtual bool Valid() => true;
}

/// <summary>A payload of one whole number after the base part.</summary>
public class IntSharedData : SharedData
{
#pragma warning disable IDE1006 // member names the payload records give
    public int intValue;
#pragma warning restore IDE1006

    public override void NetworkSerialize(BufferSerializer serializer)
    {
        base.NetworkSerialize(serializer);
        serializer.SerializeValue(ref intValue);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} - {1}", base.ToString(), intValue);
}

public partial class DiceRoll
{
    /// <summary>The rolled face, 1 to 6.</summary>
    public class SharedData : IntSharedData;
}

public partial class BottleSpin
{
    /// <summary>The bottle's end angle in degrees, 0 to 360.</summary>
    public class SharedData : IntSharedData;
}

public partial class SnowBall
{
    public class SharedData : Consumables.SharedData
    {
#pragma warning disable IDE1006 // member names the payload records give
        /// <summary>The world point aimed at; z is always 0.</summary>
        public Vector3 position;
#pragma warning restore IDE1006

        public override void NetworkSerialize(BufferSerializer serializer)
        {
            base.NetworkSerialize(serializer);
            serializer.SerializeValue(ref position);
        }
    }
}

public partial class SnowEffect
{
    public class SharedData : Consumables.SharedData;
}
