/*
 * Checks by reflection which types the compiled maze namespace refers to, and fails on a reference
 * outside an allowed set. References.Of collects the types named by a type's metadata and by the
 * IL of its methods, Expand splits arrays and generics into their parts, and Allowed judges each
 * part. One test runs this over the maze types of the game assembly; the others test the check
 * itself, with small offending fixtures and with lists of allowed and refused types. The maze code
 * is read and not run, so a use on a rarely taken path is found too.
 */
using System.Reflection;
using System.Reflection.Emit;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Tests.Mazes;

/// <summary>
/// The maze code is pure: no type of the Mazes namespace touches a scene object, a component or
/// another part of the game, so it runs on any thread and without a world, and the levels, the
/// random maze and the menu depend on it and never the other way round.
/// </summary>
public class MazesArePureTests
{
    private const string MazesNamespace = "Dervalo.Game.Mazes";

    // What the maze code may use of the engine: random numbers and mesh data.
    private static readonly HashSet<Type> EngineTypesAllowed = [typeof(GameRandom), typeof(Mesh), typeof(MeshBuilder)];

    /// <summary>
    /// The order of the tests matters: maze types live in the game assembly too, so they must be
    /// accepted by namespace before the game assembly's other types are refused. What remains at
    /// the end is the runtime and libraries, accepted unless their namespace starts with Dervalo,
    /// which also refuses this test assembly's own types.
    /// </summary>
    private static bool Allowed(Type t)
    {
        var ns = t.Namespace ?? "";
        if (ns == MazesNamespace) return true;
        // The compiler's own helpers (constant arrays, collection expressions) have no namespace.
        var outer = t;
        while (outer.DeclaringType is { } d) outer = d;
        // A helper may be nested in another, so the outermost name decides. The '<' cannot start a
        // type name written in C#, so an ordinary game class without a namespace is still refused.
        if (t.Assembly == typeof(Maze).Assembly) return ns.Length == 0 && outer.Name.StartsWith('<');
        if (t.Assembly == typeof(GameObject).Assembly) return EngineTypesAllowed.Contains(t);
        return !ns.StartsWith("Dervalo", StringComparison.Ordinal);
    }

    [Fact]
    public void No_type_of_the_maze_code_uses_a_scene_object_a_component_or_another_part_of_the_game()
    {
        // Nested types report the namespace of their outer type, so closures and iterators the
        // compiler nests in maze classes are examined as well.
        var types = typeof(Maze).Assembly.GetTypes().Where(t => t.Namespace == MazesNamespace).ToList();
        // Without these two checks, a renamed namespace would leave the list empty and the test
        // would pass having examined nothing.
        Assert.Contains(typeof(MazeGenerator), types);
        Assert.Contains(typeof(MazeGeometry), types);
        var offences = types.SelectMany(t => References.Of(t).Where(r => !Allowed(r.Type)).Select(r => $"{t.FullName}: {r.Where} uses {r.Type.FullName}")).ToList();
        Assert.True(offences.Count == 0, string.Join("\n", offences));
    }

    // The check itself: each fixture uses one thing the maze code may not, in a different place.
    public static TheoryData<Type, Type> Offenders => new()
    {
        { typeof(FieldOffender), typeof(GameObject) },
        { typeof(SignatureOffender), typeof(Scene) },
        { typeof(BodyOnlyOffender), typeof(GameObject) },
        { typeof(LambdaOffender), typeof(Transform) },
        { typeof(GenericOffender), typeof(Component) },
        { typeof(LevelsOffender), typeof(LevelThemes) },
        { typeof(LevelBuilder), typeof(Scene) },
    };

    [Theory]
    [MemberData(nameof(Offenders))]
    public void The_check_finds_a_use_wherever_it_hides(Type offender, Type used)
    {
        // The body of a lambda is compiled into a class nested in the one that wrote it, so the
        // offender's directly nested types are read with it. LambdaOffender is found only this
        // way.
        var found = offender.Assembly.GetTypes().Where(t => t == offender || t.DeclaringType == offender).SelectMany(References.Of).Select(r => r.Type);
        Assert.Contains(used, found);
        Assert.False(Allowed(used));
    }

    [Fact]
    public void The_check_lets_the_maze_code_use_random_numbers_mesh_data_and_the_runtime()
    {
        Assert.All(new[] { typeof(GameRandom), typeof(MeshBuilder), typeof(Mesh), typeof(List<Cell>), typeof(System.Numerics.Vector3), typeof(Maze) }, t => Assert.True(Allowed(t), t.Name));
        Assert.All(new[] { typeof(MazeEngineStandIn), typeof(Material), typeof(Engine.Physics.BoxCollider) }, t => Assert.False(Allowed(t), t.Name));
    }

    /// <summary>
    /// Derives from an engine class but lives in the test namespace, so it is refused by its
    /// Dervalo prefix and not by the engine list.
    /// </summary>
    private sealed class MazeEngineStandIn : Component { }

#pragma warning disable CS0649, CS0169 // the fixtures exist to be read, not run
    private sealed class FieldOffender { private GameObject? _held; }
    private static class SignatureOffender { public static int Count(Scene s) => 0; }
    /// <summary>
    /// The signature names only int; GameObject appears solely as the declaring type of the
    /// constructor called in the body.
    /// </summary>
    private static class BodyOnlyOffender { public static int Children() => new GameObject("probe").Transform.Children.Count; }
    private static class LambdaOffender { public static Func<int> Depth() => () => new GameObject("probe").Transform.Children.Count; }
    /// <summary>
    /// Component occurs only as a generic argument, so finding it depends on Expand opening
    /// List&lt;Component&gt;.
    /// </summary>
    private static class GenericOffender { public static int Count() => new List<Component>().Count; }
    private static class LevelsOffender { public static int Themes() => LevelThemes.Names.Count; }
#pragma warning restore CS0649, CS0169
}

/// <summary>Every type a type names: its bases, members' signatures, locals, and the types, fields and methods its code refers to.</summary>
internal static class References
{
    public readonly record struct Reference(string Where, Type Type);

    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a type answers for what it declares itself;
    /// its base is reported once, as "base".
    /// </summary>
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static IEnumerable<Reference> Of(Type type)
    {
        var found = new List<Reference>();
        void Add(string where, Type? t) { foreach (var u in Expand(t)) found.Add(new Reference(where, u)); }
        Add("base", type.BaseType);
        foreach (var i in type.GetInterfaces()) Add("interface", i);
        foreach (var a in type.GetCustomAttributesData()) Add("attribute", a.AttributeType);
        foreach (var f in type.GetFields(Everything)) Add(f.Name, f.FieldType);
        foreach (var p in type.GetProperties(Everything)) Add(p.Name, p.PropertyType);
        foreach (var e in type.GetEvents(Everything)) Add(e.Name, e.EventHandlerType);
        // GetMethods does not return constructors, so they are joined on. Field initialisers are
        // compiled into them, static ones included, and would otherwise go unread.
        foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (m is MethodInfo mi) Add(m.Name, mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(m.Name, p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no body; their signature has already been recorded
            // above.
            if (body is null) continue;
            foreach (var l in body.LocalVariables) Add(m.Name + " (local)", l.LocalType);
            foreach (var t in CodeReferences(m, body)) Add(m.Name + " (code)", t);
        }
        return found;
    }

    // Arrays, by-refs, pointers and generic arguments name their parts too.
    private static IEnumerable<Type> Expand(Type? t)
    {
        // A bare T names no concrete type. Null arrives here for a missing base type, as an
        // interface has, and yields nothing.
        if (t is null || t.IsGenericParameter) yield break;
        if (t.HasElementType) { foreach (var e in Expand(t.GetElementType())) yield return e; yield break; }
        // Dictionary<int, Mesh[]> comes out as Dictionary<,>, int and Mesh. The definition itself
        // must skip this branch, or it would expand into itself without end.
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            foreach (var e in Expand(t.GetGenericTypeDefinition())) yield return e;
            foreach (var a in t.GetGenericArguments()) foreach (var e in Expand(a)) yield return e;
            yield break;
        }
        yield return t;
    }

    /// <summary>
    /// Keyed by the encoded value as a short, the same form CodeReferences builds from the bytes;
    /// two-byte opcodes are negative numbers here.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The types behind every type, field, method and token operand in a method's IL.</summary>
    private static IEnumerable<Type> CodeReferences(MethodBase method, MethodBody body)
    {
        var il = body.GetILAsByteArray() ?? [];
        var module = method.Module;
        // A token inside generic code may refer to T, which the module can resolve only when given
        // the arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // The byte 0xFE announces a two-byte opcode: FE 01 becomes 0xFE01, which is ceq, and
            // moves the position on by two.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    var member = module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    foreach (var t in TypesOf(member)) yield return t;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then that many four-byte targets, so
                    // three targets take 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    // The size must be exact for each operand kind, since a wrong step would make
                    // the loop read operand bytes as opcodes. The default of four covers long
                    // branches, int and float constants, and string tokens.
                    at += op.OperandType switch
                    {
                        OperandType.InlineNone => 0,
                        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                        OperandType.InlineVar => 2,
                        OperandType.InlineI8 or OperandType.InlineR => 8,
                        _ => 4,
                    };
                    break;
            }
        }
    }

    private static IEnumerable<Type> TypesOf(MemberInfo? member)
    {
        switch (member)
        {
            case Type t: yield return t; break;
            case FieldInfo f: yield return f.DeclaringType!; yield return f.FieldType; break;
            case MethodBase m:
                if (m.DeclaringType is { } d) yield return d;
                if (m is MethodInfo mi) yield return mi.ReturnType;
                foreach (var p in m.GetParameters()) yield return p.ParameterType;
                // In a call such as Make<Mesh>() the type argument may appear nowhere else,
                // neither in the parameters nor in the return type.
                if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) yield return a;
                break;
        }
    }
}
