namespace Trickle.Engine.Services;

/// <summary>The game window: never the authoring environment.</summary>
public sealed class DesktopPlatform : IRuntimePlatform
{
    public bool IsAuthoringEnvironment => false;
}
