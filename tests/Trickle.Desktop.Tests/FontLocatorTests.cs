/*
 * Tests the font search on a throwaway folder tree. Touch plants files with font-like names,
 * FontLocator.Find is given the folders and a list of preferred names, and the returned path is
 * compared. Dispose removes the tree after each test.
 */
using Trickle.Desktop.Rendering;

namespace Trickle.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh GUID gives each one its own tree.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trickle-fonts-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Delete throws if the folder is absent, so a test has to call Touch at least once.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Touch(string relative)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One zero byte is no real font, so these tests can only exercise a choice made by name.
        File.WriteAllBytes(path, [0]);
        return path;
    }

    [Fact]
    public void Prefers_the_first_listed_face_in_any_folder_over_earlier_folders_with_later_faces()
    {
        Touch("a/liberation/LiberationSans-Regular.ttf");
        string dejavu = Touch("b/truetype/dejavu/DejaVuSans.ttf");
        Touch("b/truetype/dejavu/DejaVuSans-Bold.ttf");
        // The last folder is not created: the search has to pass over it without failing.
        string[] folders = [Path.Combine(_root, "a"), Path.Combine(_root, "b"), Path.Combine(_root, "missing")];

        Assert.Equal(dejavu, FontLocator.Find(folders, FontLocator.RegularNames, bold: false));
        Assert.EndsWith("DejaVuSans-Bold.ttf", FontLocator.Find(folders, FontLocator.BoldNames, bold: true));
    }

    [Fact]
    public void Without_a_known_face_takes_a_plain_sans_and_skips_mono_serif_and_italics()
    {
        Touch("x/SomeSansMono.ttf");
        Touch("x/SomeSerif.ttf");
        Touch("x/OtherSans-Italic.ttf");
        string plain = Touch("x/deep/OtherSans-Regular.TTF");
        string bold = Touch("x/deep/OtherSans-Bold.ttf");
        string[] folders = [Path.Combine(_root, "x")];

        Assert.Equal(plain, FontLocator.Find(folders, FontLocator.RegularNames, bold: false));
        Assert.Equal(bold, FontLocator.Find(folders, FontLocator.BoldNames, bold: true));
    }

    [Fact]
    public void Finds_nothing_where_there_are_no_fonts()
    {
        Touch("empty/readme.txt");

        Assert.Null(FontLocator.Find([Path.Combine(_root, "empty"), Path.Combine(_root, "nowhere")], FontLocator.RegularNames, bold: false));
    }
}
