/// <summary>The variant of a pipe piece; the value indexes the piece's looks.</summary>
public enum PipeType
{
    /// <summary>An empty tile: no pipe, no part in the network.</summary>
    Off = -1,

    /// <summary>A straight channel with two opposite ends.</summary>
    Line = 0,

    /// <summary>Four ends.</summary>
    Plus = 1,

    /// <summary>Three ends.</summary>
    T = 2,

    /// <summary>A quarter bend with two adjacent ends.</summary>
    Cross = 3,
}
