using System.Globalization;
using TolvaneGames;
using Trickle.Autoplay;
using Trickle.Engine;
using Trickle.Game;

namespace Trickle.Desktop;

/// <summary>The packs the game makes for the player: the day's daily pour and the endless pack.</summary>
public static class OwnPacks
{
    /// <summary>
    /// Lends the map the own packs: a choice switches what the runtime plays at the end of the frame;
    /// an imported level is proven on a worker; today's daily pour is made on a worker once the map
    /// first opens, so choosing it rarely waits.
    /// </summary>
    public static void Link(Runtime runtime, string dataFolder, string levelsFolder, DateOnly today)
    {
        Task? daily = null;
        OwnPackLinks.Warm = () => daily ??= Task.Run(() =>
        {
            try
            {
                DailyPour.Ensure(dataFolder, today);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Said in the open when the pour is chosen.
            }
        });
        OwnPackLinks.DataFolder = dataFolder;
        OwnPackLinks.Today = today.DayNumber;
        OwnPackLinks.Prove = json => Task.Run(() =>
        {
            (Trickle.Game.Content.LevelFile? level, Trickle.Game.Content.LevelProblems problems) = Trickle.Game.Content.LevelReader.ReadText(json, "code");
            return level == null ? problems.Lines.First() : ShareCommand.Refusal(json, level);
        });
        OwnPackLinks.Open = choice => runtime.Scenes.Rebuild(() =>
        {
            runtime.Log.Info($"Open {choice.Kind}");
            switch (choice.Kind)
            {
                case OwnPackKind.Daily:
                    daily?.Wait();
                    if (!BootDaily(runtime, dataFolder, today))
                    {
                        TrickleGame.Boot(runtime, Trickle.Game.Content.LevelCatalog.Load(levelsFolder));
                    }

                    break;
                case OwnPackKind.Endless:
                    BootEndless(runtime, dataFolder);
                    break;
                case OwnPackKind.Mine when choice.Path != null && choice.Id != null:
                    TrickleGame.BootOwnLevel(runtime, choice.Path, Data.MyStarsKey(choice.Id));
                    break;
                default:
                    TrickleGame.Boot(runtime, Trickle.Game.Content.LevelCatalog.Load(levelsFolder));
                    break;
            }
        });
    }

    /// <summary>Plays the daily pour of <paramref name="today"/>, made first when this machine has not made it yet.</summary>
    public static bool BootDaily(Runtime runtime, string dataFolder, DateOnly today)
    {
        string day = DailyPour.Text(today);
        Console.Error.WriteLine($"trickle: --daily: the daily pour of {day}");
        string? path;
        try
        {
            path = DailyPour.Ensure(dataFolder, today);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"trickle: --daily: cannot keep the level in the data folder: {Trickle.Engine.IO.Printable.Escape(ex.Message)}");
            return false;
        }

        if (path == null)
        {
            Console.Error.WriteLine($"trickle: --daily: no level for {day} passed the checks");
            return false;
        }

        int number = today.DayNumber;
        TrickleGame.BootMadePack(runtime, () => number, _ => path, Data.DailyStarsKey, win =>
        {
            if (win)
            {
                Data.DailyWon(number, number);
            }
        }, (_, level) => level with { Lesson = StreakLine(Data.DailyStreakOn(number)) });
        return true;
    }

    public static string StreakLine(int streak) => streak switch
    {
        0 => "Win today's pour to start a streak",
        1 => "Daily streak: 1 day",
        _ => string.Create(CultureInfo.InvariantCulture, $"Daily streak: {streak} days in a row"),
    };

    public static string RunLine(int run, int best) =>
        string.Create(CultureInfo.InvariantCulture, $"{run} won in a row \u00b7 best {best}");

    /// <summary>Plays the endless pack from the level reached; the level after it is made in the background meanwhile.</summary>
    public static void BootEndless(Runtime runtime, string dataFolder)
    {
        Task? ahead = null;
        TrickleGame.BootMadePack(runtime, () => Data.EndlessLevel, n =>
        {
            string? path = EndlessPack.Ensure(dataFolder, n);
            if (ahead is not { IsCompleted: false } && !File.Exists(EndlessPack.PathOf(dataFolder, n + 1)))
            {
                // Made while this one is played, so a win's Continue need not wait for it.
                ahead = Task.Run(() =>
                {
                    try
                    {
                        EndlessPack.Ensure(dataFolder, n + 1);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        // Made again, in the open, when it is needed.
                    }
                });
            }

            return path;
        }, Data.EndlessStarsKey, Data.EndlessEnded,
            (_, level) => level with { Lesson = RunLine(Data.EndlessRun, Data.EndlessBest) });
    }
}
