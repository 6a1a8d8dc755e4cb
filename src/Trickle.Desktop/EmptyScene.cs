using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop;

/// <summary>
/// A scene with only a camera (<c>--empty</c>): the window's cost with nothing of the game in it, the
/// baseline a level's frame times are read against.
/// </summary>
internal static class EmptyScene
{
    public const string Name = "Empty";

    /// <summary>Adds the scene to the build list and returns its build index.</summary>
    public static int Register(Runtime runtime) => runtime.Scenes.Add(Name, static scene => scene.Create("Camera").AddComponent<Camera>());
}
