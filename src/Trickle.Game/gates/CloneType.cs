/// <summary>What a gate does to the balls that pass it.</summary>
public enum CloneType
{
    Plus = 0,
    Minus = 1,
    Multiply = 2,
    Divide = 3,
}

public static class CloneTypeSigns
{
    extension(CloneType type)
    {
        /// <summary>The sign a gate's label starts with.</summary>
        public string getStr => type switch
        {
            CloneType.Plus => "+",
            CloneType.Minus => "-",
            CloneType.Multiply => "x",
            CloneType.Divide => "÷",
            _ => "",
        };
    }
}
