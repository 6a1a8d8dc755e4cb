using System.Globalization;
using Rillet;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>
/// The same seed and the same frames give the same ball positions, here and on every machine. The
/// stored hash changes on purpose only when the physics library or the fluid's rules change: then
/// re-baseline it (run the test and copy the value it reports).
/// </summary>
public class DeterminismTests
{
    private const string Baseline = "95:e1416109f3464d1d";

    private static string PourAndHash(int seed)
    {
        using var fx = new GameFixture(seed: seed);
        LevelProblems problems = TrickleGame.BootLevelFile(fx.Runtime, TestFiles.RepositoryFile("samples/fluid.json"));
        Assert.False(problems.Any, problems.ToString());
        fx.Host.RunFrames(300);

        var balls = fx.Runtime.Scene.FindAll<MetaballParticleClass>();
        ulong h = 14695981039346656037UL;
        int active = 0;
        foreach (MetaballParticleClass ball in balls)
        {
            if (!ball.Active)
            {
                continue;
            }

            active++;
            foreach (float v in new[] { ball.Transform.Position.X, ball.Transform.Position.Y })
            {
                // Rounded to 0.1 mm: the hash follows the simulation, not the last bits of a float.
                long q = (long)Math.Round(v * 10_000f);
                h = (h ^ (ulong)q) * 1099511628211UL;
            }
        }

        Assert.True(active > 50, $"only {active} balls poured");
        return string.Create(CultureInfo.InvariantCulture, $"{active}:{h:x16}");
    }

    [Fact]
    public void ThePourRepeatsExactlyForASeed()
    {
        string first = PourAndHash(7);
        Assert.Equal(first, PourAndHash(7));
        Assert.True(first == Baseline, $"ball positions changed: {first}, stored {Baseline}");
    }
}
