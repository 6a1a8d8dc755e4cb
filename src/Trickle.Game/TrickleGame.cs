using TolvaneGames;
using Trickle.Engine;
using Trickle.Game.Content;

namespace Trickle.Game;

/// <summary>
/// Puts the game into a runtime: binds the stored settings and the services, registers the start-up
/// scene (build index 0) and one scene per level file, and boots the start-up scene.
/// </summary>
public static class TrickleGame
{
    /// <summary>The levels folder shipped next to the program.</summary>
    public static string DefaultLevelsFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <remarks>A <see cref="GameSession"/> for <paramref name="runtime"/> must be bound first.</remarks>
    public static void Install(Runtime runtime, LevelCatalog catalog, int? startAt = null)
    {
        RequireSession(runtime);
        LevelPlay.Reset();
        if (startAt is { } chosen)
        {
            PlaySession.Choose(chosen);
        }
        else
        {
            PlaySession.Clear();
        }

        foreach (string line in catalog.FolderProblems.Lines.Concat(catalog.GameDataProblems.Lines))
        {
            runtime.Log.Error(line);
        }

        runtime.Scenes.Add("Start-up", scene => BuildStartup(scene, startAt));
        foreach (LevelEntry entry in catalog.Entries)
        {
            if (entry.IsValid)
            {
                runtime.Scenes.Add(entry.DisplayName, scene => LevelBuilder.Build(scene, entry.Level!, catalog.GameData));
            }
            else
            {
                foreach (string line in entry.Problems.Lines)
                {
                    runtime.Log.Error(line);
                }

                runtime.Scenes.Add(entry.DisplayName, scene => LevelBuilder.BuildProblemScene(scene, entry));
            }
        }
    }

    /// <summary>Installs and loads the start-up scene; the stored level follows at the end of the first frame.</summary>
    public static void Boot(Runtime runtime, LevelCatalog catalog, int? startAt = null)
    {
        Install(runtime, catalog, startAt);
        runtime.Scenes.LoadNow(0);
    }

    /// <summary>
    /// Boots with one level file (any path, a sample or a level being written) as the level scene,
    /// in place of the stored level. Build indexes 1 to <see cref="LevelCatalog.MinimumLevels"/> all
    /// hold that file's level, so the loader's wrap-around past the last level lands on it again: a
    /// win, a retry or a loss always comes back to the same file. The tuning record comes from
    /// <paramref name="gameData"/>, or the shipped one. A bad file shows its problems in its place.
    /// </summary>
    /// <returns>The file's problems (none when it loaded).</returns>
    public static LevelProblems BootLevelFile(Runtime runtime, string path, GameData? gameData = null)
    {
        string shown = Trickle.Engine.IO.Printable.Escape(Path.GetRelativePath(Environment.CurrentDirectory, Path.GetFullPath(path)));
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(path, shown);
        BootLevel(runtime, path, shown, level, problems, gameData);
        return problems;
    }

    /// <summary>
    /// Boots one level file that keeps its own best stars under <paramref name="starsKey"/> (a level of
    /// My levels, a daily pour), as <see cref="BootLevelFile"/> does otherwise; <paramref name="ended"/>
    /// hears each of the player's plays end (true for a win).
    /// </summary>
    public static LevelProblems BootOwnLevel(Runtime runtime, string path, string starsKey, Action<bool>? ended = null)
    {
        string shown = Trickle.Engine.IO.Printable.Escape(Path.GetRelativePath(Environment.CurrentDirectory, Path.GetFullPath(path)));
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(path, shown);
        BootLevel(runtime, path, shown, level, problems, null, () => PlaySession.PlayOwn(starsKey, ended));
        return problems;
    }

    /// <summary>
    /// Boots a pack of levels made as it is played (the endless pack): each load of its scene asks
    /// <paramref name="fileOf"/> for the file of the level <paramref name="current"/> names then, so a
    /// win's Continue opens the next one. <paramref name="dress"/> may change what the start card says
    /// (its lesson line shows the run). The level's stars go under <paramref name="starsKeyOf"/>.
    /// </summary>
    public static void BootMadePack(Runtime runtime, Func<int> current, Func<int, string?> fileOf, Func<int, string> starsKeyOf, Action<bool> ended, Func<int, LevelFile, LevelFile>? dress = null)
    {
        RequireSession(runtime);
        GameData gameData = ShippedGameData(runtime);
        LevelPlay.Reset();
        PlaySession.Clear();
        PlaySession.PlayOwn(starsKeyOf(current()), ended);
        runtime.Scenes.Add("Start-up", scene => BuildStartup(scene, 1));
        int built = current();
        for (int index = 1; index <= LevelCatalog.MinimumLevels; index++)
        {
            runtime.Scenes.Add("Made level", scene =>
            {
                int n = current();
                if (n != built)
                {
                    // Another level of the pack: its own hints and losses in a row, as a new level of the build has.
                    built = n;
                    LevelPlay.Reset();
                }

                PlaySession.PlayOwn(starsKeyOf(n), ended);
                string? path = fileOf(n);
                (LevelFile? level, LevelProblems problems) = path == null
                    ? (null, NoLevel(n))
                    : LevelReader.ReadFile(path, Trickle.Engine.IO.Printable.Escape(Path.GetFileName(path)));
                if (level == null)
                {
                    foreach (string line in problems.Lines)
                    {
                        runtime.Log.Error(line);
                    }

                    LevelBuilder.BuildProblemScene(scene, new LevelEntry(1, path ?? "", problems.File, null, problems));
                    return;
                }

                LevelBuilder.Build(scene, dress == null ? level : dress(n, level), gameData);
            });
        }

        runtime.Scenes.LoadNow(0);
    }

    private static LevelProblems NoLevel(int n)
    {
        var problems = new LevelProblems(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"level {n}"));
        problems.Add("", "could not be made: no try passed the checks");
        return problems;
    }

    /// <summary>Boots a level already read (tests change one past what the reader allows, to reach the game's own limits).</summary>
    internal static void BootLevel(Runtime runtime, string path, string shown, LevelFile? level, LevelProblems problems, GameData? gameData = null, Action? play = null)
    {
        RequireSession(runtime);
        gameData ??= ShippedGameData(runtime);
        LevelPlay.Reset();
        PlaySession.Clear();
        (play ?? PlaySession.PlayLevelFile)();
        runtime.Scenes.Add("Start-up", scene => BuildStartup(scene, 1));
        var entry = new LevelEntry(1, path, shown, level, problems);
        foreach (string line in problems.Lines)
        {
            runtime.Log.Error(line);
        }

        for (int index = 1; index <= LevelCatalog.MinimumLevels; index++)
        {
            if (entry.IsValid)
            {
                runtime.Scenes.Add(shown, scene => LevelBuilder.Build(scene, level!, gameData));
            }
            else
            {
                runtime.Scenes.Add(shown, scene => LevelBuilder.BuildProblemScene(scene, entry));
            }
        }

        runtime.Scenes.LoadNow(0);
    }

    // The game's class-wide parts reach the runtime and the settings through the binding; a game
    // installed without one would run on another game's state.
    private static void RequireSession(Runtime runtime)
    {
        if (!GameSession.IsBoundTo(runtime))
        {
            throw new InvalidOperationException("Bind a GameSession for this runtime before installing the game.");
        }
    }

    internal static GameData ShippedGameData(Runtime runtime)
    {
        string file = Path.Combine(DefaultLevelsFolder, LevelCatalog.GameDataFileName);
        if (!File.Exists(file))
        {
            return new GameData();
        }

        (GameData data, LevelProblems problems) = GameDataReader.ReadFile(file, Trickle.Engine.IO.Printable.Escape(file));
        foreach (string line in problems.Lines)
        {
            runtime.Log.Error(line);
        }

        return data;
    }

    private static void BuildStartup(Scene scene, int? startAt)
    {
        scene.Create("Event").AddComponent<Event>();
        scene.Create("Loader").AddComponent<Loader>();
        if (startAt is { } index)
        {
            // After the start-up object's own load request, so this one wins.
            scene.Create("StartAt").AddComponent<StartAtLevel>().BuildIndex = index;
        }
    }

    /// <summary>A debug aid: opens one build index in place of the stored level, without storing it.</summary>
    private sealed class StartAtLevel : Component
    {
        public int BuildIndex;

        protected override void OnFirstFrame()
        {
            Runtime.Scenes.Load(BuildIndex);
            Scene.Destroy(Owner);
        }
    }
}
