/*
 * Declares the catalogue data of twelve consumables: for each, a nested Data class with its item
 * id, its authoring label and any numbers that tune it. ConsumableTypeRegistry reads the ids from
 * the attributes, and ConsumableDataConverter uses an entry's "id" to choose the class, then fills
 * it by member name. An initialiser here is therefore the value that stands when an entry leaves
 * the member out, and renaming a field changes the key it is read from.
 */
using Newtonsoft.Json;
using Platform.Engine.World;

namespace Game.Progression.Consumables;

#pragma warning disable IDE1006 // member names the catalogue's records give

public partial class PlayerScaleUp
{
    [ConsumableId(1), AuthoringLabel("Effect/Scale Up")]
    public class Data : ConsumableData.Data
    {
        /// <summary>
        /// Multiplies the scale the avatar has when the effect starts, so two settled uses at 1.4
        /// take a scale of 1 to 1.96.
        /// </summary>
        public float scaleUpFactor = 1.4f;
        public float tweenDuration = 1.0f;
    }
}

public partial class PlayerScaleDown
{
    [ConsumableId(2), AuthoringLabel("Effect/Scale Down")]
    public class Data : ConsumableData.Data
    {
        public float scaleDownFactor = 1.4f;
        public float tweenDuration = 1.0f;
    }
}

public partial class DiceRoll
{
    [ConsumableId(3), AuthoringLabel("Action/Dice")]
    public class Data : ConsumableData.Data;
}

public partial class BottleSpin
{
    [ConsumableId(4), AuthoringLabel("Action/Bottle")]
    public class Data : ConsumableData.Data;
}

public partial class SmokeBomb
{
    [ConsumableId(5), AuthoringLabel("Action/SmokeBomb")]
    public class Data : ConsumableData.Data;
}

public partial class Firework
{
    [ConsumableId(6), AuthoringLabel("Action/Firework")]
    public class Data : ConsumableData.Data;
}

public partial class Dance
{
    [ConsumableId(7), AuthoringLabel("Action/Dance")]
    public class Data : ConsumableData.Data
    {
        public float radius = 5f;
    }
}

public partial class Ball
{
    [ConsumableId(8), AuthoringLabel("Action/Ball")]
    public class Data : ConsumableData.Data;
}

public partial class PlayerInvisible
{
    [ConsumableId(9), AuthoringLabel("Effect/Invisibility")]
    public class Data : ConsumableData.Data
    {
        /// <summary>
        /// Target alpha on the user's own screen; otherInvisibility is the target on the other
        /// players' screens, where 0 hides the avatar fully.
        /// </summary>
        public float ownInvisibility = 0.3f;
        public float otherInvisibility = 0.0f;
        public float tweenDuration = 1.0f;
    }
}

public partial class PetFood
{
    [ConsumableId(10), AuthoringLabel("Effect/PetFood")]
    public class Data : ConsumableData.Data
    {
        public float scaleFactor = 1.5f;
    }
}

public partial class SnowBall
{
    [ConsumableId(11), AuthoringLabel("Action/SnowBall")]
    public class Data : ConsumableData.Data
    {
        public float aoe = 5f;
        public int parts = 5;
        public float intimacy = 0.3f;
    }
}

public partial class SnowEffect
{
    [ConsumableId(12), AuthoringLabel("Effect/SnowEffect")]
    public class Data : ConsumableData.Data
    {
        public float partsRate = 0.3f;
        /// <summary>
        /// Zero switches the minimum off, leaving partsRate alone to decide how many parts a hit
        /// covers.
        /// </summary>
        public int minimumParts;
        public float intimacy = 0.3f;
        /// <summary>
        /// Not read from the catalogue's JSON; while it is null, SnowEffect builds its default
        /// material for the hit.
        /// </summary>
        [JsonIgnore] public Material? material;
    }
}

#pragma warning restore IDE1006

/// <summary>The name of a catalogue data class's kind, as the authoring tool lists it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AuthoringLabelAttribute(string label) : Attribute
{
    public string Label { get; } = label;
}
