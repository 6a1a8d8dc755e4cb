using Trickle.Engine;

#pragma warning disable CS8981 // the class keeps the name level authors know it by

namespace TolvaneGames;

/// <summary>
/// A loader that builds levels from templates inside one scene instead of loading scenes. Nothing in
/// the game calls <see cref="GameEnded"/>; it is kept for level authors who try layouts side by side.
/// </summary>
public sealed class testloader : Component
{
    public static testloader? instance { get => Trickle.Game.GameSession.State.Testloader; set => Trickle.Game.GameSession.State.Testloader = value; }
    public bool usePrefab;
    public SceneObject[] Levels = [];
    public SceneObject? actived;

    protected override void OnCreated()
    {
        instance = this;
        if (Data.Level >= Levels.Length)
        {
            Data.Level = 1;
        }

        actived = CopyLevel();
    }

    public void GameEnded()
    {
        if (actived != null)
        {
            actived.SetActive(false);
            Scene.DestroyNow(actived);
        }

        var balls = new List<SceneObject>();
        Scene.FindAllWithTag("Metaball_liquid", balls);
        foreach (SceneObject ball in balls)
        {
            Scene.DestroyNow(ball);
        }

        if (Data.Level >= Levels.Length)
        {
            Data.Level = 1;
        }

        actived = CopyLevel();
    }

    private SceneObject? CopyLevel()
    {
        int level = Data.Level;
        if (level < 0 || level >= Levels.Length)
        {
            Log.Error($"testloader: no level template {level} (it has {Levels.Length}).");
            return null;
        }

        SceneObject copy = Copy(Levels[level]);
        copy.SetActive(true);
        return copy;
    }
}
