/*
 * Checks that Printable.Escape makes control and direction-changing characters visible while
 * ordinary text passes unchanged.
 */
using Trickle.Engine.IO;

namespace Trickle.Engine.Tests.IO;

public class PrintableTests
{
    [Theory]
    [InlineData("levels/01-a.json", "levels/01-a.json")]
    [InlineData("a\nb", "a\\x0Ab")]
    [InlineData("\u001b[2J", "\\x1B[2J")]
    [InlineData("tab\there\r", "tab\\x09here\\x0D")]
    [InlineData("del\u007f c1\u009b", "del\\x7F c1\\x9B")]
    [InlineData("line\u2028sep \u202Eevil", "line\\u2028sep \\u202Eevil")]
    [InlineData("été 🌊", "été 🌊")]
    [InlineData("", "")]
    public void ControlCharactersBecomeEscapes(string text, string expected) => Assert.Equal(expected, Printable.Escape(text));
}
