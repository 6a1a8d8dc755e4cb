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
        Runtime.Scenes.Load(PlaySession.Resolve(Runtime.Scenes.Count));
    }
}
