using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Rillet;
using TolvaneGames;
using Trickle.Desktop.Audio;
using Trickle.Desktop.Demo;
using Trickle.Desktop.Rendering;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;
using Trickle.Game;

namespace Trickle.Desktop.Tests;

/// <summary>
/// These boot the game headless, which sets the game's class-wide state: they run alone, after the
/// other tests of this project (the simulate command line runs the game in-process too).
/// </summary>
[CollectionDefinition(nameof(RenderDataTests), DisableParallelization = true)]
public sealed class RenderDataCollection;

/// <summary>
/// The window draws engine render data only: it names no class of the game's pipes, fluid or gates,
/// and every sprite, particle recipe and sound the game asks for is one the window has.
/// </summary>
[Collection(nameof(RenderDataTests))]
public sealed partial class RenderDataTests
{
    private static readonly string[] GameFolders = ["pipes", "fluid", "gates"];

    private static readonly string LevelFileNamespace = typeof(Trickle.Game.Content.LevelFile).Namespace!;

    [Fact]
    public void The_window_uses_no_type_from_the_games_pipes_fluid_or_gates()
    {
        HashSet<(string Namespace, string Name)> forbidden = TypesDeclaredIn(GameFolders);

        // The scan must see what it looks for: the classes the window once read are in the list.
        Assert.Contains(("", "Pipe"), forbidden);
        Assert.Contains(("", "PipeLid"), forbidden);
        Assert.Contains(("Rillet", "ResizeQuadEffectController"), forbidden);

        List<(string Namespace, string Name)> used = GameTypesReferencedBy(typeof(GameWindow).Assembly.Location);
        Assert.Contains(("Trickle.Game", nameof(TrickleGame)), used); // the program does boot the game

        string[] wrong = [.. used.Where(forbidden.Contains).Select(t => t.Namespace.Length == 0 ? t.Name : $"{t.Namespace}.{t.Name}").Distinct().Order()];
        Assert.True(wrong.Length == 0, $"the window names game classes: {string.Join(", ", wrong)}");
    }

    [Fact]
    public void Every_sound_the_game_plays_is_one_the_window_makes()
    {
        string[] named = [.. typeof(SoundCues).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)];

        Assert.NotEmpty(named);
        Assert.Equal(named.Order(), SoundCues.All.Order());
        Assert.All(named, n => Assert.True(SoundSynth.IsKnown(n), $"the window has no sound '{n}'"));
        Assert.All(SoundSynth.Names, n => Assert.True(SoundSynth.Samples(n).Any(s => s != 0), $"the sound '{n}' is silent"));
    }

    public static TheoryData<string> LevelFiles()
    {
        var files = new TheoryData<string>();
        string root = RepositoryRoot();
        foreach (string folder in new[] { "levels", "samples" })
        {
            foreach (string f in Directory.GetFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (Path.GetFileName(f) != "game-data.json")
                {
                    files.Add(Path.GetRelativePath(root, f));
                }
            }
        }

        return files;
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_sprite_and_particle_a_level_shows_is_one_the_window_draws(string file)
    {
        (List<string> sprites, List<string> particles) = NamesShownBy(Path.Combine(RepositoryRoot(), file));

        Assert.NotEmpty(sprites);
        Assert.All(sprites, n => Assert.True(SpriteRecipes.IsKnown(n), $"{file}: the window has no sprite '{n}'"));
        Assert.All(particles, n => Assert.Contains(n, ParticleBurst.Kinds));
    }

    [Fact]
    public void A_level_naming_a_sprite_or_particle_the_window_lacks_is_caught()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-names-").FullName;
        try
        {
            string level = Path.Combine(dir, "odd.json");
            File.WriteAllText(level, """
                { "spawner": { "position": [0, 5.5], "ball": { "sprite": "no-such-sprite" } },
                  "gates": [ { "type": "Multiply", "value": 2, "position": [0, 0] } ], "gateEffects": { "kind": "fizz" } }
                """);

            (List<string> sprites, List<string> particles) = NamesShownBy(level);

            Assert.Contains("no-such-sprite", sprites);
            Assert.False(SpriteRecipes.IsKnown("no-such-sprite"));
            Assert.Contains("fizz", particles);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Each_piece_lays_its_tint_under_its_own_channel_and_a_start_junction_keeps_its_wall_caps()
    {
        // A start T (its spare end shut by a cap), a bend and a T in the middle, and an end line.
        string dir = Directory.CreateTempSubdirectory("trickle-beds-").FullName;
        try
        {
            string level = Path.Combine(dir, "beds.json");
            File.WriteAllText(level, """
                { "play": { "spawnerCount": 10, "targetEndPoint": 7 },
                  "spawner": { "position": [0, 4.6] },
                  "glass": { "position": [0, -6.4], "width": 2.4 },
                  "pipes": [
                    { "cell": [0, 3], "type": "T", "status": "Start", "angle": 90, "static": true },
                    { "cell": [0, 2], "type": "Cross", "angle": 90 },
                    { "cell": [0, 1], "type": "T", "angle": 90 },
                    { "cell": [0, 0], "type": "Line", "angle": 90 },
                    { "cell": [0, -1], "type": "Line", "status": "End", "angle": 90, "static": true } ] }
                """);
            var host = new TestHost(seed: 1);
            using Trickle.Game.GameSession session = Trickle.Game.GameSession.Bind(host.Runtime);
            Trickle.Game.Content.LevelProblems problems = TrickleGame.BootLevelFile(host.Runtime, level);
            Assert.False(problems.Any, string.Join("; ", problems.Lines));
            host.RunFrames(5);

            Pipe[] pipes = [.. host.Scene.FindAll<Pipe>()];
            Assert.Equal(5, pipes.Length);
            foreach (Pipe pipe in pipes)
            {
                int type = (int)pipe.editor!.pipeType;
                string bed = pipe.Owner.FindChild("Bed")!.GetComponent<SpriteRenderer>()!.Sprite;
                Assert.Equal(Trickle.Game.Content.LevelBuilder.PipeSprites[type] + "-bed", bed);
                Assert.True(SpriteRecipes.IsKnown(bed), bed);
            }

            // The start T's caps are caps, not copies of its casing.
            Pipe start = pipes.Single(p => p.statusType == PipeStatusType.Start);
            SceneObject look = start.editor!.Pipes[(int)PipeType.T]!;
            Assert.Equal("pipe-t-io", look.GetComponent<SpriteRenderer>()!.Sprite);
            var sprites = new List<SpriteRenderer>();
            look.GetComponentsInChildren(sprites, includeInactive: true);
            List<SpriteRenderer> caps = [.. sprites.Where(r => r.Owner.Name == "Cap")];
            Assert.NotEmpty(caps);
            Assert.All(caps, c => Assert.Equal("pipe-cap", c.Sprite));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Every_sprite_and_particle_of_the_demo_is_one_the_window_draws()
    {
        var host = new TestHost(seed: 3);
        using Trickle.Game.GameSession session = Trickle.Game.GameSession.Bind(host.Runtime);
        DemoScene.Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(0);
        host.RunFrames(30);

        (List<string> sprites, List<string> particles) = NamesIn(host.Scene);
        Assert.NotEmpty(sprites);
        Assert.All(sprites, n => Assert.True(SpriteRecipes.IsKnown(n), $"the demo: the window has no sprite '{n}'"));
        Assert.All(particles, n => Assert.Contains(n, ParticleBurst.Kinds));
    }

    /// <summary>
    /// The pipe network's debug marks: written only while asked for, then one arrow per wind, one dot
    /// per end in its state's colour, a joint line per joined neighbour and one ring, round the exit.
    /// </summary>
    [Fact]
    public void The_pipe_network_writes_its_debug_marks_only_when_asked()
    {
        var host = new TestHost(seed: 1);
        using Trickle.Game.GameSession session = Trickle.Game.GameSession.Bind(host.Runtime);
        TrickleGame.BootLevelFile(host.Runtime, Path.Combine(RepositoryRoot(), "samples", "junctions.json"));
        host.RunFrames(90);
        DebugDrawing drawing = Assert.Single(host.Scene.FindAll<DebugDrawing>());

        host.RunFrames(3);
        Assert.Empty(drawing.Shapes);

        drawing.Wanted = true;
        host.RunFrame();
        Assert.False(drawing.Wanted, "the request is not taken");
        List<Pipe> pipes = [.. host.Scene.FindAll<Pipe>().Where(p => p.IsOn)];
        int lids = pipes.Sum(p => p.lids.Length);
        int joints = pipes.Sum(p => p.ConnectedPipes.Length);
        int winds = pipes.Count(p => p.wind != null);
        IReadOnlyList<DebugShape> marks = drawing.Shapes;
        Assert.True(joints > 0 && winds > 0, "the sample has joined pipes with wind");
        Assert.Equal(winds, marks.Count(m => m.Mark == DebugMark.Arrow && m.Color == PipeNetworkView.Wind));
        Assert.Equal(lids, marks.Count(m => m.Mark == DebugMark.Dot));
        Assert.Equal(pipes.Sum(p => p.lids.Count(l => l.IsConnected && !l.pinned)), marks.Count(m => m.Mark == DebugMark.Dot && m.Color == PipeNetworkView.Joined));
        Assert.Equal(pipes.Sum(p => p.lids.Count(l => !l.IsConnected && !l.pinned)), marks.Count(m => m.Mark == DebugMark.Dot && m.Color == PipeNetworkView.Shut));
        Assert.Equal(joints, marks.Count(m => m.Mark == DebugMark.Line && m.Color == PipeNetworkView.Link));
        DebugShape ring = Assert.Single(marks, m => m.Mark == DebugMark.Ring);
        Assert.Equal(Assert.Single(pipes, p => p.statusType == PipeStatusType.End).Transform.Position, ring.A);

        // Not asked again: the marks stay as written and no new ones are made.
        int count = marks.Count;
        host.RunFrames(5);
        Assert.Equal(count, drawing.Shapes.Count);
    }

    /// <summary>Every sprite and particle recipe name a level file's scene shows, or holds to show later, in its first seconds.</summary>
    private static (List<string> Sprites, List<string> Particles) NamesShownBy(string levelFile)
    {
        var host = new TestHost(seed: 1);
        using Trickle.Game.GameSession session = Trickle.Game.GameSession.Bind(host.Runtime);
        Trickle.Game.Content.LevelProblems problems = TrickleGame.BootLevelFile(host.Runtime, levelFile);
        Assert.False(problems.Any, $"{levelFile}: {string.Join("; ", problems.Lines)}");
        host.RunFrames(120);
        return NamesIn(host.Scene);
    }

    private static (List<string> Sprites, List<string> Particles) NamesIn(Scene scene)
    {
        var sprites = new List<string>();
        sprites.AddRange(scene.FindAll<SpriteRenderer>(includeInactive: true).Select(s => s.Sprite));
        sprites.AddRange(scene.FindAll<Image>(includeInactive: true).Select(i => i.Sprite));

        // Looks the game switches to later: the end pipes' sprites, the bottle's themes, the pins.
        foreach (PipeEditor e in scene.FindAll<PipeEditor>(includeInactive: true))
        {
            sprites.AddRange(e.spritesForStartEnd);
        }

        foreach (WaterBottler b in scene.FindAll<WaterBottler>(includeInactive: true))
        {
            sprites.AddRange([.. b.backs, .. b.fronts, .. b.midBlues, .. b.ups]);
        }

        foreach (PipePin p in scene.FindAll<PipePin>(includeInactive: true))
        {
            sprites.AddRange(new[] { p.pin?.Name, p.unpin?.Name }.OfType<string>());
        }

        List<string> particles = [.. scene.FindAll<ParticleEffect>(includeInactive: true).Select(e => e.Kind).Distinct()];
        return ([.. sprites.Distinct()], particles);
    }

    /// <summary>Namespace and name of every top-level type declared in the game's source files under <paramref name="folders"/>.</summary>
    private static HashSet<(string, string)> TypesDeclaredIn(string[] folders)
    {
        var types = new HashSet<(string, string)>();
        foreach (string folder in folders)
        {
            foreach (string file in Directory.GetFiles(Path.Combine(RepositoryRoot(), "src", "Trickle.Game", folder), "*.cs", SearchOption.AllDirectories))
            {
                string text = File.ReadAllText(file);
                string ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : "";

                // Each kind's part of the level file lives beside its components; the window reads level files.
                if (ns == LevelFileNamespace)
                {
                    continue;
                }

                foreach (Match d in Declaration().Matches(text))
                {
                    types.Add((ns, d.Groups[1].Value));
                }
            }
        }

        return types;
    }

    /// <summary>Every type of the game's assembly that the assembly at <paramref name="path"/> refers to (nested ones by their outermost type).</summary>
    private static List<(string, string)> GameTypesReferencedBy(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var found = new List<(string, string)>();
        foreach (TypeReferenceHandle h in md.TypeReferences)
        {
            TypeReference t = md.GetTypeReference(h);

            // A nested type's scope is the type around it; its namespace is the outermost type's.
            while (t.ResolutionScope.Kind == HandleKind.TypeReference)
            {
                t = md.GetTypeReference((TypeReferenceHandle)t.ResolutionScope);
            }

            if (t.ResolutionScope.Kind == HandleKind.AssemblyReference
                && md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)t.ResolutionScope).Name) == typeof(TrickleGame).Assembly.GetName().Name)
            {
                found.Add((md.GetString(t.Namespace), md.GetString(t.Name)));
            }
        }

        return found;
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^(?:public|internal)?\s*(?:(?:static|sealed|abstract|partial|readonly)\s+)*(?:class|struct|enum|interface|record(?:\s+struct)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Trickle.sln")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("not inside the repository");
    }
}
