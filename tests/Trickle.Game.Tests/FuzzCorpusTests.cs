using Trickle.Fuzz;

namespace Trickle.Game.Tests;

/// <summary>
/// The fuzzer's kept corpus and its past findings, run through the same harness entry points the
/// fuzzer drives: every file must end in a read or in the reader's own problem lines, and within the
/// harness's allocation budget (a blow-up in bytes is one in time as well).
/// </summary>
public class FuzzCorpusTests
{
    public static TheoryData<string> HarnessNames => [.. Harnesses.Names];

    [Theory]
    [MemberData(nameof(HarnessNames))]
    public void EveryKeptInputRunsThroughItsHarness(string name)
    {
        string[] corpus = Files("corpus", name);
        Assert.NotEmpty(corpus);
        foreach (string file in corpus.Concat(Files("findings", name)))
        {
            byte[] bytes = File.ReadAllBytes(file);
            Exception? fault = Record.Exception(() => Harnesses.Run(name, bytes));
            Assert.True(fault == null, $"{Path.GetFileName(file)}: {fault?.GetType().Name}: {fault?.Message}");
        }
    }

    private static string[] Files(string folder, string name)
    {
        string dir = TestFiles.RepositoryFile(Path.Combine("fuzz", folder, name));
        return Directory.Exists(dir) ? Directory.GetFiles(dir) : [];
    }
}
