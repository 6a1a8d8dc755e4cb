/*
 * Runs the level editor's screen. OnCreated builds the panels and the board once; after that
 * OnFrame turns keys, pointer and typed text into changes of the draft and of the shared
 * EditorState, and marks the view dirty. At most once a frame Redraw throws away the board's
 * objects, draws them anew from the draft and refreshes the panel texts. Buttons and shortcuts for
 * the same action meet in Act. A proof runs on a thread of its own and passes its results through
 * a queue, which ShowProof empties on the editor's thread, so scene objects are touched from that
 * thread alone.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Input;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Game.Content.Editor;

/// <summary>
/// The editor's board and panels. A press on a cell places the armed palette piece, or picks the object
/// there and drags it to the cell it is let go on; R or the right button turns the picked object, Delete
/// removes it. The board is drawn again after each change, not each frame.
/// </summary>
public sealed class EditorView : Component
{
    /// <summary>
    /// Log texts for the editor's milestones; the saved one is followed by the escaped path.
    /// </summary>
    public const string SavedLine = "Editor: saved";
    public const string ProvenLine = "Editor: proven";
    public const string OpenLine = "Editor: open";

    /// <summary>
    /// The bar's width when every step is in; ShowProof scales from it.
    /// </summary>
    private const float ProgressWidth = 340f;

    /// <summary>
    /// The backdrops are drawn 5 below this and the button texts and progress bar 1 above, so a
    /// change here moves the whole panel together.
    /// </summary>
    private const int PanelOrder = 50;
    /// <summary>
    /// Distance between the two button columns. Buttons are made 12 narrower, which leaves the gap
    /// between them.
    /// </summary>
    private const float Column = 180f;

    /// <summary>
    /// The order is the layout: even entries go to the left column, odd ones to the right. The 14
    /// entries fill seven rows, and the action buttons start right below, so an added row needs
    /// them moved.
    /// </summary>
    private static readonly (DraftTool Tool, string Label)[] Palette =
    [
        (DraftTool.Line, "Line"), (DraftTool.T, "T"), (DraftTool.Plus, "Plus"), (DraftTool.Cross, "Cross"),
        (DraftTool.Start, "Start"), (DraftTool.End, "End"), (DraftTool.GatePlus, "+N gate"), (DraftTool.GateMultiply, "×N gate"),
        (DraftTool.GateMinus, "-N gate"), (DraftTool.Glass, "Glass"), (DraftTool.Spawner, "Spawner"), (DraftTool.Lava, "Lava"),
        (DraftTool.Plate, "Plate"), (DraftTool.Pin, "Pin"),
    ];

    /// <summary>
    /// StepColour finds the present colour by its exact text, and the first entry stands in for a
    /// missing one.
    /// </summary>
    private static readonly string[] SpawnerColours = ["#0070FF", "#FF6FA8", "#3DDC84", "#B36BFF"];

    private static readonly Color4 Ink = new(0.92f, 0.94f, 0.97f, 1f);
    private static readonly Color4 Slate = new(0.22f, 0.27f, 0.36f, 1f);
    private static readonly Color4 Armed = new(0.95f, 0.72f, 0.2f, 1f);
    private static readonly Color4 Problem = new(1f, 0.36f, 0.33f, 1f);
    private static readonly Color4 Warning = new(1f, 0.78f, 0.3f, 1f);

    // The picked object's number rows, the board sides a pin can hold, and the longest name the reader takes.
    private static readonly string[] RowNames = ["Value", "Value2", "Value3"];
    /// <summary>
    /// The index is the side number given to TogglePinSide and read back from PinSides, so the
    /// order must match the draft's.
    /// </summary>
    private static readonly string[] SideNames = ["Right", "Up", "Left", "Down"];
    public const int MaxNameLength = 80;

    /// <summary>
    /// Kept so that Redraw can tint the armed tool's button.
    /// </summary>
    private readonly List<(DraftTool Tool, Image Image)> _toolImages = [];
    private readonly (SceneObject Less, SceneObject More, UiText Label)[] _rows = new (SceneObject, SceneObject, UiText)[RowNames.Length];
    /// <summary>
    /// What each number row does for the picked object, or null when the row is unused. The buttons
    /// look their step up when pressed, so their listeners are added once and ShowRows just swaps
    /// the actions.
    /// </summary>
    private readonly Action<int>?[] _rowSteps = new Action<int>?[RowNames.Length];
    private readonly (SceneObject Toggle, Image Image)[] _pinSides = new (SceneObject, Image)[SideNames.Length];
    private readonly UiText[] _levelSteps = new UiText[2];
    private readonly TextField _name = new(MaxNameLength);
    private SceneObject _fixed = null!;
    private UiRect _nameRect = null!;
    private Image _nameImage = null!;
    private UiText _nameText = null!;
    private SceneObject _board = null!;
    private UiText _level = null!;
    private UiText _selection = null!;
    private UiText _problems = null!;
    private UiText _status = null!;
    private readonly List<string> _proofLines = [];
    /// <summary>
    /// Stays set after the proof is done, so that Redraw can still notice a later change to the
    /// draft; null once the results are stale.
    /// </summary>
    private Proof? _proof;
    private UiText _proofText = null!;
    private UiRect _progress = null!;
    private Image _progressImage = null!;
    private float _progressLeft;
    private DraftObject? _dragging;
    private SceneObject? _dragged;
    private Vector2 _dragFrom;
    /// <summary>
    /// Starts true so that the first frame draws the board and fills the panels.
    /// </summary>
    private bool _dirty = true;

    /// <summary>
    /// Looked up at each use instead of being held. The view needs an editor state on its runtime,
    /// as the result is taken as non-null.
    /// </summary>
    private EditorState State => LevelEditor.StateOf(Runtime)!;

    /// <summary>
    /// Everything made here lives as long as the view. Later changes touch texts, colours, sizes
    /// and visibility, while the objects under _board are replaced at each redraw.
    /// </summary>
    protected override void OnCreated()
    {
        Scene scene = Scene;
        SceneObject canvas = scene.Create("Editor canvas", Owner);

        // The panels hide what stands off the board beside them (a plate's loop runs far out); their problems are listed.
        float boardLeft = LevelEditor.BoardMidX - 270f;
        // The board stands in the middle, so twice its middle is the full canvas width, and the
        // right backdrop mirrors the left one.
        float full = LevelEditor.BoardMidX * 2f;
        Backdrop(scene, canvas, new Vector2(boardLeft / 2f, UiSystem.CanvasHeight / 2f), new Vector2(boardLeft, UiSystem.CanvasHeight));
        Backdrop(scene, canvas, new Vector2(full - (boardLeft / 2f), UiSystem.CanvasHeight / 2f), new Vector2(boardLeft, UiSystem.CanvasHeight));
        float left = LevelEditor.BoardMidX - 270f - 400f;
        float right = LevelEditor.BoardMidX + 270f + 40f;

        // The palette: two columns of pieces, then the editing buttons.
        for (int i = 0; i < Palette.Length; i++)
        {
            (DraftTool tool, string label) = Palette[i];
            // Integer division gives the row and the remainder the column: entry 5 lands in column
            // 1, row 2, at left + 270 and 60 + 2 * 62 = 184.
            var at = new Vector2(left + 90 + (i % 2 * Column), 60 + (i / 2 * 62));
            (SceneObject button, Image image) = MakeButton(scene, canvas, "Tool " + label, at, label);
            _toolImages.Add((tool, image));
            // The tool is a local of this pass, so each listener arms its own piece.
            button.GetComponent<Button>()!.AddListener(() => Arm(tool));
        }

        string[] actions = ["Undo", "Redo", "Turn", "Delete", "Save", "Test", "Prove", "Close"];
        for (int i = 0; i < actions.Length; i++)
        {
            string action = actions[i];
            // The same grid as the palette. Its last row is at 60 + 6 * 62 = 432, so these begin a
            // little below it, at 500.
            var at = new Vector2(left + 90 + (i % 2 * Column), 500 + (i / 2 * 62));
            MakeButton(scene, canvas, action + "Button", at, action).Button.GetComponent<Button>()!.AddListener(() => Act(action));
        }

        // The proof's bar and its results, under the buttons.
        _progressLeft = left + 10;
        SceneObject track = scene.Create("ProofTrack", canvas);
        track.AddRect(new Vector2(_progressLeft + (ProgressWidth / 2f), 782), new Vector2(ProgressWidth, 14), PanelOrder);
        track.AddImage("rounded", new Color4(1, 1, 1, 0.12f));
        SceneObject bar = scene.Create("ProofBar", canvas);
        // One unit wide and centred half a unit in, so its left edge lies on the track's left
        // edge; ShowProof keeps that edge in place as the bar grows.
        _progress = bar.AddRect(new Vector2(_progressLeft + 0.5f, 782), new Vector2(1, 14), PanelOrder + 1);
        _progressImage = bar.AddImage("rounded", new Color4(0.45f, 0.85f, 0.55f, 1f));
        _progressImage.Visible = false;
        _proofText = Text(scene, canvas, "Proof", new Vector2(left + 180, 872), new Vector2(380, 150), 15, Ink);
        _status = Text(scene, canvas, "Status", new Vector2(left + 180, 752), new Vector2(380, 32), 20, Ink);

        // The level's name, typed in its field; the level's values and the picked object's, with steps for the numbers.
        Text(scene, canvas, "Name label", new Vector2(right + 40, 40), new Vector2(80, 40), 22, Ink).Text = "Name";
        SceneObject nameField = scene.Create("NameField", canvas);
        _nameRect = nameField.AddRect(new Vector2(right + 215, 40), new Vector2(290, 48), PanelOrder);
        // Marks the field as part of the panel, so that OnFrame does not take a press on it for a
        // press on the board.
        _nameRect.CatchesTaps = true;
        _nameImage = nameField.AddImage("rounded", Slate);
        _nameText = Text(scene, nameField, "Text", new Vector2(right + 215, 40), new Vector2(270, 40), 22, Ink);
        nameField.AddComponent<Button>().AddListener(BeginName);
        _level = Text(scene, canvas, "Level values", new Vector2(right + 180, 92), new Vector2(360, 36), 20, Ink);
        (string Label, string Field)[] steps = [("Releases", "play.spawnerCount"), ("Target", "play.targetEndPoint")];
        for (int i = 0; i < steps.Length; i++)
        {
            (string label, string field) = steps[i];
            float y = 145 + (i * 60);
            // A null object makes Step write to the level's own fields instead of a placed
            // piece's.
            MakeSmall(scene, canvas, label + " less", new Vector2(right + 250, y), "-").GetComponent<Button>()!.AddListener(() => Step(null, field, -1, 10));
            MakeSmall(scene, canvas, label + " more", new Vector2(right + 320, y), "+").GetComponent<Button>()!.AddListener(() => Step(null, field, 1, 10));
            _levelSteps[i] = Text(scene, canvas, label, new Vector2(right + 100, y), new Vector2(200, 40), 22, Ink);
        }

        _selection = Text(scene, canvas, "Selection", new Vector2(right + 180, 300), new Vector2(360, 110), 20, Ink);
        for (int i = 0; i < RowNames.Length; i++)
        {
            // A for loop shares one variable between its passes, so the listeners need this copy;
            // with i itself they would all see 3 and index past the rows.
            int row = i;
            float y = 385 + (i * 60);
            SceneObject less = MakeSmall(scene, canvas, RowNames[i] + " less", new Vector2(right + 250, y), "-");
            less.GetComponent<Button>()!.AddListener(() => StepRow(row, -1));
            SceneObject more = MakeSmall(scene, canvas, RowNames[i] + " more", new Vector2(right + 320, y), "+");
            more.GetComponent<Button>()!.AddListener(() => StepRow(row, 1));
            UiText label = Text(scene, canvas, RowNames[i], new Vector2(right + 100, y), new Vector2(200, 40), 22, Ink);
            _rows[i] = (less, more, label);
        }

        // Stands at 565, where a fourth number row would fall (385 + 3 * 60), so another row needs
        // this and the side buttons moved down.
        _fixed = MakeButton(scene, canvas, "FixedButton", new Vector2(right + 90, 565), "Fixed / pin").Button;
        _fixed.GetComponent<Button>()!.AddListener(ToggleFixed);
        for (int side = 0; side < SideNames.Length; side++)
        {
            // Copied for the listener for the same reason as the row above.
            int s = side;
            SceneObject toggle = scene.Create("Pin " + SideNames[side], canvas);
            var at = new Vector2(right + 45 + (side * 90), 625);
            toggle.AddRect(at, new Vector2(84, 48), PanelOrder).CatchesTaps = true;
            Image image = toggle.AddImage("rounded", Slate);
            UiParts.Element(scene, toggle, "Text", at, new Vector2(80, 40), PanelOrder + 1).AddText(SideNames[side], 20, Ink);
            toggle.AddComponent<Button>().AddListener(() => TogglePinSide(s));
            _pinSides[side] = (toggle, image);
        }

        _problems = Text(scene, canvas, "Problems", new Vector2(right + 180, 800), new Vector2(360, 280), 19, Problem);

        // Redraw destroys all children of this object, so anything meant to last, like the cells,
        // has to hang elsewhere.
        _board = scene.Create("Board", Owner);
        BoardCells(scene);
    }

    protected override void OnFirstFrame() => Log.Info(OpenLine);

    /// <summary>
    /// The order matters: keys and typing come first, then the pointer, then a drag under way, and
    /// the redraw after all of them, so that a frame's changes are shown together.
    /// </summary>
    protected override void OnFrame()
    {
        InputState input = Runtime.Input;
        bool control = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        bool shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);

        // While the name is typed the keys are its own: an R is a letter, not a turn.
        bool typing = _name.Editing;
        // Read once before the keys are handled. The branches exclude each other, so the Escape
        // that ends typing does not also drop the selection.
        if (typing)
        {
            // A press elsewhere keeps the name, and is then handled as usual below, so one click
            // can both finish the name and pick an object.
            if (input.PointerWentDown && !_nameRect.Rect.Contains(Runtime.Ui.ScreenToCanvas(input.PointerPosition)))
            {
                CommitName();
            }
            else
            {
                switch (_name.Feed(input))
                {
                    case TextFieldChange.Committed:
                        CommitName();
                        break;
                    case TextFieldChange.Cancelled:
                        // The typed text stays in _name until CommitName, so a cancelled edit has
                        // left nothing in the draft to take back.
                        State.Status = "Name not changed";
                        _dirty = true;
                        break;
                    case TextFieldChange.Edited:
                        // Typing changes just the field, so its text is refreshed without
                        // rebuilding the board.
                        ShowName();
                        break;
                    default:
                        break;
                }
            }
        }
        else if (control && input.WasKeyPressed(Key.Z))
        {
            Act(shift ? "Redo" : "Undo");
        }
        else if (control && input.WasKeyPressed(Key.Y))
        {
            Act("Redo");
        }
        else if (control && input.WasKeyPressed(Key.S))
        {
            Act("Save");
        }
        else if (input.WasKeyPressed(Key.R))
        {
            Act("Turn");
        }
        else if (input.WasKeyPressed(Key.Delete) || input.WasKeyPressed(Key.Backspace))
        {
            Act("Delete");
        }
        else if (input.WasKeyPressed(Key.Escape))
        {
            // Escape both disarms the tool and unpicks the object.
            State.Tool = null;
            State.Selected = null;
            _dirty = true;
        }

        Camera? camera = Runtime.MainCamera;
        // A pointer over a button or the name field belongs to the panel, and the board beneath
        // must not react to it.
        if (camera != null && !Runtime.Ui.IsOverTapCatcher(input.PointerPosition))
        {
            Vector2 world = camera.ScreenToWorld(input.PointerPosition);
            // The right button picks and turns in one press. An armed tool stays armed.
            if (input.WasKeyPressed(Key.SecondaryButton) && State.Draft.At(world) is { } turned)
            {
                State.Selected = turned;
                Act("Turn");
            }

            if (input.PointerWentDown && OnBoard(world))
            {
                Press(world);
            }
        }

        // Outside the panel check above, so a drag let go over a panel still ends.
        if (_dragging is { } dragged && camera != null)
        {
            Vector2 cell = LevelDraft.Snap(camera.ScreenToWorld(input.PointerPosition));
            // Not being held ends the drag as well, in case the frame of the release itself was
            // not seen.
            if (input.PointerReleased || !input.PointerHeld)
            {
                _dragging = null;
                if (State.Draft.Move(dragged, cell))
                {
                    _dirty = true;
                }
                else
                {
                    _dragged?.Transform.SetPose(_dragFrom, 0);
                    _dirty = true;
                }

                _dragged = null;
            }
            else if (_dragged is { IsDestroyed: false } shown)
            {
                shown.Transform.LocalPosition = cell;
            }
        }

        // Cleared before the redraw; several changes in one frame cost a single rebuild.
        if (_dirty)
        {
            _dirty = false;
            Redraw();
        }

        // The window's own keys (Space's screenshot) stay off while the name is typed.
        input.TextFocus = _name.Editing;
        // Runs after the redraw, so a proof made stale in this frame has already been dropped and
        // its results are not reported. If this marks the view dirty, the redraw follows in the
        // next frame.
        ShowProof();
    }

    // The window's board is portrait everywhere but here.
    protected override void OnDestroyed()
    {
        // The aspect, the text focus and the running proof reach beyond this view, so they are put
        // back or stopped when it goes.
        Runtime.Screen.BoardAspect = 9f / 16f;
        Runtime.Input.TextFocus = false;
        _proof?.Cancel();
    }

    /// <summary>
    /// Saves the draft to a temporary folder and has the solver play that copy in the background.
    /// The level file itself is neither read nor written here.
    /// </summary>
    private void Prove()
    {
        if (LevelProver.Run is not { } prover)
        {
            State.Status = "Prove needs the solver: start the editor with ./trickle edit";
            return;
        }

        if (State.Draft.Level() == null)
        {
            State.Status = "Fix the problems first: the level does not load";
            return;
        }

        // One proof at a time: an earlier one is told to stop, and its thread removes its own
        // folder when the solver returns.
        _proof?.Cancel();
        string dir = Directory.CreateTempSubdirectory("trickle-prove-").FullName;
        string file = Path.Combine(dir, "draft.json");
        // Save gives null when it worked and the reason when it did not.
        if (State.Draft.Save(file) is { } why)
        {
            State.Status = $"Cannot prove: {why}";
            return;
        }

        // The text is taken now, since the draft can be edited while the proof runs; it is later
        // compared with the draft to tell whether the results still hold.
        var proof = new Proof(dir, State.Draft.Body());
        _proof = proof;
        _proofLines.Clear();
        State.Status = "Proving…";
        // A thread of its own: the plays bind game state to their thread, not to the editor's.
        var thread = new Thread(() =>
        {
            try
            {
                // The solver posts each step to the queue from this thread, and nothing here
                // touches the scene or the status text.
                proof.Proven = prover(file, proof.Steps.Enqueue, proof.Token.Token);
            }
            finally
            {
                // Set after Proven, and both fields are volatile, so a frame that sees Done also
                // sees the final result.
                proof.Done = true;
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                    // Left in the temporary folder; the system clears it.
                }
            }
        })
        { IsBackground = true, Name = "Prove" };
        // Nor does the editor's own game binding flow into it.
        using (ExecutionContext.SuppressFlow())
        {
            thread.Start();
        }
    }

    /// <summary>
    /// Called each frame on the editor's thread, and costs almost nothing when there is no proof or
    /// no news.
    /// </summary>
    private void ShowProof()
    {
        if (_proof is not { } proof)
        {
            return;
        }

        bool changed = false;
        // A step that arrives between this loop and the check of Done is picked up in the next
        // frame, because the queue is emptied even after the result was reported.
        while (proof.Steps.TryDequeue(out ProofStep? step))
        {
            string line = Trickle.Engine.IO.Printable.Escape($"{(step.Passed ? "pass" : "FAIL")} {step.Name}: {step.Detail}");
            // Longer lines are cut to 57 characters and an ellipsis, so that each step takes one
            // line of the panel.
            _proofLines.Add(line.Length > 58 ? line[..57] + "…" : line);
            changed = true;
        }

        // Reported lets the outcome be handled once, though Done stays true in all later frames.
        if (proof.Done && !proof.Reported)
        {
            proof.Reported = true;
            changed = true;
            // Saved with the level from now on, until it changes.
            if (proof.Proven && State.Draft.MarkProven(proof.Text))
            {
                _dirty = true;
            }

            // The middle condition does work as well: it stores the level, and is reached only
            // when the proof passed. Whether it succeeds decides the message alone.
            State.Status = !proof.Proven ? "Not proven: see the results"
                : KeepInMyLevels(proof.Text) ? "Proven: every check passed; kept in My levels"
                : "Proven: every check passed";
            Log.Info(proof.Proven ? ProvenLine : "Editor: not proven");
        }

        if (changed)
        {
            // Padded to the whole list, so the lines stand from the top as they come in.
            _proofText.Text = string.Join("\n", _proofLines) + new string('\n', Math.Max(0, LevelProver.StepCount - _proofLines.Count));
            float share = Math.Min(1f, _proofLines.Count / (float)LevelProver.StepCount);
            // With half of the steps in, the bar is 340 * 0.5 = 170 wide and its centre moves to
            // 85 from the track's left edge. It is never less than 1 wide.
            _progress.Size = new Vector2(MathF.Max(1f, ProgressWidth * share), _progress.Size.Y);
            _progress.Center = new Vector2(_progressLeft + (_progress.Size.X / 2f), _progress.Center.Y);
            _progressImage.Visible = share > 0f;
            // Written here directly, because the redraw that would show it may not be due.
            _status.Text = State.Status;
        }
    }

    /// <summary>A proof under way: its results as they come, and whether it passed once done.</summary>
    // A proven level joins the player's own pack, as an imported one does, with stars of its own; a
    // game that knows no data folder (a test, a tool) keeps nothing.
    private bool KeepInMyLevels(string text)
    {
        if (OwnPackLinks.DataFolder is not { } data)
        {
            return false;
        }

        try
        {
            (string id, _) = MyLevels.Save(data, System.Text.Encoding.UTF8.GetString(ShareCode.Canonical(text)));
            Log.Info($"Editor: kept in My levels as {id}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // A failed save costs no more than the copy: the proof still counts, and the status
            // leaves out the part about My levels.
            Log.Warning($"Editor: the proven level could not be kept in My levels: {Trickle.Engine.IO.Printable.Escape(ex.Message)}");
            return false;
        }
    }

    /// <summary>
    /// One run of the solver, shared by two threads. The worker fills Steps and sets Proven and
    /// Done; the editor's thread reads them and may cancel.
    /// </summary>
    private sealed class Proof(string folder, string text)
    {
        public string Folder { get; } = folder;

        /// <summary>The draft as it was proved: a change after makes the proof stale.</summary>
        public string Text { get; } = text;

        /// <summary>
        /// Filled by the worker and emptied by ShowProof, in the order the steps finished.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<ProofStep> Steps { get; } = new();

        public CancellationTokenSource Token { get; } = new();

        public volatile bool Done;

        public volatile bool Proven;

        /// <summary>
        /// Used on the editor's thread alone, so unlike the two above it need not be volatile.
        /// </summary>
        public bool Reported;

        /// <summary>
        /// This is just a request through the token: the worker ends when the solver returns.
        /// </summary>
        public void Cancel() => Token.Cancel();
    }

    /// <summary>
    /// The board is centred on the world's origin, and its edge counts as on it.
    /// </summary>
    private static bool OnBoard(Vector2 world) => MathF.Abs(world.X) <= LevelWarnings.BoardHalf.X && MathF.Abs(world.Y) <= LevelWarnings.BoardHalf.Y;

    private static void Backdrop(Scene scene, SceneObject parent, Vector2 center, Vector2 size)
    {
        SceneObject panel = scene.Create("Backdrop", parent);
        panel.AddRect(center, size, PanelOrder - 5);
        panel.AddImage("square", new Color4(0.1f, 0.13f, 0.19f, 1f));
    }

    /// <summary>
    /// With a tool armed a press places a piece; without one it picks, and starts a drag if the
    /// object has a position.
    /// </summary>
    private void Press(Vector2 world)
    {
        if (State.Tool is { } tool)
        {
            // The new piece becomes the selection and the tool is disarmed, so each piece has to
            // be armed anew.
            State.Selected = State.Draft.Place(tool, world);
            State.Tool = null;
            _dirty = true;
            return;
        }

        // A press on an empty cell finds nothing and so clears the selection.
        State.Selected = State.Draft.At(world);
        if (State.Selected is { } picked && State.Draft.PositionOf(picked) is { } from)
        {
            // The draft is left alone until the button is let go, so a whole drag amounts to one
            // Move.
            _dragging = picked;
            _dragFrom = from;
            _dragged = _board.FindChild(picked.Path);
        }

        _dirty = true;
    }

    /// <summary>
    /// Pressing the armed tool's button again disarms it.
    /// </summary>
    private void Arm(DraftTool tool)
    {
        State.Tool = State.Tool == tool ? null : tool;
        _dirty = true;
    }

    /// <summary>
    /// The action names are the button labels, so a renamed button needs its case and its shortcut
    /// renamed too. Test and Close return early because they leave the editor; the others end in a
    /// redraw.
    /// </summary>
    private void Act(string action)
    {
        LevelDraft draft = State.Draft;
        switch (action)
        {
            case "Undo":
                State.Status = draft.Undo() ? "Undone" : "Nothing to undo";
                // An undo or redo can take the picked object away, and later code expects the
                // selection to exist in the draft.
                State.Selected = Valid(State.Selected);
                break;
            case "Redo":
                State.Status = draft.Redo() ? "Redone" : "Nothing to redo";
                State.Selected = Valid(State.Selected);
                break;
            case "Turn":
                if (State.Selected is { } turned)
                {
                    draft.Turn(turned);
                }

                break;
            case "Delete":
                // The selection is cleared only when the draft really removed the object.
                if (State.Selected is { } removed && draft.Delete(removed))
                {
                    State.Selected = null;
                }

                break;
            case "Save":
                string shown = Trickle.Engine.IO.Printable.Escape(State.Path);
                if (draft.Save(State.Path) is { } why)
                {
                    State.Status = $"Not saved: {shown} {why}";
                    Log.Warning($"Editor: cannot save {shown}: {why}");
                }
                else
                {
                    State.Status = $"Saved {shown}";
                    Log.Info($"{SavedLine} {shown}");
                }

                break;
            case "Test":
                if (draft.Level() == null)
                {
                    State.Status = "Fix the problems first: the level does not load";
                    break;
                }

                // A test play stores no progress or stars, as a level file's play does not.
                TolvaneGames.PlaySession.PlayLevelFile();
                // Loads the scene that plays the draft; there is no redraw, as this view is being
                // left.
                Runtime.Scenes.Load(State.TestIndex);
                return;
            case "Prove":
                Prove();
                break;
            case "Close":
                // Opened from another scene, the editor goes back to it; otherwise closing ends
                // the program.
                if (State.ReturnTo is { } back)
                {
                    TolvaneGames.PlaySession.Clear();
                    Runtime.Scenes.Load(back);
                }
                else
                {
                    Runtime.RequestQuit();
                }

                return;
        }

        // Even an action that changed nothing may have set a new status, which the redraw shows.
        _dirty = true;
    }

    /// <summary>
    /// The check keeps a second click on the field from starting over and losing what was typed.
    /// </summary>
    private void BeginName()
    {
        if (!_name.Editing)
        {
            _name.Begin(State.Draft.Get(null, "name")?.ToString() ?? "");
            Runtime.Input.TextFocus = true;
            State.Status = "Type the name; Enter keeps it, Escape goes back";
            _dirty = true;
        }
    }

    /// <summary>
    /// An unchanged name is not written, so opening the field and leaving it does not count as a
    /// change to the draft.
    /// </summary>
    private void CommitName()
    {
        _name.End();
        string before = State.Draft.Get(null, "name")?.ToString() ?? "";
        if (_name.Text != before)
        {
            State.Draft.Set(null, "name", _name.Text);
            string shown = Trickle.Engine.IO.Printable.Escape(_name.Text);
            State.Status = $"Name: {shown}";
            Log.Info($"Editor: name \"{shown}\"");
        }

        _dirty = true;
    }

    /// <summary>
    /// Shows the typed text while editing and the draft's name otherwise.
    /// </summary>
    private void ShowName()
    {
        string name = _name.Editing ? _name.Text : State.Draft.Get(null, "name")?.ToString() ?? "";
        string shown = Trickle.Engine.IO.Printable.Escape(name);
        // The end of a long name is the part being typed.
        if (shown.Length > 22)
        {
            // Keeps the last 21 characters after the ellipsis, 22 in all, which is the longest
            // text shown uncut.
            shown = "…" + shown[^21..];
        }

        // The bar at the end stands for the cursor while typing.
        _nameText.Text = _name.Editing ? shown + "|" : shown;
        _nameImage.Color = _name.Editing ? new Color4(0.3f, 0.36f, 0.48f, 1f) : Slate;
    }

    private void StepRow(int row, int by)
    {
        if (_rowSteps[row] is { } step)
        {
            step(by);
            _dirty = true;
        }
    }

    private void TogglePinSide(int side)
    {
        if (State.Selected is { Kind: DraftKind.Pin } pin)
        {
            // The draft returns null when the side was switched, or the reason it was not.
            if (State.Draft.TogglePinSide(pin, side) is { } why)
            {
                State.Status = Trickle.Engine.IO.Printable.Escape("Pin: " + why);
            }

            _dirty = true;
        }
    }

    // The rows of numbers the picked object has: their labels and what a step does.
    private void ShowRows(LevelDraft draft, DraftObject? picked)
    {
        // Emptied first, so that no step of the object picked before stays behind a button.
        Array.Clear(_rowSteps);
        string[] labels = ["", "", ""];
        switch (picked)
        {
            case { Kind: DraftKind.Gate } gate:
                // The default in the label is the one Step counts from, so a gate without a value
                // reads 1 and goes to 2 on the first step up.
                labels[0] = $"Value {Shown(draft.Get(gate, "value"), 1)}";
                _rowSteps[0] = by => Step(gate, "value", by, 1);
                break;
            case { Kind: DraftKind.Glass } glass:
                labels[0] = $"Width {Shown(draft.Get(glass, "width"), 2.6)}";
                // The buttons pass -1 or 1, so a press moves the width by 0.2.
                _rowSteps[0] = by => draft.Step(glass, "width", by * 0.2, 2.6, 0.6, 9);
                break;
            case { Kind: DraftKind.Spawner } spawner:
                labels[0] = "Colour";
                _rowSteps[0] = by => StepColour(spawner, by);
                break;
            case { Kind: DraftKind.Plate } plate:
                var size = draft.Get(plate, "size") as System.Text.Json.Nodes.JsonArray;
                // A size that is not a pair is shown with the defaults, 2 by 0.2, the same ones
                // the plate is drawn with.
                labels[0] = $"Width {Shown(size?.Count == 2 ? size[0] : null, 2)}";
                labels[1] = $"Height {Shown(size?.Count == 2 ? size[1] : null, 0.2)}";
                labels[2] = $"Speed {Shown(draft.Get(null, "mover.speed"), 1.8)}";
                _rowSteps[0] = by => draft.StepPlateSize(plate, 0, by * 0.1f);
                _rowSteps[1] = by => draft.StepPlateSize(plate, 1, by * 0.1f);
                // The speed belongs to the level, not to this plate, so a step here changes it
                // whichever plate is picked.
                _rowSteps[2] = by => draft.Step(null, "mover.speed", by * 0.2, 1.8, 0, 100);
                break;
            default:
                break;
        }

        for (int i = 0; i < _rows.Length; i++)
        {
            _rows[i].Label.Text = labels[i];
            // A row without an action hides its buttons; its label is already empty.
            _rows[i].Less.SetActive(_rowSteps[i] != null);
            _rows[i].More.SetActive(_rowSteps[i] != null);
        }

        _fixed.SetActive(picked is { Kind: DraftKind.Pipe or DraftKind.Pin });
        // Other objects get four false values, because the loop below reads an entry for each
        // side.
        bool[] held = picked is { Kind: DraftKind.Pin } pin ? draft.PinSides(pin) : [false, false, false, false];
        for (int side = 0; side < _pinSides.Length; side++)
        {
            _pinSides[side].Toggle.SetActive(picked is { Kind: DraftKind.Pin });
            _pinSides[side].Image.Color = held[side] ? Armed : Slate;
        }
    }

    /// <summary>
    /// At most two decimals and no trailing zeros: 2.6000001 reads 2.6, and 3 reads 3.
    /// </summary>
    private static string Shown(System.Text.Json.Nodes.JsonNode? node, double fallback) =>
        (LevelDraft.ReadNumber(node) ?? fallback).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the object back if the draft still has it, otherwise null.
    /// </summary>
    private DraftObject? Valid(DraftObject? o) => o is { } x && State.Draft.Node(x) != null ? x : null;

    /// <summary>
    /// For whole numbers of at least 1: the present value, or the fallback when there is none, is
    /// rounded before the step. 2.4 counts as 2 and goes up to 3; 1 stepped down stays 1.
    /// </summary>
    private void Step(DraftObject? o, string field, int by, int fallback)
    {
        double now = LevelDraft.ReadNumber(State.Draft.Get(o, field)) ?? fallback;
        State.Draft.Set(o, field, Math.Max(1, (int)Math.Round(now) + by));
        _dirty = true;
    }

    private void StepColour(DraftObject spawner, int by)
    {
        // The liquid's colour steps through a few that read apart from each other and from the pins' orange.
        string now = State.Draft.Get(spawner, "fillColor")?.ToString() ?? SpawnerColours[0];
        // A colour that is not in the list counts as the first, so a step up from it gives the
        // second.
        int at = Math.Max(0, Array.IndexOf(SpawnerColours, now));
        // Adding the length keeps the index from going negative: from 0 a step back gives (0 - 1 +
        // 4) % 4 = 3, the last colour.
        string next = SpawnerColours[(at + by + SpawnerColours.Length) % SpawnerColours.Length];
        // Fill and stroke go into one call, so they change together.
        State.Draft.Set(spawner, ("fillColor", next), ("strokeColor", next));
    }

    private void ToggleFixed()
    {
        // A pipe's "static" (bolted, never turns); a pin's "pinned" (in at the start).
        if (State.Selected is { Kind: DraftKind.Pipe or DraftKind.Pin } picked)
        {
            string field = picked.Kind == DraftKind.Pipe ? "static" : "pinned";
            // Anything but a JSON true counts as off, so the first press on an object without the
            // field writes true.
            bool now = State.Draft.Get(picked, field) is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.True;
            State.Draft.Set(picked, field, !now);
            _dirty = true;
        }
    }

    /// <summary>
    /// Brings the whole view in line with the draft and the state: first the board, then the
    /// problems, the level's values, the picked object and the proof, with the status after them.
    /// </summary>
    private void Redraw()
    {
        LevelDraft draft = State.Draft;
        // Works on a copy of the list, since destroying children may change the one being walked.
        foreach (SceneObject child in _board.Children.ToList())
        {
            Scene.Destroy(child);
        }

        List<DraftProblem> problems = draft.Problems();
        foreach (DraftObject o in draft.Objects())
        {
            // An object without a position cannot be drawn; its problems still appear in the list.
            if (draft.PositionOf(o) is { } at)
            {
                DraftSprites.Draw(Scene, _board, draft, o, at, o == State.Selected);
            }
        }

        var whole = new List<string>();
        foreach (DraftProblem p in problems)
        {
            string line = (p.IsWarning ? "warning: " : "") + p.Path + ": " + p.Message;
            // Only a problem that names an object with a position gets a mark on the board; the
            // rest are just listed.
            if (p.Object is { } named && draft.PositionOf(named) is { } at)
            {
                DraftSprites.Flag(Scene, _board, at, p.Message, p.IsWarning ? Warning : Problem);
            }

            line = Trickle.Engine.IO.Printable.Escape(line);
            whole.Add(line.Length > 54 ? line[..53] + "…" : line);
        }

        // The panel has room for eight lines, but the colour below is chosen from all the
        // problems, listed or not.
        _problems.Text = whole.Count == 0 ? "No problems: `levels` accepts this level." : string.Join("\n", whole.Take(8));
        _problems.Color = whole.Count == 0 ? new Color4(0.5f, 0.9f, 0.6f, 1f) : problems.TrueForAll(p => p.IsWarning) ? Warning : Problem;
        ShowName();
        _level.Text = Trickle.Engine.IO.Printable.Escape(Path.GetFileName(State.Path)) + (draft.Proven ? "  ✓ proven" : "");
        _level.Color = draft.Proven ? new Color4(0.5f, 0.9f, 0.6f, 1f) : Ink;
        _levelSteps[0].Text = $"Releases {Shown(draft.Get(null, "play.spawnerCount"), 10)}";
        _levelSteps[1].Text = $"Target {Shown(draft.Get(null, "play.targetEndPoint"), 100)}";
        ShowRows(draft, State.Selected);
        // A picked object comes before an armed tool, and the hint is shown when there is neither.
        _selection.Text = State.Selected is { } s ? Describe(draft, s) : State.Tool is { } t ? $"Click a cell to place: {t}" : "Click an object to pick it";
        // Compared by content, so picking or arming does not disturb a proof, while any change to
        // the draft's text ends it.
        if (_proof is { } proof && proof.Text != draft.Body())
        {
            // Results of a board that is no longer there: stopped, and said to be so.
            proof.Cancel();
            _proof = null;
            _proofLines.Clear();
            _proofText.Text = "";
            _progress.Size = new Vector2(1, _progress.Size.Y);
            _progressImage.Visible = false;
            State.Status = "Changed since the proof: Prove again";
        }

        // Set after the check above, which may have replaced the status.
        _status.Text = State.Status;
        foreach ((DraftTool tool, Image image) in _toolImages)
        {
            image.Color = tool == State.Tool ? Armed : Slate;
        }
    }

    private static string Describe(LevelDraft draft, DraftObject o)
    {
        JsonObject? node = draft.Node(o);
        // Takes plain values only, leaving out lists, objects and nulls, and skips the keys that
        // begin with "//".
        string fields = node == null ? "" : string.Join(", ", node.Where(m => m.Value is JsonValue && !m.Key.StartsWith("//", StringComparison.Ordinal)).Select(m => $"{m.Key} {m.Value!.ToJsonString()}"));
        if (o.Kind == DraftKind.Pin && node?["lids"] is JsonArray lids)
        {
            // Which lids it holds, as the file names them: a line for each pipe.
            IEnumerable<string> held = lids.OfType<JsonObject>().GroupBy(l => l["pipe"]?.ToJsonString() ?? "?")
                .Select(g => $"pipes[{g.Key}] " + string.Join(", ", g.Select(l => l["end"]?.ToString())));
            // The break is needed only when there are fields to separate the lids from.
            fields += (fields.Length > 0 ? "\n" : "") + "holds " + string.Join("\n", held);
        }

        // Each line escaped on its own: the break between them is the panel's.
        return string.Join("\n", $"{o.Path}\n{fields}".Split('\n').Select(Trickle.Engine.IO.Printable.Escape));
    }

    /// <summary>
    /// Draws 9 by 15 cells centred on whole coordinates; at 0.94 wide they leave thin gaps as grid
    /// lines. They hang on the owner rather than on _board, so redraws leave them in place.
    /// </summary>
    private void BoardCells(Scene scene)
    {
        SceneObject grid = scene.Create("Cells", Owner);
        for (int x = -4; x <= 4; x++)
        {
            for (int y = -7; y <= 7; y++)
            {
                SceneObject cell = scene.Create("Cell", grid);
                cell.Transform.LocalPosition = new Vector2(x, y);
                SpriteRenderer sprite = cell.AddComponent<SpriteRenderer>();
                sprite.Sprite = "square";
                sprite.Size = new Vector2(0.94f);
                sprite.Color = new Color4(1, 1, 1, 0.05f);
                sprite.Order = -40;
            }
        }
    }

    /// <summary>
    /// Adding the listener is left to the caller. The image is returned too, because the palette's
    /// buttons change colour.
    /// </summary>
    private static (SceneObject Button, Image Image) MakeButton(Scene scene, SceneObject parent, string name, Vector2 at, string label)
    {
        SceneObject button = scene.Create(name, parent);
        button.AddRect(at, new Vector2(Column - 12, 56), PanelOrder).CatchesTaps = true;
        Image image = button.AddImage("rounded", Slate);
        UiParts.Element(scene, button, "Text", at, new Vector2(Column - 24, 44), PanelOrder + 1).AddText(label, 24, Ink);
        button.AddComponent<Button>();
        return (button, image);
    }

    /// <summary>
    /// The small step button, whose colour stays as made, so only the object is returned.
    /// </summary>
    private static SceneObject MakeSmall(Scene scene, SceneObject parent, string name, Vector2 at, string label)
    {
        SceneObject button = scene.Create(name, parent);
        button.AddRect(at, new Vector2(56, 48), PanelOrder).CatchesTaps = true;
        button.AddImage("rounded", Slate);
        UiParts.Element(scene, button, "Text", at, new Vector2(44, 40), PanelOrder + 1).AddText(label, 28, Ink);
        button.AddComponent<Button>();
        return button;
    }

    /// <summary>
    /// The position is the middle of the text's box, while the text itself starts at the box's left
    /// side. It is created empty, for the caller or a redraw to fill.
    /// </summary>
    private static UiText Text(Scene scene, SceneObject parent, string name, Vector2 at, Vector2 size, float fontSize, Color4 color)
    {
        UiText text = UiParts.Element(scene, parent, name, at, size, PanelOrder).AddText("", fontSize, color);
        text.Align = TextAlign.Left;
        return text;
    }
}
