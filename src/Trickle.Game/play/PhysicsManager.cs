using Trickle.Engine;
using Trickle.Engine.Physics;

namespace TolvaneGames;

/// <summary>
/// Steps the 2D physics from the frame loop: at most one fixed step per frame, and the time above
/// the step is dropped, so ball speed follows the time scale only as far as one step per frame allows.
/// </summary>
public sealed class PhysicsManager : Component
{
    public float timer;

    protected override void OnCreated() => Physics.Mode = SimulationMode.Script;

    protected override void OnFrame()
    {
        timer += Time.FrameTime;
        if (timer >= Time.FixedStep)
        {
            timer = 0f;
            Physics.Simulate(Time.FixedStep);
        }
    }
}
