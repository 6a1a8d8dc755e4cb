/// <summary>A wind's fallback direction.</summary>
public enum PipeWindDirection
{
    Right = 0,
    Down = 1,
    Left = 2,
}
