using Trickle.Game.Content.Editor;

namespace Trickle.Game.Tests;

public class TextFieldTests
{
    // What a typed or pasted text keeps: printable letters only, cut whole (a letter with its marks, a surrogate pair).
    [Theory]
    [InlineData("a\u0007b\u200Bc\u00e9", 80, "abc\u00e9")]
    [InlineData("line\u2028two\u2029\uE000", 80, "linetwo")]
    [InlineData("ab\U0001F600", 3, "ab")]
    [InlineData("ab\U0001F600", 4, "ab\U0001F600")]
    [InlineData("e\u0301x", 2, "e\u0301")]
    public void Only_printable_text_is_kept_and_it_is_cut_between_letters(string typed, int max, string kept)
    {
        Assert.Equal(kept, TextField.Clean(typed, max));
    }

    // Built here: a lone surrogate does not survive an attribute's text.
    [Theory]
    [InlineData(0xD800)]
    [InlineData(0xDFFF)]
    public void A_lone_surrogate_is_dropped(int unit)
    {
        Assert.Equal("lone", TextField.Clean((char)unit + "lo" + (char)unit + "ne", 80));
    }
}
