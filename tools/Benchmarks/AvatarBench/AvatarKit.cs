/*
 * Builds the walking avatars that a bench measures: their motion, their shared art and animation,
 * and the object tree of each one. Load comes first and needs the scene's renderer, because it
 * makes the textures; Build then assembles one avatar per call from the skins, controller and sign
 * the kit holds. The animation finds its targets by object path, so the names Build gives to the
 * model's parts must match the paths Load writes into the clip. Once frames run, Walker moves each
 * avatar along AvatarPath, from its index and the world clock alone.
 */
using System.Numerics;
using Game.Player.NameTag;
using Game.Player.Skin;
using Game.Shop;
using Newtonsoft.Json.Linq;
using Platform.Engine.Animation;
using Platform.Engine.Imaging;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.WorldText;
using Tools.ContentArt;
using NameTagComponent = Game.Player.NameTag.NameTag;

namespace AvatarBench;

// The benches' walking avatars: the avatar bench and the client frame bench build the same ones.

public static class AvatarPath
{
    /// <summary>Where avatar i walks at time t: the same path for both sides.</summary>
    public static Vector2 At(int i, float t) =>
        new((i * 37 % 1500) / 100f - 7.5f + MathF.Sin(t * 0.6f + i) * 1.5f, (i * 53 % 800) / 100f - 4.5f);
}

/// <summary>Walks its avatar along the shared path and mirrors the model to face the way it goes.</summary>
public sealed class Walker : Behaviour
{
    public int Index;
    public Transform? Model;
    public Animator? Animator;
    /// <summary>
    /// Position of the previous update. It starts at zero, so the first facing comes from the sign
    /// of the first X, not from a real step.
    /// </summary>
    private Vector2 _last;

    protected override void Update()
    {
        // Position depends on index and time, not on steps added up, so it cannot drift between
        // runs that use the same frame times.
        var p = AvatarPath.At(Index, (float)World.Clock.Time);
        var dx = p.X - _last.X;
        _last = p;
        Transform.Position = new Vector3(p, 0);
        Animator?.SetFloat("Speed", 1f);
        if (Model is not null && dx != 0)
        {
            // The size of the scale is kept and just its sign is chosen, so repeated updates do
            // not flip the model back and forth. Moving right gives a negative X scale; with no
            // horizontal movement the last facing stays.
            var s = Model.LocalScale;
            Model.LocalScale = new Vector3(dx > 0 ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
        }
    }
}

/// <summary>The pack's avatar art and a walk clip that moves the rig only, built once per scene.</summary>
public sealed class AvatarKit
{
    /// <summary>
    /// Sprites by skin id. Each array holds the shadow at 0, the body at 1, then the limbs in the
    /// order of Avatars.Limbs; Build relies on that order.
    /// </summary>
    private readonly Dictionary<string, Sprite[]> _skins = [];
    private readonly AnimatorController _controller;
    private readonly Sprite _sign;

    private AvatarKit(AnimatorController controller, Sprite sign)
    {
        _controller = controller;
        _sign = sign;
    }

    /// <summary>
    /// Writes each skin's sheet under root and reads the image and its sprite data back from there,
    /// so root must be writable. The sprites use textures of this renderer, so the kit belongs with
    /// the scene that renderer draws.
    /// </summary>
    public static AvatarKit Load(Renderer r, string root)
    {
        var walk = new List<CurveBinding>();
        foreach (var (name, _, _, _, leg, back) in Avatars.Limbs)
        {
            // Back legs and front arms start at a positive angle, front legs and back arms at a
            // negative one, so opposite limbs swing together. A back leg goes 24, -24, 24 degrees;
            // a back arm goes -20, 20, -20.
            float a = (leg ? 24 : 20) * (back == leg ? 1 : -1);
            // The path is relative to the object with the Animator, the "skin" object in Build.
            // First and last keys are equal, so the loop closes without a jump.
            walk.Add(new CurveBinding($"parent/body/{name}", "localEulerAngles.z",
                new AnimationCurve([new Keyframe(0, a), new Keyframe(0.24f, -a), new Keyframe(0.48f, a)])));
        }
        // The keys are absolute local heights, not offsets, so they start from the height at which
        // Build places the body and dip 0.03 below it.
        walk.Add(new CurveBinding("parent/body", "localPosition.y",
            new AnimationCurve([new Keyframe(0, Avatars.BodyOffset[1]), new Keyframe(0.12f, Avatars.BodyOffset[1] - 0.03f), new Keyframe(0.24f, Avatars.BodyOffset[1])])));
        var controller = new AnimatorController("Avatar");
        // Walker sets this parameter on each update. The controller has one state and no
        // transitions, so the walk plays whatever the value is.
        controller.AddParameter("Speed", AnimatorParameterType.Float);
        controller.AddState("Run", new AnimationClip("Boy_Run", walk, wrapMode: ClipWrapMode.Loop, length: 0.48f));
        controller.DefaultState = "Run";
        var signImg = new PixelImage(24, 24);
        // Fills a disc of radius about 11.4 pixels around the centre at 11.5. The outermost
        // columns and rows stay unset: at x = 0 the squared distance is already 132.25, over the
        // limit of 130.
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
                if ((x - 11.5f) * (x - 11.5f) + (y - 11.5f) * (y - 11.5f) < 130) signImg.SetPixel(x, y, new Rgba32(255, 255, 255, 255));
        var kit = new AvatarKit(controller, new Sprite(r.CreateTexture(signImg, "sign"), new PixelRect(0, 0, 24, 24), new Vector2(0.5f), 100));
        // At most six skins are loaded; Build shares them out among any number of avatars.
        foreach (var skin in PackData.Skins.Take(6))
        {
            var file = $"{skin.Id}.png";
            Avatars.SheetOf(skin).Save(root, file);
            var tex = r.CreateTexture(PixelImage.Load(Path.Combine(root, file)), skin.Id);
            var meta = JObject.Parse(File.ReadAllText(Path.Combine(root, file + ".meta.json")));
            var sprites = new Dictionary<string, Sprite>();
            foreach (var sp in (JArray)meta["sprites"]!)
            {
                var rect = sp["rect"]!.Select(v => (int)v).ToArray();
                var pivot = sp["pivot"]!.Select(v => (float)v).ToArray();
                sprites[(string)sp["name"]!] = new Sprite(tex, new PixelRect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), 100);
            }
            // A sprite name missing from the sheet's data throws here, at load, rather than
            // leaving an avatar without a part.
            kit._skins[skin.Id] = [sprites["shadow"], sprites["body"], .. Avatars.Limbs.Select(l => sprites[l.Name])];
        }
        return kit;
    }

    /// <summary>
    /// Assembles one avatar and returns its root. The index picks both the skin and the path, and
    /// must not be negative; poll may be null for a player with no poll colour.
    /// </summary>
    public GameObject Build(EngineWorld world, int index, string name, string? poll, bool vip)
    {
        var avatar = world.CreateObject("Avatar");
        // Skins repeat in turn: with six loaded, index 7 takes the second. The kit needs at least
        // one, or the remainder divides by zero.
        var sprites = _skins.Values.ElementAt(index % _skins.Count);

        // The skin model, as the pack's skin template lays it out.
        var model = world.CreateObject("skin", avatar.Transform);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = _controller;
        model.AddComponent<PlayerReferenceSetter>();
        var parent = world.CreateObject("parent", model.Transform);
        Part(world, parent.Transform, "shadow", sprites[0], -1, Vector2.Zero);
        var body = Part(world, parent.Transform, "body", sprites[1], Avatars.BodyOrder, new Vector2(Avatars.BodyOffset[0], Avatars.BodyOffset[1]));
        for (int l = 0; l < Avatars.Limbs.Length; l++)
        {
            var o = Avatars.LimbOffset(Avatars.Limbs[l]);
            // Limbs are children of the body, so they follow its bob, and their offsets are
            // relative to it. Sprite 2 + l skips the shadow and body.
            Part(world, body.Transform, Avatars.Limbs[l].Name, sprites[2 + l], Avatars.Limbs[l].Order, new Vector2(o[0], o[1]));
        }
        var sorting = avatar.AddComponent<SortingGroup>();
        sorting.SortingOrder = 0;

        // The name tag, following the model.
        var tagRoot = world.CreateObject("NameTag", avatar.Transform);
        var constraint = tagRoot.AddComponent<PositionConstraint>();
        var pos = tagRoot.AddComponent<NameTagPosSetter>();
        pos.PositionConstraint = constraint;
        var rows = world.CreateObject("Rows", tagRoot.Transform);
        rows.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        var placement = rows.AddComponent<DynamicGridNameTagPlacement>();
        placement.BaseYPosition = 1.35f;
        var labelGo = world.CreateObject("Name", rows.Transform);
        var label = labelGo.AddComponent<WorldLabel>();
        label.FontSize = 0.26f;
        label.Bold = true;
        label.OutlineWidth = 3;
        label.SortingOrder = 100;
        label.Text = name;
        var sign = world.CreateObject("VipSign", labelGo.Transform);
        sign.Transform.LocalPosition = new Vector3(0.6f, 0.02f, 0);
        var signSprite = sign.AddComponent<SpriteRenderer>();
        signSprite.Sprite = _sign;
        signSprite.SortingOrder = 101;
        // A second copy of the disc at 0.6 of the size, one sorting order above the first, so it
        // shows as an inner circle.
        var inner = world.CreateObject("Inner", sign.Transform);
        inner.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        var innerSprite = inner.AddComponent<SpriteRenderer>();
        innerSprite.Sprite = _sign;
        innerSprite.SortingOrder = 102;

        // The tag's references are set before the Apply calls, so that those calls find the label,
        // sign and placement in place.
        var tag = avatar.AddComponent<NameTagComponent>();
        tag.NameText = label;
        tag.PosSetter = pos;
        tag.Placement = placement;
        tag.VipSign = signSprite;
        tag.ApplyPollColor(poll);
        tag.ApplySubscriptionState(new SubscriptionState(vip ? Rarity.Epic : Rarity.Common, vip ? SubscriptionFeatures.VipAppearance : SubscriptionFeatures.None));
        // No player object exists here, so the constraint is pointed at the model directly, with
        // full weight.
        pos.PlayerBase = null;
        constraint.SetSources([new ConstraintSource(model.Transform, 1)]);
        // Runs after the label exists under Rows, since it arranges the children present at the
        // call.
        placement.ArrangeChildren();

        var walker = avatar.AddComponent<Walker>();
        walker.Index = index;
        walker.Model = model.Transform;
        walker.Animator = animator;
        return avatar;
    }

    /// <summary>
    /// Adds one sprite object under the given parent; the name is part of the path by which the
    /// walk clip finds it.
    /// </summary>
    private static GameObject Part(EngineWorld world, Transform parent, string name, Sprite sprite, int order, Vector2 at)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return go;
    }
}
