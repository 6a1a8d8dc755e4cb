using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.IO;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Game.Content.Editor;

/// <summary>
/// The level editor as a scene: the board's cells with the draft's objects on them, a palette on the
/// left, the level's and the selected object's values on the right. The draft lives here, outside the
/// scene, so a test play and the way back leave it as it was.
/// </summary>
public static class LevelEditor
{
    /// <summary>Where a level made from nothing is saved, in the folder the editor was started from.</summary>
    public const string DefaultFileName = "new-level.json";

    /// <summary>The editor's board is shown wide, palette and panel beside it.</summary>
    public const float WideAspect = 16f / 9f;

    // One editor a runtime: tests run several games side by side.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, EditorState> States = new();

    /// <summary>The draft being edited in <paramref name="runtime"/>, its file, and what the editor says of it; null outside the editor.</summary>
    public static EditorState? StateOf(Runtime runtime) => States.TryGetValue(runtime, out EditorState? state) ? state : null;

    /// <summary>Registers the editor scene and its test play, and opens the editor on <paramref name="path"/> (a new level when there is no file).</summary>
    /// <param name="returnTo">The build index Close goes back to; null when the editor is the program, and Close quits.</param>
    /// <returns>Null when it opened, else why the file cannot be edited (the file is left alone).</returns>
    public static string? Boot(Runtime runtime, string? path, int? returnTo = null)
    {
        string file = path ?? DefaultFileName;
        string shown = Printable.Escape(file);
        LevelDraft draft;
        string status;
        if (File.Exists(file))
        {
            (LevelDraft? loaded, string? problem) = LevelDraft.Load(file);
            if (loaded == null)
            {
                return $"{shown}: {problem}";
            }

            draft = loaded;
            status = loaded.Proven ? $"Opened {shown}: proven, as saved" : $"Opened {shown}";
        }
        else
        {
            draft = LevelDraft.New();
            status = $"New level: Save writes {shown}";
        }

        // Opened again from the map, the editor keeps its two scenes and takes the new draft.
        EditorState? earlier = StateOf(runtime);
        int editorIndex = earlier?.EditorIndex ?? runtime.Scenes.Add("Editor", scene => Build(scene, runtime));
        int testIndex = earlier?.TestIndex ?? runtime.Scenes.Add("Editor test", scene => BuildTest(scene, runtime));
        TolvaneGames.LevelPlay.TestPlayIndex = testIndex;
        States.AddOrUpdate(runtime, new EditorState(draft, file)
        {
            Status = status,
            EditorIndex = editorIndex,
            TestIndex = testIndex,
            ReturnTo = returnTo,
        });
        if (returnTo == null)
        {
            runtime.Scenes.LoadNow(editorIndex);
        }
        else
        {
            runtime.Scenes.Load(editorIndex);
        }

        return null;
    }

    private static void Build(Scene scene, Runtime runtime)
    {
        runtime.Screen.BoardAspect = WideAspect;
        SceneObject cam = scene.Create("Main Camera");
        Camera camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = LevelBuilder.CameraSize;
        camera.Background = new Color4(0.11f, 0.14f, 0.2f, 1f);
        scene.Create("Editor").AddComponent<EditorView>();
    }

    private static void BuildTest(Scene scene, Runtime runtime)
    {
        runtime.Screen.BoardAspect = 9f / 16f;
        if (StateOf(runtime)?.Draft.Level() is { } level)
        {
            LevelBuilder.Build(scene, level, TrickleGame.ShippedGameData(runtime));
        }

        scene.Create("Back to editor").AddComponent<EditorReturn>();
    }

    /// <summary>The canvas x of the board's middle, with the board shown wide.</summary>
    public static float BoardMidX => UiSystem.CanvasHeight * WideAspect / 2f;
}

/// <summary>The editor's memory across its scenes.</summary>
public sealed class EditorState(LevelDraft draft, string path)
{
    public LevelDraft Draft { get; } = draft;

    public string Path { get; } = path;

    public DraftObject? Selected { get; set; }

    public DraftTool? Tool { get; set; }

    public string Status { get; set; } = "";

    public int EditorIndex { get; init; }

    public int TestIndex { get; init; }

    /// <summary>The scene Close goes back to, or null to quit.</summary>
    public int? ReturnTo { get; init; }
}

/// <summary>Escape in a test play goes back to the editor, the draft untouched.</summary>
internal sealed class EditorReturn : Component
{
    protected override void OnFrame()
    {
        if (Runtime.Input.WasKeyPressed(Trickle.Engine.Input.Key.Escape))
        {
            Runtime.Scenes.Load(LevelEditor.StateOf(Runtime)?.EditorIndex ?? 0);
        }
    }
}
