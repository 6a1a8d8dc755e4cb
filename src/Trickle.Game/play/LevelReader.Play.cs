/*
 * Builds a level's PlaySettings from its JSON fields, or hands back a default-constructed one when
 * there are none.
 */
namespace Trickle.Game.Content;

// The "play" section of a level file.
public static partial class LevelReader
{
    private static PlaySettings ReadPlay(JsonFields? f)
    {
        // Its values are the fallbacks passed to each read below, so defaults are changed in
        // PlaySettings, not here.
        var d = new PlaySettings();
        if (f == null)
        {
            return d;
        }

        var play = new PlaySettings
        {
            SpawnerCount = f.Int("spawnerCount", d.SpawnerCount, 1, 1000),
            TargetEndPoint = f.Int("targetEndPoint", d.TargetEndPoint, 1, 100_000),
            SpawnColor = f.Color("spawnColor", d.SpawnColor),
        };
        f.RejectUnknown();
        return play;
    }
}
