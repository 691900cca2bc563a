/*
 * Implements the lasting effects that change how an avatar or its pet looks: scale, transparency,
 * pet size and snow. The controller calls StartAction when an effect begins and ReverseAction when
 * it ends, and each class keeps what it needs between the two calls, keyed by owner client id or
 * by player proxy. Uses of one effect can overlap: scale and pet food count them, snow stacks its
 * hits, and invisibility lets the newest fade replace a waiting one. Scale, invisibility and pet
 * food are marked client-only, while SnowEffect checks the program's role itself.
 */
using Game.Cosmetics;
using Game.Core.Extensions;
using Game.Player;
using Game.Player.Skin;
using Game.World;
using Platform.Core.Roles;
using Platform.Engine.Tweens;
using Platform.Engine.World;
using Platform.UI.Tweens;

namespace Game.Progression.Consumables;

/// <summary>
/// Grow and shrink: the avatar's scale times the item's factor, tweened with an in-out bounce. Each application
/// counts; every removal undoes one factor, and at none left the avatar is put back at the scale recorded first.
/// </summary>
public abstract class ScaleEffect<TData> : IConsumable, IClientOnlyConsumable where TData : ConsumableData.Data
{
    /// <summary>
    /// The scale each owner had before the first application still in force; a key here is what
    /// tells ReverseAction there is something to undo.
    /// </summary>
    private readonly Dictionary<ulong, System.Numerics.Vector3> defaultScales = [];
    private readonly Dictionary<ulong, TweenHandle> tweens = [];
    private readonly Dictionary<ulong, int> applied = [];

    protected ScaleEffect(ConsumableData consumableData) => Entry = consumableData.Get<TData>();

    protected TData? Entry { get; }

    /// <summary>
    /// Zero when the catalogue has no entry for this class.
    /// </summary>
    public int Id => Entry?.id ?? 0;

    protected abstract float Factor { get; }

    protected abstract float TweenDuration { get; }

    public bool CanActionStart(PlayerProxy playerProxy, out string reason)
    {
        reason = "";
        return true;
    }

    public void StartAction(PlayerProxy playerProxy, SharedData? sharedData)
    {
        if (!playerProxy.IsAlive()) return;
        var owner = playerProxy.OwnerClientId;
        var t = playerProxy.Transform;
        var current = t.LocalScale;
        // TryAdd keeps the first recording: a second use sees an already scaled avatar, and
        // storing that would make the enlarged or shrunken size the one restored at the end.
        defaultScales.TryAdd(owner, current);
        applied[owner] = applied.GetValueOrDefault(owner) + 1;
        // The target builds on the scale at this moment, so uses multiply: with factor 1.4, 1 goes
        // to 1.4 and, once settled, a second use goes to 1.96. The link ties the tween to the
        // proxy's life.
        var tween = t.DOScale(current * Factor, TweenDuration).SetEase(Ease.InOutBounce).SetLink(playerProxy);
        tweens.TryAdd(owner, tween);
    }

    public void ReverseAction(PlayerProxy playerProxy)
    {
        if (!playerProxy.IsAlive()) return;
        var owner = playerProxy.OwnerClientId;
        if (!defaultScales.TryGetValue(owner, out var recorded)) return;
        // Jumps a first tween that is still running to its end, so it does not keep writing the
        // scale against the reversing tween and the division below starts from its full target.
        if (tweens.TryGetValue(owner, out var first) && first.IsActive) first.Complete();
        var t = playerProxy.Transform;
        // With two uses at factor 1.4 and a scale of 1.96, the first removal leaves one and heads
        // for 1.96 / 1.4 = 1.4; the second leaves none and heads for the recorded 1.
        var left = applied.GetValueOrDefault(owner) - 1;
        // The last removal lands on the recorded scale, so tweens cut short cannot leave the avatar off size.
        var end = left <= 0 ? recorded : t.LocalScale / Factor;
        t.DOScale(end, TweenDuration).SetEase(Ease.InOutBounce).SetLink(playerProxy);
        if (left > 0)
        {
            applied[owner] = left;
            return;
        }
        // Clearing all three entries lets the next use record a fresh starting scale and tween.
        applied.Remove(owner);
        defaultScales.Remove(owner);
        tweens.Remove(owner);
    }

    public SharedData CreateSharedData() => new();
}

public partial class PlayerScaleUp(ConsumableData consumableData) : ScaleEffect<PlayerScaleUp.Data>(consumableData)
{
    /// <summary>
    /// Without a catalogue entry the factor is 1, which leaves the scale as it is.
    /// </summary>
    protected override float Factor => Entry?.scaleUpFactor ?? 1f;

    protected override float TweenDuration => Entry?.tweenDuration ?? 1f;
}

public partial class PlayerScaleDown(ConsumableData consumableData) : ScaleEffect<PlayerScaleDown.Data>(consumableData)
{
    protected override float Factor => Entry?.scaleDownFactor ?? 1f;

    protected override float TweenDuration => Entry?.tweenDuration ?? 1f;
}

/// <summary>Fades the avatar: the user sees a faint self, the others nothing; the shadow comes back at half.</summary>
public partial class PlayerInvisible : IConsumable, IClientOnlyConsumable
{
    public const string ShadowTag = "PlayerShadow";
    public const float ShadowAlpha = 0.5f;
    /// <summary>
    /// Seconds to wait once the avatar's model has been found, before its renderers are collected
    /// and faded.
    /// </summary>
    public const double ModelWait = 0.5;

    private readonly Data? data;
    /// <summary>
    /// The cancellation source of the fade still waiting for each owner; a fade takes its own entry
    /// out once it has been applied.
    /// </summary>
    private readonly Dictionary<ulong, CancellationTokenSource> fades = [];

    public PlayerInvisible(ConsumableData consumableData) => data = consumableData.Get<Data>();

    public int Id => data?.id ?? 0;

    public bool CanActionStart(PlayerProxy playerProxy, out string reason)
    {
        reason = "";
        return true;
    }

    public void StartAction(PlayerProxy playerProxy, SharedData? sharedData)
    {
        if (data is null || !playerProxy.IsAlive()) return;
        // The choice is made on each client: with the defaults, the user's own screen fades the
        // avatar to 0.3 and the other screens to 0.
        Fade(playerProxy, playerProxy.IsOwner ? data.ownInvisibility : data.otherInvisibility);
    }

    public void ReverseAction(PlayerProxy playerProxy)
    {
        if (playerProxy.IsAlive()) Fade(playerProxy, 1f);
    }

    public SharedData CreateSharedData() => new();

    // A later fade replaces a waiting one, so the end of the effect never loses to a start still waiting for the model.
    private void Fade(PlayerProxy playerProxy, float alpha)
    {
        var owner = playerProxy.OwnerClientId;
        // The old wait is cancelled before the new source is stored. The cancelled run returns
        // without touching the dictionary, so it cannot remove its successor's entry.
        if (fades.Remove(owner, out var old)) old.Cancel();
        var life = new CancellationTokenSource();
        fades[owner] = life;
        FadeWhenReady(playerProxy, alpha, life).Forget();
    }

    private async Task FadeWhenReady(PlayerProxy playerProxy, float alpha, CancellationTokenSource life)
    {
        var token = life.Token;
        var loop = playerProxy.World.Loop;
        try
        {
            var character = playerProxy.GetComponent<PlayerCharacter>();
            // Looks again each frame until the model is spawned, because fading earlier would miss
            // its renderers. An avatar with no PlayerCharacter skips this loop and only waits the
            // fixed delay.
            while (character is not null && character.GetSpawnedObject() is null)
            {
                await loop.NextFrame(cancellation: token);
                if (!playerProxy.IsAlive()) return;
            }
            await loop.Delay(ModelWait, Platform.Core.Frame.TimeKind.Realtime, cancellation: token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The avatar may have gone during the delay, so it is checked again before its objects are
        // touched.
        if (!playerProxy.IsAlive()) return;
        ApplyFade(playerProxy, alpha, data?.tweenDuration ?? 1f);
        var owner = playerProxy.OwnerClientId;
        // Removes the entry only if it is still this run's own, so a newer fade stays cancellable.
        if (fades.TryGetValue(owner, out var current) && current == life) fades.Remove(owner);
    }

    private static void ApplyFade(PlayerProxy playerProxy, float alpha, float duration)
    {
        FadeChildren.FadeChild(playerProxy.GameObject, alpha, duration);
        var manager = TransformTweens.ManagerOf(playerProxy.World);
        foreach (var r in playerProxy.GameObject.GetComponentsInChildren<SpriteRenderer>(true))
        {
            // A shadow returns to 0.5 rather than 1 when the effect ends, but follows any other
            // target unchanged, such as 0.3. The tolerance stands in for an exact float comparison
            // with 1.
            var target = r.GameObject.CompareTag(ShadowTag) && MathF.Abs(alpha - 1f) < 1e-5f ? ShadowAlpha : alpha;
            var renderer = r;
            manager.To(() => renderer.Color.A, a => { renderer.Color = renderer.Color.WithAlpha(a); }, target, duration).SetLink(renderer);
        }
        // The name over the avatar is world text here, not a UI graphic: it fades with the body, or it would give the player away.
        foreach (var l in playerProxy.GameObject.GetComponentsInChildren<Platform.UI.WorldText.WorldLabel>(true))
        {
            var label = l;
            // The value is created once per label and reused by later fades. Reading the outline
            // afresh each time could pick up a colour already faded by the block below.
            var outline = Outlines.GetValue(label, static x => new System.Runtime.CompilerServices.StrongBox<Platform.Engine.Mathematics.Color>(x.EffectiveOutlineColor)).Value;
            manager.To(() => label.Color.A, a =>
            {
                label.Color = label.Color.WithAlpha(a);
                // A label whose outline was transparent from the start needs no property block.
                if (outline.A <= 0) return;
                // The outline fades with the text, through the label's own block so shared tag materials stay as they are.
                var block = label.PropertyBlock ?? new MaterialPropertyBlock();
                // Scales the recorded outline alpha instead of replacing it: an outline of 0.8
                // shows 0.24 at text alpha 0.3 and returns to 0.8 at 1.
                block.SetColor(ShaderProperty.OutlineColor, outline.WithAlpha(outline.A * a));
                label.SetPropertyBlock(block);
            }, alpha, duration).SetLink(label);
        }
    }

    // Each label's outline as it was before any fade, so a fade back to 1 restores it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Platform.UI.WorldText.WorldLabel,
        System.Runtime.CompilerServices.StrongBox<Platform.Engine.Mathematics.Color>> Outlines = new();
}

/// <summary>Feeds the player's pet: it grows by the item's factor while the effect lasts, a new pet included.</summary>
public partial class PetFood : IConsumable, IClientOnlyConsumable, IInitializable, IDisposable
{
    public const string NoPetReason = "درحال حاضر پتی نداری که بهش غذا بدی!";

    private readonly Data? data;
    private readonly SignalBus? signals;
    private readonly bool server;
    /// <summary>
    /// The pet currently enlarged for each owner. An entry means the effect is running, which is
    /// what OnPetSpawned and ReverseAction go by.
    /// </summary>
    private readonly Dictionary<ulong, Transform> pets = [];
    private readonly Dictionary<ulong, int> applied = [];
    private IDisposable? subscription;

    public PetFood(ConsumableData consumableData, [InjectOptional] SignalBus? signals = null, [InjectOptional] ProgramRole? role = null)
    {
        data = consumableData.Get<Data>();
        this.signals = signals;
        server = GetMultiplayerType.IsServer(role);
    }

    public int Id => data?.id ?? 0;

    private float Factor => data?.scaleFactor ?? 1f;

    public void Initialize()
    {
        // The server never listens, and a repeated call does not subscribe twice, which would
        // handle every spawn double.
        if (server || signals is null || subscription is not null) return;
        subscription = signals.Subscribe<GameEvents.PetSpawned>(OnPetSpawned);
    }

    public void Dispose()
    {
        subscription?.Dispose();
        subscription = null;
    }

    /// <summary>
    /// Null when the avatar has no pet spawner or the spawner has no pet of its own.
    /// </summary>
    private static Transform? PetOf(PlayerProxy playerProxy) =>
        playerProxy.GetComponent<Pet.Spawner>()?.GetOwnPet is { } pet ? pet.Transform : null;

    public bool CanActionStart(PlayerProxy playerProxy, out string reason)
    {
        if (PetOf(playerProxy) is null)
        {
            reason = NoPetReason;
            return false;
        }
        reason = "";
        return true;
    }

    public void StartAction(PlayerProxy playerProxy, SharedData? sharedData)
    {
        // With no pet out, nothing is scaled or recorded, so a matching ReverseAction finds no
        // entry and returns.
        if (!playerProxy.IsAlive() || PetOf(playerProxy) is not { } pet) return;
        var owner = playerProxy.OwnerClientId;
        // Applied at once, without a tween, and multiplied per use: two uses at 1.5 make 2.25.
        pet.LocalScale *= Factor;
        pets.TryAdd(owner, pet);
        applied[owner] = applied.GetValueOrDefault(owner) + 1;
    }

    public void ReverseAction(PlayerProxy playerProxy)
    {
        var owner = playerProxy.OwnerClientId;
        if (!pets.TryGetValue(owner, out var pet)) return;
        // A pet that is already gone is not rescaled, but the count below still goes down so that
        // the effect can end.
        if (pet.GameObject.IsAlive()) pet.LocalScale /= Factor;
        var left = applied.GetValueOrDefault(owner) - 1;
        if (left > 0)
        {
            applied[owner] = left;
            return;
        }
        applied.Remove(owner);
        pets.Remove(owner);
    }

    private void OnPetSpawned(GameEvents.PetSpawned spawned)
    {
        // Removal doubles as the test: an owner with no entry has no effect running, and the new
        // pet keeps its size. Otherwise the entry is put back below with the new pet.
        if (!pets.Remove(spawned.ownerId)) return;
        // The new pet gets every factor still in force, so two uses at 1.5 bring it to 2.25 and
        // the two later divisions return it to its spawned size.
        var times = Math.Max(1, applied.GetValueOrDefault(spawned.ownerId));
        for (var i = 0; i < times; i++) spawned.pet.LocalScale *= Factor;
        pets[spawned.ownerId] = spawned.pet;
    }

    public SharedData CreateSharedData() => new();
}

/// <summary>
/// The snow a snowball leaves: a share of the avatar's clean sprite parts turns white, newest hit undone first.
/// The server half does nothing.
/// </summary>
public partial class SnowEffect : IConsumable
{
    public const float FadeSeconds = 0.5f;

    private readonly Data? data;
    private readonly bool server;
    private readonly CameraEffectManager? cameraEffects;
    /// <summary>
    /// Hits per avatar with the newest on top. An emptied stack is removed, so a stack found here
    /// holds at least one record.
    /// </summary>
    private readonly Dictionary<PlayerProxy, Stack<AppliedEffect>> appliedEffects = [];
    /// <summary>
    /// Copies in use, including those still fading out; a renderer showing one of them does not
    /// count as clean.
    /// </summary>
    private readonly HashSet<Material> snowMaterials = [];
    /// <summary>
    /// Scratch list reused by ForgetGone, so that avatars are removed only after the walk over the
    /// dictionary's keys has ended.
    /// </summary>
    private readonly List<PlayerProxy> gone = [];

    public SnowEffect(ConsumableData consumableData, [InjectOptional] CameraEffectManager? cameraEffects = null, [InjectOptional] ProgramRole? role = null)
    {
        data = consumableData.Get<Data>();
        this.cameraEffects = cameraEffects;
        server = GetMultiplayerType.IsServer(role);
    }

    public int Id => data?.id ?? 0;

    /// <summary>The snow copies on renderers now (a test's window on the set).</summary>
    public int SnowMaterialsInUse => snowMaterials.Count;

    /// <summary>One hit: the renderers covered, what each showed before and the copy put on it, index by index.</summary>
    public sealed class AppliedEffect
    {
        public List<SpriteRenderer> Renderers { get; } = [];
        public List<Material?> OriginalMaterials { get; } = [];
        public List<Material> SnowMaterials { get; } = [];
    }

    /// <summary>The snow material: a colour blend towards white by "_amount".</summary>
    public static Material DefaultMaterial()
    {
        var m = new Material("Snow", MaterialEffect.ColorBlend);
        m.SetColor(ShaderProperty.BlendColor, Platform.Engine.Mathematics.Color.White);
        // Amount 0 leaves the sprite's look unblended until the tween raises it.
        m.SetFloat(ShaderProperty.Amount, 0f);
        return m;
    }

    public bool CanActionStart(PlayerProxy playerProxy, out string reason)
    {
        reason = "";
        return true;
    }

    /// <summary>How many parts a hit covers, from the counts of all and of clean parts.</summary>
    public static int PartsToCover(float partsRate, int minimumParts, int all, int eligible)
    {
        // At rate 0.3 with 12 parts, all clean, 3.6 rounds down to 3. A minimum of 5 raises that
        // to 5, or to 4 when only 4 parts are clean, since the count never exceeds the clean
        // parts.
        var selected = (int)MathF.Floor(MathF.Min(partsRate * all, eligible));
        if (minimumParts != 0 && selected < minimumParts && selected < eligible) selected = Math.Min(minimumParts, eligible);
        return selected;
    }

    public void StartAction(PlayerProxy playerProxy, Consumables.SharedData? sharedData)
    {
        if (server || data is null) return;
        ForgetGone();
        if (!playerProxy.IsAlive() || playerProxy.GameObject.GetComponentInChildren<PlayerReferenceSetter>(true) is not { } model) return;
        var all = model.GameObject.GetComponentsInChildren<SpriteRenderer>(true);
        // Parts already under snow are left out, so overlapping hits cover different parts and can
        // be undone separately. A part without a material counts as clean.
        var eligible = all.Where(r => r.SharedMaterial is not { } m || !snowMaterials.Contains(m)).ToArray();
        var count = PartsToCover(data.partsRate, data.minimumParts, all.Length, eligible.Length);
        var record = new AppliedEffect();
        var source = data.material ?? DefaultMaterial();
        var tweens = TransformTweens.ManagerOf(playerProxy.World);
        foreach (var r in EnumerableExtensions.PickRandomFloyd(eligible, count, EnumerableExtensions.GlobalRandom))
        {
            // Each part gets its own copy, so its amount can be tweened alone and the shared
            // source material stays unchanged.
            var copy = new Material(source);
            copy.SetFloat(ShaderProperty.Amount, source.GetFloat(ShaderProperty.Amount));
            snowMaterials.Add(copy);
            record.Renderers.Add(r);
            // Must be read before the copy is assigned below, or the snow would be recorded as the
            // original.
            record.OriginalMaterials.Add(r.SharedMaterial);
            record.SnowMaterials.Add(copy);
            r.SharedMaterial = copy;
            // The copy is set as the tween's target so that Kill can later stop it by that copy.
            tweens.To(() => copy.GetFloat(ShaderProperty.Amount), v => copy.SetFloat(ShaderProperty.Amount, v), data.intimacy, FadeSeconds)
                .SetTarget(copy);
        }
        if (!appliedEffects.TryGetValue(playerProxy, out var stack)) appliedEffects[playerProxy] = stack = new Stack<AppliedEffect>();
        // Pushed even when no part was covered, so that one ReverseAction matches one hit and does
        // not undo an older one.
        stack.Push(record);
        cameraEffects?.PlayEffect(CameraEffectType.Shake);
    }

    public void ReverseAction(PlayerProxy playerProxy)
    {
        if (server) return;
        ForgetGone();
        if (!playerProxy.IsAlive() || !appliedEffects.TryGetValue(playerProxy, out var stack)) return;
        var record = stack.Pop();
        if (stack.Count == 0) appliedEffects.Remove(playerProxy);
        var tweens = TransformTweens.ManagerOf(playerProxy.World);
        for (var i = 0; i < record.Renderers.Count; i++)
        {
            var r = record.Renderers[i];
            var snow = record.SnowMaterials[i];
            var before = record.OriginalMaterials[i];
            // The renderer is gone or something else has since changed its material. Only the snow
            // copy is dropped then, as restoring the old material would overwrite the newer one.
            if (!r.IsAlive() || !ReferenceEquals(r.SharedMaterial, snow))
            {
                DestroySnow(snow, tweens);
                continue;
            }
            // Stops the rise towards full snow first, or two tweens would write the same amount.
            tweens.Kill(snow);
            tweens.To(() => snow.GetFloat(ShaderProperty.Amount), v => snow.SetFloat(ShaderProperty.Amount, v), 0f, FadeSeconds)
                .SetTarget(snow)
                .OnComplete(() =>
                {
                    // Checked again because the renderer can vanish or change material during the
                    // fade. The copy leaves the set only now, so a part still fading is not picked
                    // by a new hit.
                    if (r.IsAlive() && ReferenceEquals(r.SharedMaterial, snow)) r.SharedMaterial = before;
                    snowMaterials.Remove(snow);
                });
        }
    }

    /// <summary>
    /// Drops the records of avatars that no longer exist. It runs at the start of each client-side
    /// start and reversal, because a vanished avatar may never get its own ReverseAction.
    /// </summary>
    private void ForgetGone()
    {
        gone.Clear();
        foreach (var p in appliedEffects.Keys) if (!p.IsAlive()) gone.Add(p);
        foreach (var p in gone)
        {
            var tweens = TransformTweens.ManagerOf(p.World);
            foreach (var record in appliedEffects[p])
                foreach (var snow in record.SnowMaterials) DestroySnow(snow, tweens);
            appliedEffects.Remove(p);
        }
    }

    /// <summary>
    /// Stops the copy's tweens and takes it out of the set; the renderer is left as it is.
    /// </summary>
    private void DestroySnow(Material snow, TweenManager tweens)
    {
        tweens.Kill(snow);
        snowMaterials.Remove(snow);
    }

    public Consumables.SharedData CreateSharedData() => new SharedData();
}
