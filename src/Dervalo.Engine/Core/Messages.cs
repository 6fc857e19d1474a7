using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dervalo.Engine;

/// <summary>
/// Calls a method by name on a component ("Move_Run"). The lookup is compiled once per type and
/// name, so a message sent every frame costs a dictionary hit and a delegate call.
///
/// <see cref="Send"/> is aimed at one component that must have the method: a miss is a fault of the
/// sender (a misspelt name, a receiver not built), so the first miss of each type and name is logged
/// as an error in the component's world, once, however often it is sent. <see cref="Offer"/> is for
/// broadcasts, where most components have no such method and passing them over is the point.
/// </summary>
public static class Messages
{
    private static readonly Dictionary<(Type, string), Action<Component, object?>?> Cache = new();
    private static readonly ConditionalWeakTable<World, HashSet<(Type, string)>> Reported = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Calls the method and returns true, or returns false when the component has no method of that
    /// name (the first such miss of its type and name is logged as an error).
    /// </summary>
    public static bool Send(Component target, string method, object? argument = null)
    {
        if (Offer(target, method, argument)) return true;
        ReportMiss(target, method);
        return false;
    }

    /// <summary>Calls the method when the component has one; true when it was called. A miss is not logged.</summary>
    public static bool Offer(Component target, string method, object? argument = null)
    {
        var call = Resolve(target.GetType(), method);
        if (call is null) return false;
        call(target, argument);
        return true;
    }

    private static void ReportMiss(Component target, string method)
    {
        // A component outside any world has no log to tell.
        if (target.GameObject?.World is not { } world) return;
        var type = target.GetType();
        lock (Gate)
        {
            if (!Reported.GetOrCreateValue(world).Add((type, method))) return;
        }
        world.Log.Error($"message {method} sent to '{target.Name}' found no receiver: {type.Name} has no method {method} (told once)");
    }

    public static bool Has(Type type, string method) => Resolve(type, method) is not null;

    private static Action<Component, object?>? Resolve(Type type, string method)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, method), out var cached)) return cached;
            var built = Build(type, method);
            Cache[(type, method)] = built;
            return built;
        }
    }

    private static Action<Component, object?>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo? noArg = null, oneArg = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1) oneArg ??= m;
            }
        }
        if (noArg is null && oneArg is null) return null;
        var target = Expression.Parameter(typeof(Component), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var self = Expression.Convert(target, type);
        Expression body;
        if (oneArg is null) body = Expression.Call(self, noArg!);
        else
        {
            var pType = oneArg.GetParameters()[0].ParameterType;
            var isNull = Expression.Equal(arg, Expression.Constant(null));
            var withArg = Expression.Call(self, oneArg, Expression.Convert(arg, pType));
            // Without an argument a no-argument overload wins; failing that the parameter's default is passed.
            var withoutArg = noArg is not null ? Expression.Call(self, noArg) : Expression.Call(self, oneArg, Expression.Default(pType));
            body = Expression.Condition(isNull, withoutArg, withArg, typeof(void));
        }
        return Expression.Lambda<Action<Component, object?>>(body, target, arg).Compile();
    }
}
