using SharpFuzz;
using Trickle.Fuzz;

// Trickle.Fuzz NAME: the fuzzer's target (fuzz/run starts it under afl-fuzz); started by hand, it reads
// one input from standard input and runs it once, so a finding replays as `dotnet Trickle.Fuzz.dll NAME < FILE`.
// Trickle.Fuzz NAME --measure FILE...: on a build that is not instrumented, prints each file's size and
// what its run allocated against the harness's budget.
if (args.Length == 0 || Array.IndexOf(Harnesses.Names, args[0]) < 0 || (args.Length > 1 && args[1] != "--measure"))
{
    Console.Error.WriteLine($"usage: Trickle.Fuzz {string.Join('|', Harnesses.Names)} [--measure FILE...] < FILE");
    return 2;
}

string name = args[0];
if (args.Length > 1)
{
    foreach (string file in args[2..])
    {
        byte[] bytes = File.ReadAllBytes(file);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Harnesses.Run(name, bytes);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{Path.GetFileName(file)}\t{bytes.Length}\t{used}\t{Harnesses.AllocationBudget(bytes.Length)}");
    }

    return 0;
}

Fuzzer.OutOfProcess.Run(stream =>
{
    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    Harnesses.Run(name, buffer.ToArray());
});
return 0;
