using Trickle.Engine;
using Trickle.Engine.Rendering;

/// <summary>
/// The variant of a pipe piece and the looks of all variants, one of which is shown. At creation an
/// <see cref="PipeType.Off"/> piece shows its empty look, and start and end pieces take their own sprite.
/// </summary>
public sealed class PipeEditor : Component
{
    /// <summary>Entries 0 to 3: the looks of Line, Plus, T and Cross (by <see cref="PipeType"/> value); entry 4: the empty look.</summary>
    public SceneObject?[] Pipes = new SceneObject?[5];

    public PipeType pipeType = PipeType.Line;

    /// <summary>Layer of an <see cref="PipeType.Off"/> piece.</summary>
    public int offLayer;

    /// <summary>Layer of every other piece.</summary>
    public int normalLayer;

    /// <summary>By <see cref="PipeType"/> value: the sprite a start or end piece of that variant shows.</summary>
    public string[] spritesForStartEnd = [];

    /// <summary>Makes a look (by index into <see cref="Pipes"/>) that was not built with the piece, when it is to be shown.</summary>
    public Func<int, SceneObject>? LookMaker;

    protected override void OnCreated()
    {
        if (pipeType == PipeType.Off)
        {
            Pipes.ElementAtOrDefault(4)?.SetActive(true);
            return;
        }

        if (GetComponent<Pipe>() is not { } pipe || pipe.statusType == PipeStatusType.Normal)
        {
            return;
        }

        int index = (int)pipeType;
        if (Pipes.ElementAtOrDefault(index) is not { } look || index >= spritesForStartEnd.Length)
        {
            return;
        }

        // The look's own casing only: the caps over its shut ends keep their sprite.
        if (look.GetComponent<SpriteRenderer>() is { IsActiveAndEnabled: true } casing)
        {
            casing.Sprite = spritesForStartEnd[index];
        }
    }

    /// <summary>Hides every look, then shows the variant's own (an Off piece shows none).</summary>
    public void ChangePipe()
    {
        for (int i = 0; i < Pipes.Length; i++)
        {
            Pipes[i]?.SetActive(false);
        }

        if (pipeType != PipeType.Off && (int)pipeType < Pipes.Length)
        {
            int shown = (int)pipeType;
            if (Pipes[shown] == null && LookMaker != null)
            {
                Pipes[shown] = LookMaker(shown);
            }

            Pipes[shown]?.SetActive(true);
        }
    }

    /// <summary>Puts the piece on its layer: <see cref="offLayer"/> for an empty piece, else <see cref="normalLayer"/>.</summary>
    public void SetLayer() => Owner.Layer = pipeType == PipeType.Off ? offLayer : normalLayer;
}
