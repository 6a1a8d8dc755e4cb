/// <summary>Where a pipe stands in the level's path.</summary>
public enum PipeStatusType
{
    /// <summary>The start pipe, under the spawner, where the path begins.</summary>
    Start = 0,
    Normal = 1,

    /// <summary>The exit pipe, above the glass, where every walk begins.</summary>
    End = 2,
}
