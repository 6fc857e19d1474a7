using System.Linq.Expressions;
using System.Reflection;

namespace Dervalo.Engine;

/// <summary>
/// Calls a method by name on a component ("Move_Run"). The lookup is compiled once per type and
/// name, so a message sent every frame costs a dictionary hit and a delegate call.
/// </summary>
public static class Messages
{
    private static readonly Dictionary<(Type, string), Action<Component, object?>?> Cache = new();
    private static readonly object Gate = new();

    /// <summary>True when the component had a method of that name and it was called.</summary>
    public static bool Send(Component target, string method, object? argument = null)
    {
        var call = Resolve(target.GetType(), method);
        if (call is null) return false;
        call(target, argument);
        return true;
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
