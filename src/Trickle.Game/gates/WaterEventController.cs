using Trickle.Engine;

/// <summary>A diagnostic handler of a two-object event: logs both names.</summary>
public sealed class WaterEventController : Component
{
    public void OnCollisionEn(SceneObject? go, SceneObject? other)
    {
        Log.Info("First : " + go?.Name);
        Log.Info("Other : " + other?.Name);
    }
}
