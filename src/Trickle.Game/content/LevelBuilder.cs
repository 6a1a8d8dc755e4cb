using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

/// <summary>
/// Makes the scene objects and components of a level from its file: one builder feeds the window,
/// the tests, the autoplay player and the benchmarks.
/// </summary>
public static partial class LevelBuilder
{
    /// <summary>Half the visible height of the board, in world units (the board is 9 × 16).</summary>
    public const float CameraSize = 8f;

    public static void Build(Scene scene, LevelFile level, GameData data)
    {
        // A pour again starts from the board the player left, not from a fresh random start.
        LevelFile? kept = PourAgain.Claim(GameRuntime.IsBound ? GameRuntime.Current.Scenes.ActiveIndex : 0, level);
        level = kept ?? level;
        AddCamera(scene);

        BuildPlay(scene, level, data);
        BuildFluid(scene, level);

        // The player's theme colours the liquid of a level that leaves its colours open.
        ThemeLook.Apply(scene, data, live: false);
        BuildHazards(scene, level);
        BuildGoal(scene, level);
        BuildPipes(scene, level, data);
        BuildGates(scene, level);
        BuildScreens(scene, level);
        if (kept != null)
        {
            KeepTheBoard(scene);
        }
    }

    // The pieces keep the angles given (no random start) and the play starts without its start card.
    private static void KeepTheBoard(Scene scene)
    {
        foreach (PipeRotator rotator in scene.FindAll<PipeRotator>())
        {
            rotator.keepsAngle = true;
        }

        if (scene.FindFirst<UIManager>() is { } ui)
        {
            ui.startsAtOnce = true;
        }
    }

    /// <summary>The scene shown in place of a level whose file is bad: its problems and a way on.</summary>
    public static void BuildProblemScene(Scene scene, LevelEntry entry)
    {
        AddCamera(scene);
        SceneObject canvas = scene.Create("Canvas");

        UiParts.Element(scene, canvas, "ProblemTitle", new Vector2(UiSystem.CanvasWidth / 2f, 120), new Vector2(500, 60))
            .AddText($"Level {entry.BuildIndex:00} cannot be loaded", 34, new Color4(1f, 0.75f, 0.4f, 1f));

        string problems = string.Join("\n", entry.Problems.Lines.Take(8).SelectMany(l => Wrap(l, 46)).Take(18));
        UiParts.Element(scene, canvas, "ProblemText", new Vector2(UiSystem.CanvasWidth / 2f, 420), new Vector2(500, 480))
            .AddText(problems, 18).Align = TextAlign.Left;

        SceneObject next = UiParts.Element(scene, canvas, "NextLevelButton", new Vector2(UiSystem.CanvasWidth / 2f, 780), new Vector2(280, 90), 10);
        next.AddImage("panel", new Color4(0.25f, 0.6f, 0.95f, 1f));
        next.AddText("Next level", 36);
        Button button = next.AddComponent<Button>();
        int index = entry.BuildIndex;
        button.AddContentListener(() => SkipTo(index + 1));
        FocusRing(scene, canvas, button); // Enter goes on, as the press does
    }

    /// <summary>Breaks a line at spaces (or hard, for long words) so that no piece is longer than <paramref name="width"/>.</summary>
    internal static IEnumerable<string> Wrap(string line, int width)
    {
        var current = new System.Text.StringBuilder();
        foreach (string word in line.Split(' '))
        {
            string w = word;
            while (w.Length > width)
            {
                if (current.Length > 0)
                {
                    yield return current.ToString();
                    current.Clear();
                }

                yield return w[..width];
                w = w[width..];
            }

            if (current.Length > 0 && current.Length + 1 + w.Length > width)
            {
                yield return current.ToString();
                current.Clear();
            }

            if (current.Length > 0)
            {
                current.Append(' ');
            }

            current.Append(w);
        }

        if (current.Length > 0)
        {
            yield return current.ToString();
        }
    }

    private static void SkipTo(int level)
    {
        if (PlaySession.ChosenLevel != null)
        {
            PlaySession.Choose(level);
        }
        else
        {
            Data.Level = level;
        }

        Loader.instance?.LoadScene();
    }

    private static void AddCamera(Scene scene)
    {
        SceneObject cam = scene.Create("Main Camera");
        Camera camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.Background = new Color4(0.11f, 0.14f, 0.2f, 1f);
    }
}
