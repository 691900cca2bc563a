using System.Numerics;
using Platform.Engine.Animation;
using Platform.Engine.Scene;

namespace Tools.ContentViewer;

/// <summary>Walks back and forth between two points, facing its way (the art faces left at a positive scale) and
/// telling its animator how fast it goes.</summary>
public sealed class Stroller : Behaviour
{
    public Vector2 From;
    public Vector2 To;
    public float Speed = 1.4f;
    /// <summary>The animator to drive, and its parameter: "Speed" (float) for avatars, "walk" (bool) for mounts.</summary>
    public Animator? Animator;
    public bool BoolParameter;
    public float Pause = 0.8f;
    private bool _back;
    private float _rest;

    protected override void Update()
    {
        float dt = World.Clock.DeltaTime;
        var target = _back ? From : To;
        var p = new Vector2(Transform.Position.X, Transform.Position.Y);
        var d = target - p;
        float len = d.Length();
        if (_rest > 0)
        {
            _rest -= dt;
            SetMoving(false);
            return;
        }
        if (len < 0.02f)
        {
            _back = !_back;
            _rest = Pause;
            return;
        }
        var step = d / len * MathF.Min(len, Speed * dt);
        Transform.Position = new Vector3(p + step, Transform.Position.Z);
        Face(Transform, d.X);
        SetMoving(true);
    }

    private void SetMoving(bool moving)
    {
        if (Animator is null) return;
        if (BoolParameter) Animator.SetBool("walk", moving);
        else Animator.SetFloat("Speed", moving ? Speed : 0);
    }

    public static void Face(Transform t, float dx)
    {
        if (MathF.Abs(dx) < 1e-4f) return;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(dx > 0 ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
    }
}

/// <summary>A pet: keeps a little behind its owner, walking while it catches up.</summary>
public sealed class Follower : Behaviour
{
    public Transform? Owner;
    public Animator? Animator;
    public float Distance = 0.9f;
    public float Speed = 2.2f;

    protected override void Update()
    {
        if (Owner is null) return;
        float dt = World.Clock.DeltaTime;
        // Behind the owner, on the side it comes from.
        float behind = Owner.LocalScale.X < 0 ? -1 : 1;
        var goal = new Vector2(Owner.Position.X + behind * Distance, Owner.Position.Y - 0.15f);
        var p = new Vector2(Transform.Position.X, Transform.Position.Y);
        var d = goal - p;
        float len = d.Length();
        bool moving = len > 0.08f;
        if (moving)
        {
            var step = d / len * MathF.Min(len, Speed * MathF.Min(1.5f, len) * dt);
            Transform.Position = new Vector3(p + step, Transform.Position.Z);
            Stroller.Face(Transform, d.X);
        }
        Animator?.SetBool("walk", moving);
    }
}

/// <summary>Fires an animator trigger now and then (the aura's "pulse").</summary>
public sealed class TriggerPulser : Behaviour
{
    public Animator? Animator;
    public string Trigger = "pulse";
    public float Every = 2.5f;
    private float _next = 1f;

    protected override void Update()
    {
        _next -= World.Clock.DeltaTime;
        if (_next > 0 || Animator is null) return;
        _next = Every;
        Animator.SetTrigger(Trigger);
    }
}

/// <summary>Turns a bool on and off on a rhythm (a gesture played again and again).</summary>
public sealed class BoolCycler : Behaviour
{
    public Animator? Animator;
    public string Parameter = "Custom";
    public float On = 1.4f;
    public float Off = 1.2f;
    private float _t;

    protected override void Update()
    {
        if (Animator is null) return;
        _t = (_t + World.Clock.DeltaTime) % (On + Off);
        Animator.SetBool(Parameter, _t < On);
    }
}
