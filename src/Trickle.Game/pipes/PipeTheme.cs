using Trickle.Engine;

/// <summary>Marks a pipe's themed look; it has no fields and does nothing by itself.</summary>
public sealed class PipeTheme : Component
{
}
