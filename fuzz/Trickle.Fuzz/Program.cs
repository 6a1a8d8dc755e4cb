using SharpFuzz;
using Trickle.Fuzz;

// Trickle.Fuzz NAME: the fuzzer's target (fuzz/run starts it under afl-fuzz); started by hand, it reads
// one input from standard input and runs it once, so a finding replays as `dotnet Trickle.Fuzz.dll NAME < FILE`.
if (args.Length != 1 || Array.IndexOf(Harnesses.Names, args[0]) < 0)
{
    Console.Error.WriteLine($"usage: Trickle.Fuzz {string.Join('|', Harnesses.Names)} < FILE");
    return 2;
}

string name = args[0];
Fuzzer.OutOfProcess.Run(stream =>
{
    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    Harnesses.Run(name, buffer.ToArray());
});
return 0;
