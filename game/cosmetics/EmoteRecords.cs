using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

#pragma warning disable IDE1006 // field names the emote shop reads

namespace Game.Cosmetics
{
    /// <summary>One emote's loaded assets, filled and read by the emote shop.</summary>
    public sealed class EmoteItem
    {
        public string key = "";
        public Sprite? sprite;
        public Template? prefab;
        public RuntimeAnimatorController? controller;
        public AudioClip? clip;
        public EmoteUIAnimationView? emoteUIAnimationView;
    }
}

namespace Game.Cosmetics.Models.Data
{
    /// <summary>An owned emote, by its key; equal to another with the same key.</summary>
    public sealed record Emote(string Key);
}
