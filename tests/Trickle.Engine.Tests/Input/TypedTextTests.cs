/*
 * Checks that typed characters reach components for exactly one frame, in order, filtered and
 * capped. Tests feed code points to the host's input, run frames, and compare what the reader
 * component recorded in each.
 */
using Trickle.Engine.Hosting;
using Trickle.Engine.Input;

namespace Trickle.Engine.Tests.Input;

public class TypedTextTests
{
    /// <summary>Keeps what each frame's components saw typed.</summary>
    private sealed class Reader : Component
    {
        public List<string> Frames { get; } = [];

        /// <summary>
        /// Takes the text as a string each frame, so clearing the input later cannot change the
        /// record.
        /// </summary>
        protected override void OnFrame() => Frames.Add(Runtime.Input.TypedText.ToString());
    }

    private static (TestHost Host, Reader Reader) Make()
    {
        var host = new TestHost();
        Reader reader = host.Scene.Create("reader").AddComponent<Reader>();
        host.RunFrame();
        // Drops the start-up frame's entry, so index 0 is the first frame after typing.
        reader.Frames.Clear();
        return (host, reader);
    }

    [Theory]
    [InlineData(new[] { (int)'a', (int)'B', (int)' ', (int)'é' }, "aB é")]
    [InlineData(new[] { 0x1F600, (int)'x' }, "\U0001F600x")]
    [InlineData(new[] { 8, 9, 10, 13, 27, 0x7F, 0x85, (int)'k' }, "k")]
    [InlineData(new[] { 0xD800, -1, 0x110000, (int)'z' }, "z")]
    public void Typed_characters_are_seen_for_one_frame_in_order_without_control_characters(int[] codePoints, string seen)
    {
        (TestHost host, Reader reader) = Make();
        foreach (int c in codePoints)
        {
            host.Runtime.Input.AddTyped(c);
        }

        // The second frame must see nothing. Control codes, a lone surrogate and values outside
        // Unicode's range are dropped without disturbing their neighbours.
        host.RunFrames(2);
        Assert.Equal([seen, ""], reader.Frames);
    }

    [Fact]
    public void A_burst_past_the_cap_is_cut_and_the_next_frame_starts_empty()
    {
        (TestHost host, Reader reader) = Make();
        // Ten characters too many: the earliest are kept and the last ten are lost.
        for (int i = 0; i < InputState.MaxTypedChars + 10; i++)
        {
            host.Runtime.Input.AddTyped('a' + (i % 26));
        }

        host.RunFrame();
        // Typed after the full frame, it must appear alone, with none of the cut characters
        // carried over.
        host.Runtime.Input.AddTyped('q');
        host.RunFrame();
        Assert.Equal(InputState.MaxTypedChars, reader.Frames[0].Length);
        Assert.StartsWith("abcdefghijklmnopqrstuvwxyz", reader.Frames[0], StringComparison.Ordinal);
        Assert.Equal("q", reader.Frames[1]);
    }
}
