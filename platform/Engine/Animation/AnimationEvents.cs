using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Platform.Core.Logging;
using Platform.Engine.Scene;

namespace Platform.Engine.Animation;

/// <summary>
/// Calls clip events on the components of the animator's object: every component with an instance method of the
/// event's name (public or not) receives it. A method taking one float, int, string, bool or
/// <see cref="AnimationEvent"/> gets the argument; a method taking none is called without. The method lookup is
/// compiled once per (type, name, argument kind). An event no component receives is logged once and ignored.
/// </summary>
public static class AnimationEventDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string, AnimationEventArgumentKind), Action<Component, AnimationEvent>?> Invokers = new();
    private static readonly ConcurrentDictionary<(string Clip, string Function), byte> Unreceived = new();

    /// <summary>Delivers <paramref name="e"/> of <paramref name="clip"/> on <paramref name="target"/>; false when nothing received it.</summary>
    public static bool Dispatch(GameObject target, AnimationClip clip, AnimationEvent e, EngineLog log)
    {
        var received = false;
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var invoker = Invokers.GetOrAdd((c.GetType(), e.FunctionName, e.ArgumentKind), static k => Build(k.Item1, k.Item2, k.Item3));
            if (invoker is null) continue;
            received = true;
            try { invoker(c, e); }
            catch (Exception ex) { log.Exception(ex, $"animation event '{e.FunctionName}' of clip '{clip.Name}' on '{target.Name}'"); }
        }
        if (!received && Unreceived.TryAdd((clip.Name, e.FunctionName), 0))
            log.Warning($"animation event '{e.FunctionName}' of clip '{clip.Name}' on '{target.Name}' has no receiver");
        return received;
    }

    private static Action<Component, AnimationEvent>? Build(Type type, string name, AnimationEventArgumentKind kind)
    {
        var method = FindMethod(type, name, kind);
        if (method is null) return null;
        var c = Expression.Parameter(typeof(Component), "c");
        var e = Expression.Parameter(typeof(AnimationEvent), "e");
        var ps = method.GetParameters();
        Expression[] args = ps.Length == 0 ? [] : [Argument(e, ps[0].ParameterType)];
        var call = Expression.Call(Expression.Convert(c, type), method, args);
        return Expression.Lambda<Action<Component, AnimationEvent>>(call, c, e).Compile();
    }

    private static Expression Argument(ParameterExpression e, Type t)
    {
        if (t == typeof(AnimationEvent)) return e;
        if (t == typeof(float)) return Expression.Property(e, nameof(AnimationEvent.FloatParameter));
        if (t == typeof(int)) return Expression.Property(e, nameof(AnimationEvent.IntParameter));
        if (t == typeof(bool)) return Expression.Property(e, nameof(AnimationEvent.BoolParameter));
        return Expression.Coalesce(Expression.Property(e, nameof(AnimationEvent.StringParameter)), Expression.Constant(""));
    }

    private static MethodInfo? FindMethod(Type type, string name, AnimationEventArgumentKind kind)
    {
        var wanted = kind switch
        {
            AnimationEventArgumentKind.Float => typeof(float),
            AnimationEventArgumentKind.Int => typeof(int),
            AnimationEventArgumentKind.String => typeof(string),
            AnimationEventArgumentKind.Bool => typeof(bool),
            _ => null,
        };
        MethodInfo? none = null, withEvent = null, withArg = null, other = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(AnimationEvent)) withEvent ??= m;
                else if (ps.Length == 1 && wanted is not null && ps[0].ParameterType == wanted) withArg ??= m;
                else if (ps.Length == 1 && IsArgumentType(ps[0].ParameterType)) other ??= m;
            }
        }
        // A method whose argument type the event does not carry gets that field's default (0, false, or empty text).
        return withArg ?? withEvent ?? none ?? other;
    }

    private static bool IsArgumentType(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(string) || t == typeof(bool);
}
