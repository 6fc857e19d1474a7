using Dervalo.Fuzz;
using SharpFuzz;

// Dervalo.Fuzz TARGET            run under afl-fuzz (fuzz/run starts it so)
// Dervalo.Fuzz TARGET FILE...    run the target once on each file, for replaying a finding
if (args.Length == 0 || !Targets.All.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine($"usage: Dervalo.Fuzz {string.Join("|", Targets.All.Keys)} [FILE...]");
    return 64;
}

if (args.Length > 1)
{
    foreach (var file in args.Skip(1))
    {
        target(File.ReadAllBytes(file));
        Console.WriteLine($"{file}: ok");
    }
    return 0;
}

Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    target(copy.ToArray());
});
return 0;
