using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Dervalo.Game.Flow;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Flow;

/// <summary>
/// Every static field the game can change is process-wide state that a new run starts from scratch.
/// Tests and QA runs start "a new process" with <see cref="ProcessState.Reset"/>; a field it forgets
/// would carry one test's run into the next. The list of fields is read from the game itself, so a
/// field added later is checked too.
/// </summary>
public sealed class ProcessStateTests
{
    private static IEnumerable<FieldInfo> MutableStatics(Assembly game) =>
        game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.Contains('<'));

    private static string NameOf(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    /// <summary>What each field holds in a process that has run nothing: read from a fresh copy of the game's assembly.</summary>
    private static Dictionary<string, object?> Pristine()
    {
        var context = new AssemblyLoadContext("pristine", isCollectible: true);
        try
        {
            var copy = context.LoadFromAssemblyPath(typeof(GUIController).Assembly.Location);
            return MutableStatics(copy).ToDictionary(NameOf, f => f.GetValue(null));
        }
        finally { context.Unload(); }
    }

    /// <summary>A value unlike the pristine one, of the field's type.</summary>
    private static object? Dirty(FieldInfo f, object? pristine)
    {
        var t = Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType;
        if (t == typeof(bool)) return !(bool)(pristine ?? false);
        if (t == typeof(int)) return (int)(pristine ?? 0) + 7;
        if (t == typeof(float)) return (float)(pristine ?? 0f) + 1.5f;
        if (t == typeof(double)) return (double)(pristine ?? 0d) + 1.5;
        if (t == typeof(string)) return (string?)pristine + "left over";
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            foreach (var v in values) if (pristine is null || Convert.ToInt64(v) != Convert.ToInt64(pristine)) return v;
        }
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 3);
        if (t.IsClass && !t.IsAbstract) return RuntimeHelpers.GetUninitializedObject(t);
        throw new NotSupportedException($"{NameOf(f)}: this test does not know how to change a {f.FieldType.Name}; teach Dirty()");
    }

    private static bool SameAsPristine(object? now, object? pristine)
    {
        if (pristine is null || now is null) return pristine is null && now is null;
        // The pristine copy's enums are types of another load context: compare their values.
        if (pristine.GetType().IsEnum) return now.GetType().IsEnum && Convert.ToInt64(now) == Convert.ToInt64(pristine);
        if (pristine.GetType().IsValueType || pristine is string) return Equals(now, pristine);
        // A table built at start (a list, a set) must be a fresh one of the same contents.
        if (pristine is IEnumerable a && now is IEnumerable b && now.GetType() == pristine.GetType())
            return a.Cast<object?>().SequenceEqual(b.Cast<object?>());
        return false;
    }

    [Fact]
    public void A_new_run_resets_every_static_field_of_the_game()
    {
        var game = typeof(GUIController).Assembly;
        var pristine = Pristine();
        var fields = MutableStatics(game).ToList();
        Assert.NotEmpty(fields);
        Assert.Contains(fields, f => f.Name == nameof(GUIController.Instance));

        foreach (var f in fields) f.SetValue(null, Dirty(f, pristine[NameOf(f)]));
        ProcessState.Reset();

        var forgotten = fields.Where(f => !SameAsPristine(f.GetValue(null), pristine[NameOf(f)]))
            .Select(f => $"{NameOf(f)} is {f.GetValue(null) ?? "null"} after a reset, {pristine[NameOf(f)] ?? "null"} in a new process").ToList();
        Assert.True(forgotten.Count == 0, "ProcessState.Reset forgets:\n" + string.Join("\n", forgotten));
    }

    [Fact]
    public void A_new_harness_is_a_new_run_and_reuses_nothing_of_the_last_one()
    {
        var first = new GameHarness();
        var firstController = first.Gui;
        GUIController.helpPathVideoEnabled = true;
        var second = new GameHarness();
        Assert.NotSame(firstController, second.Gui);
        Assert.False(GUIController.helpPathVideoEnabled);
    }
}
