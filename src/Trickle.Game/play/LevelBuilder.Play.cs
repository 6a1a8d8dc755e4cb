using TolvaneGames;
using Trickle.Engine;

namespace Trickle.Game.Content;

// The play controller and its physics stepping, with the level's releases, target and clone colour.
public static partial class LevelBuilder
{
    private static void BuildPlay(Scene scene, LevelFile level, GameData data)
    {
        SceneObject controller = scene.Create("GameManager");
        GameManager gm = controller.AddComponent<GameManager>();
        gm.gameData = data;
        gm.spawnerCount = level.Play.SpawnerCount;
        gm.targetEndPoint = level.Play.TargetEndPoint;
        gm.spawnColor = level.Play.SpawnColor;
        controller.AddComponent<PhysicsManager>();
    }
}
