namespace Trickle.Game.Content.Editor;

/// <summary>One result of proving a level: what was tried, whether it passed, and what it gave.</summary>
public sealed record ProofStep(string Name, bool Passed, string Detail)
{
    public string ToText() => $"{(Passed ? "pass" : "FAIL")}  {Name}: {Detail}";
}

/// <summary>The steps a proof takes, for the progress bar; the editor is given the prover by the program, which holds the solver.</summary>
public static class LevelProver
{
    /// <summary>Seeds 1 to 5 played, the pour without turns on seeds 1 to 3, the par and the difficulty measure.</summary>
    public const int StepCount = 10;

    /// <summary>Proves the level file, reporting each step as it ends; true when every step passed. Null when the program has no prover.</summary>
    public static Func<string, Action<ProofStep>, CancellationToken, bool>? Run { get; set; }
}
