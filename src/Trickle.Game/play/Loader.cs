using Trickle.Engine;

namespace TolvaneGames;

/// <summary>
/// Loads the level scene of the stored level, wrapping the stored level back into the build when
/// the player has played past the last scene. Lives for the whole run.
/// </summary>
public sealed class Loader : Component
{
    public static Loader? instance { get => Trickle.Game.GameSession.State.Loader; set => Trickle.Game.GameSession.State.Loader = value; }
    public bool callStart = true;

    protected override void OnCreated()
    {
        instance = this;
        if (callStart)
        {
            LoadScene();
        }

        Scene.KeepAlive(Owner);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void LoadScene()
    {
        callStart = false;
        int c = Runtime.Scenes.Count;
        if (Data.Level >= c)
        {
            Data.Level = c < 16 ? 6 : 15;
        }

        if (Data.Level <= 0)
        {
            Data.Level = 1;
        }

        Runtime.Scenes.Load(Data.Level);
    }
}
