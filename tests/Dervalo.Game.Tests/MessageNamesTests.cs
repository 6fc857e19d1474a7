using System.Reflection;
using System.Reflection.Emit;
using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.Runner;

namespace Dervalo.Game.Tests;

/// <summary>
/// Every message the game sends by a literal name, found in its compiled code, reaches a method of
/// its receiver. A misspelt name or a receiver renamed away fails here instead of going quiet in play.
/// </summary>
public class MessageNamesTests
{
    /// <summary>Each literal message name the game sends, with the type that receives it.</summary>
    private static readonly Dictionary<string, Type> Receivers = new()
    {
        // The joystick controller broadcasts the runner's state over the model's parts.
        ["Move_Run"] = typeof(animationsMaze),
        ["Move_Stop"] = typeof(animationsMaze),
        ["Move_Jump"] = typeof(animationsMaze),
        // Removing banners in the menu refreshes the shop's offer.
        ["Shop_Menu_Refresh_Buttons"] = typeof(GUIController),
        // The reward dispatch lends the offered skin.
        ["Watch_Video_TestOffer_Completed"] = typeof(GUIController),
    };

    /// <summary>
    /// Names sent before their receiver exists, with the reason. In play the first send logs its miss;
    /// once the receiver lands, its row moves to <see cref="Receivers"/> (the test says so).
    /// </summary>
    private static readonly Dictionary<string, (Type Receiver, string Why)> Pending = new()
    {
    };

    [Fact]
    public void Every_literal_message_name_in_the_game_has_a_receiver_that_resolves_it()
    {
        var scan = MessageScan.Of(typeof(GUIController).Assembly);
        Assert.True(scan.NonLiteral.Count == 0,
            "messages sent with a name that is not a literal cannot be checked:\n" + string.Join("\n", scan.NonLiteral));

        var known = Receivers.Keys.Concat(Pending.Keys).ToHashSet();
        var unlisted = scan.Literals.Keys.Where(n => !known.Contains(n)).Select(n => $"{n} (sent from {string.Join(", ", scan.Literals[n])})");
        Assert.True(!unlisted.Any(), "a message name without a receiver in this test:\n" + string.Join("\n", unlisted));
        var stale = known.Where(n => !scan.Literals.ContainsKey(n));
        Assert.True(!stale.Any(), "names the game no longer sends: " + string.Join(", ", stale));

        foreach (var (name, type) in Receivers)
            Assert.True(Messages.Has(type, name), $"{type.Name} has no method {name}, which {string.Join(", ", scan.Literals[name])} sends");
        foreach (var (name, (type, why)) in Pending)
            Assert.False(Messages.Has(type, name), $"{type.Name}.{name} exists now: move its row from Pending to Receivers ({why})");
    }

    [Fact]
    public void The_scan_finds_literal_names_passed_through_a_forwarding_method()
    {
        var scan = MessageScan.Of(typeof(MessageNamesTests).Assembly);
        Assert.Equal(["Move_Run", "Ping"], scan.Literals.Keys.Where(k => k is "Ping" or "Move_Run").Order());
        Assert.Contains(scan.Literals["Ping"], m => m.EndsWith(nameof(Sender.Direct), StringComparison.Ordinal));
        Assert.Contains(scan.Literals["Move_Run"], m => m.EndsWith(nameof(Sender.ThroughForwarder), StringComparison.Ordinal));
        Assert.Contains(scan.NonLiteral, m => m.EndsWith(nameof(Sender.Computed), StringComparison.Ordinal));
        Assert.DoesNotContain(scan.NonLiteral, m => m.EndsWith(nameof(Sender.Forward), StringComparison.Ordinal));
    }

    /// <summary>A fixture for the scan: one direct send, one through a forwarder, one it cannot check.</summary>
    private sealed class Sender : Component
    {
        public void Direct() => Messages.Send(this, "Ping");
        public void ThroughForwarder() => Forward("Move_Run");
        public void Forward(string message) => GameObject.SendMessage(message);
        public void Computed(int n) => Messages.Send(this, "Step" + n);
    }
}

/// <summary>
/// Reads an assembly's method bodies for calls that send a message by name: the engine's
/// <see cref="Messages.Send"/>, <see cref="Messages.Offer"/> and <see cref="GameObject.SendMessage"/>,
/// and any method that passes a string parameter of its own on to one of them (a forwarder). The name
/// of a call is the last string literal loaded since the call before it.
/// </summary>
internal sealed class MessageScan
{
    /// <summary>Each literal name, with the methods that send it.</summary>
    public Dictionary<string, List<string>> Literals { get; } = new(StringComparer.Ordinal);
    /// <summary>Methods that send a name built at run time, outside a forwarder.</summary>
    public List<string> NonLiteral { get; } = new();

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static MessageScan()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            ushort v = (ushort)op.Value;
            if (v < 0x100) OneByte[v] = op; else if ((v & 0xff00) == 0xfe00) TwoByte[v & 0xff] = op;
        }
    }

    public static MessageScan Of(Assembly assembly)
    {
        var senders = new HashSet<MethodBase>
        {
            typeof(Messages).GetMethod(nameof(Messages.Send))!,
            typeof(Messages).GetMethod(nameof(Messages.Offer))!,
            typeof(GameObject).GetMethod(nameof(GameObject.SendMessage))!,
        };
        var bodies = new List<(MethodBase Method, List<(MethodBase Callee, string? Literal)> Calls)>();
        foreach (var type in assembly.GetTypes())
        {
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                if (m.GetMethodBody()?.GetILAsByteArray() is { } il) bodies.Add((m, Calls(m, il)));
        }

        // A method with a string parameter that sends a name it did not load itself forwards its parameter.
        bool grew = true;
        while (grew)
        {
            grew = false;
            foreach (var (m, calls) in bodies)
                if (!senders.Contains(m) && m.GetParameters().Any(p => p.ParameterType == typeof(string))
                    && calls.Any(c => c.Literal is null && senders.Contains(c.Callee)))
                    grew |= senders.Add(m);
        }

        var scan = new MessageScan();
        foreach (var (m, calls) in bodies)
            foreach (var (callee, literal) in calls)
            {
                if (!senders.Contains(callee)) continue;
                string where = $"{m.DeclaringType?.FullName}.{m.Name}";
                if (literal is not null)
                {
                    if (!scan.Literals.TryGetValue(literal, out var list)) scan.Literals[literal] = list = new();
                    if (!list.Contains(where)) list.Add(where);
                }
                else if (!senders.Contains(m)) scan.NonLiteral.Add(where);
            }
        return scan;
    }

    /// <summary>The calls of one body, each with the last string literal loaded since the call before it.</summary>
    private static List<(MethodBase, string?)> Calls(MethodBase method, byte[] il)
    {
        var calls = new List<(MethodBase, string?)>();
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        string? literal = null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op = il[i] == 0xfe ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            switch (op.OperandType)
            {
                case OperandType.InlineString:
                    literal = module.ResolveString(BitConverter.ToInt32(il, i));
                    i += 4;
                    break;
                case OperandType.InlineMethod:
                    if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
                    {
                        var callee = module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                        if (callee is not null) calls.Add((callee, literal));
                        literal = null;
                    }
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                default:
                    i += 4;
                    break;
            }
        }
        return calls;
    }
}
