using System.Globalization;
using Trickle.Engine.Input;

namespace Trickle.Game.Content.Editor;

/// <summary>What a frame of typing did to a text field.</summary>
public enum TextFieldChange
{
    None,
    Edited,
    Committed,
    Cancelled,
}

/// <summary>
/// A one-line text being typed: printable characters only, at most <see cref="MaxLength"/> of them;
/// Backspace takes the last character (a letter and its marks, or a pair of surrogates, together),
/// Enter keeps the text and Escape gives back the one it started from.
/// </summary>
public sealed class TextField(int maxLength)
{
    private string _before = "";

    public int MaxLength { get; } = maxLength;

    public string Text { get; private set; } = "";

    public bool Editing { get; private set; }

    public void Begin(string text)
    {
        _before = text;
        Text = Clean(text, MaxLength);
        Editing = true;
    }

    /// <summary>Ends the typing, keeping the text (a press elsewhere); false when it was not being typed.</summary>
    public bool End()
    {
        bool was = Editing;
        Editing = false;
        return was;
    }

    /// <summary>Takes this frame's typing from the input.</summary>
    public TextFieldChange Feed(InputState input)
    {
        if (!Editing)
        {
            return TextFieldChange.None;
        }

        if (input.WasKeyPressed(Key.Escape))
        {
            Text = _before;
            Editing = false;
            return TextFieldChange.Cancelled;
        }

        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter))
        {
            Editing = false;
            return TextFieldChange.Committed;
        }

        string before = Text;
        if (input.WasKeyPressed(Key.Backspace) && Text.Length > 0)
        {
            int[] starts = StringInfo.ParseCombiningCharacters(Text);
            Text = Text[..starts[^1]];
        }

        if (!input.TypedText.IsEmpty)
        {
            Text = Clean(string.Concat(Text, input.TypedText), MaxLength);
        }

        return Text == before ? TextFieldChange.None : TextFieldChange.Edited;
    }

    /// <summary>The printable characters of <paramref name="text"/>, cut whole at <paramref name="maxLength"/> UTF-16 units.</summary>
    public static string Clean(string text, int maxLength)
    {
        var kept = new System.Text.StringBuilder(Math.Min(text.Length, maxLength));
        TextElementEnumerator elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            if (!Printable(element))
            {
                continue;
            }

            if (kept.Length + element.Length > maxLength)
            {
                break;
            }

            kept.Append(element);
        }

        return kept.ToString();
    }

    private static bool Printable(string element)
    {
        for (int i = 0; i < element.Length; i++)
        {
            UnicodeCategory c = char.GetUnicodeCategory(element, i);
            if (c is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned)
            {
                return false;
            }

            if (char.IsHighSurrogate(element[i]))
            {
                i++;
            }
        }

        return true;
    }
}
