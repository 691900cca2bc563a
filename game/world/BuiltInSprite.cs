using Platform.Content.Runtime;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.World;

/// <summary>Puts a sprite of the built-in pack on the object's renderer when it has none (scene furniture).</summary>
public sealed class BuiltInSprite : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public string key = "";
    public SpriteRenderer? spriteRenderer;
#pragma warning restore IDE1006

    [InjectOptional] public BuiltInResources? builtIn;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not { Sprite: null } r || builtIn is null || key.Length == 0) return;
        try { r.Sprite = builtIn.Load<Sprite>(key); }
        catch (Exception e) { Logger.LogError(e); }
    }
}
