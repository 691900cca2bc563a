
/*
 * Lays out the local hand as a fan whose radius, height, spacing and tilt are reactive values. A
 * change to one of them, an enable or a change of children leads to RequestUpdate, which schedules
 * one Pass for the end of the frame. Pass collects the children that take part, computes a target
 * for each and then moves them there, either at once or by a share of the distance. The flag
 * isUpdatePending joins the requests of a frame, and the token in life stops a waiting pass once
 * the component is destroyed.
 */
#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>
/// Fans the direct children (the local hand) out on an arc of a circle: the middle card highest and upright, the
/// others sinking along the circle and turned towards the ends. Any number of requests in a frame gives one pass at
/// the end of that frame.
/// </summary>
public sealed class SmoothArcLayout : Component
{
    public readonly ReactiveProperty<float> radius = new(1000f);
    public readonly ReactiveProperty<float> yOffset = new(0f);
    public readonly ReactiveProperty<float> cardSpacing = new(7f);
    public readonly ReactiveProperty<float> rotationDamper = new(0.5f);
    public float smoothSpeed = 15f;
    public bool animateInRuntime = true;

    private readonly List<Transform> layoutChildren = [];
    private readonly List<Vector3> targetPositions = [];
    private readonly List<Quaternion> targetRotations = [];
    private readonly CancellationTokenSource life = new();
    private IDisposable? subscriptions;
    private bool isUpdatePending;

    /// <summary>Passes run so far (tests count them).</summary>
    public int Passes { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        subscriptions = Disposable.Combine(
            radius.Subscribe(this, static (_, self) => self.RequestUpdate()),
            yOffset.Subscribe(this, static (_, self) => self.RequestUpdate()),
            cardSpacing.Subscribe(this, static (_, self) => self.RequestUpdate()),
            rotationDamper.Subscribe(this, static (_, self) => self.RequestUpdate()));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RequestUpdate();
    }

    protected override void OnTransformChildrenChanged() => RequestUpdate();

    public void RequestUpdate()
    {
        // A request without a world is dropped, not queued; OnEnable asks again.
        if (isUpdatePending || life.IsCancellationRequested || World is null) return;
        isUpdatePending = true;
        _ = PassAtEndOfFrame();
    }

    private async Task PassAtEndOfFrame()
    {
        try { await World.Loop.EndOfFrame(life.Token); }
        catch (OperationCanceledException) { return; }
        // Destruction can happen during the wait, so it is checked again before the transforms are
        // touched.
        if (IsDestroyed || life.IsCancellationRequested) return;
        Pass();
    }

    private void Pass()
    {
        // The three lists are reused between passes and share one index, so they are emptied
        // together.
        layoutChildren.Clear();
        targetPositions.Clear();
        targetRotations.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!IgnoresLayout(child.GameObject)) layoutChildren.Add(child);
        }
        var n = layoutChildren.Count;
        // The middle index, which falls between two cards for an even count: 2 for five cards, 1.5
        // for four.
        var c = (n - 1) / 2f;
        for (var i = 0; i < n; i++)
        {
            // Degrees from upright, positive for the first cards. With five cards and the default
            // values, card 0 gets 14 degrees, so x is about 242, y about -30, and its tilt is
            // damped to 7 degrees.
            var theta = -(i - c) * cardSpacing.Value;
            var rad = theta * MathF.PI / 180f;
            targetPositions.Add(new Vector3(radius.Value * MathF.Sin(rad), radius.Value * MathF.Cos(rad) - radius.Value + yOffset.Value, -0.05f * i));
            targetRotations.Add(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, theta * rotationDamper.Value * MathF.PI / 180f));
        }
        // The share of the remaining distance covered in this pass: 0.25 at 60 frames a second
        // with speed 15. The clamp stops a long frame from overshooting the target.
        var step = Math.Clamp(World.Loop.Clock.DeltaTime * smoothSpeed, 0f, 1f);
        for (var i = 0; i < n; i++)
        {
            var child = layoutChildren[i];
            if (animateInRuntime)
            {
                child.LocalPosition = Vector3.Lerp(child.LocalPosition, targetPositions[i], step);
                child.LocalRotation = Quaternion.Slerp(child.LocalRotation, targetRotations[i], step);
            }
            else
            {
                child.LocalPosition = targetPositions[i];
                child.LocalRotation = targetRotations[i];
            }
        }
        Passes++;
        // Cleared last, so a request raised while the pass moves the children does not schedule
        // another one.
        isUpdatePending = false;
    }

    private static bool IgnoresLayout(GameObject go)
    {
        foreach (var component in go.Components)
            if (component is ILayoutIgnorer { IgnoreLayout: true } && component.IsActiveAndEnabled) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        life.Cancel();
        subscriptions?.Dispose();
    }
}
