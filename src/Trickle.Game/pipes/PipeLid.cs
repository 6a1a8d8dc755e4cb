using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

/// <summary>
/// One open end of a pipe. Every frame it looks a short way out of its end for the facing lid of
/// another pipe; while it has found one the end is open (its 2D box is a trigger that balls pass),
/// otherwise it is shut (the box is solid). A turning pipe releases its lids and is ignored by the
/// lids around it until the turn ends; a pinned lid stays released and shut.
/// </summary>
public sealed class PipeLid : Component
{
    // The probe starts a quarter of the way back from the end and reaches just past it, so it meets
    // only the lid that faces this one.
    private const float ProbeBack = 0.25f;
    private const float ProbeLength = 0.4f;

    /// <summary>Layers of lid colliders (2D boxes and board colliders alike).</summary>
    public int layerMask;

    /// <summary>The lid found a partner at its last detection, so its end is open.</summary>
    public bool IsConnected;

    public PipeLid? ConnectedLid;

    /// <summary>The lid's board collider, probed by <see cref="ActionEnded"/>.</summary>
    public BoardCollider? col;

    /// <summary>The lid's box in the 2D world: the one that opens and shuts.</summary>
    public BoxCollider2D? col2;

    /// <summary>The lid's parent; the end's outward direction runs from it to the lid.</summary>
    public SceneObject? pipeTransform;

    public PipeRotator? _pipeRotator;

    public Pipe? pipe;

    /// <summary>The lid does no per-frame detection and keeps the state it was given.</summary>
    public bool block;

    public bool pinned;

    /// <summary>A junction's plate over this end, shown while the end is shut (and the pipe not turning).</summary>
    public SpriteRenderer? cap;

    /// <summary>The look's casing, whose colour the plate wears (a fixed piece's tone, a reached end's light).</summary>
    public SpriteRenderer? casing;

    // Scratch, one per thread: games run side by side in tests each on their own.

    [ThreadStatic]

    private static List<RaycastHit2D>? _hits;


    private static List<RaycastHit2D> Hits => _hits ??= new(16);
    // Scratch, one per thread: games run side by side in tests each on their own.
    [ThreadStatic]
    private static List<BoardHit>? _boardHits;

    private static List<BoardHit> BoardHits => _boardHits ??= new(16);

    public Pipe? GetPipe => pipe;

    /// <summary>The lid's pipe is turning.</summary>
    public bool isTurning => _pipeRotator is { block: true };

    protected override void OnCreated()
    {
        pipe = GetComponentInParent<Pipe>();
        _pipeRotator = GetComponentInParent<PipeRotator>();
        col = GetComponent<BoardCollider>();
        col2 = GetComponent<BoxCollider2D>();
        pipeTransform = Owner.Parent;
    }

    protected override void OnFrame()
    {
        if (block)
        {
            return;
        }

        if (isTurning || pinned)
        {
            Release();
            return;
        }

        // The world position walks the parent chain; once is enough.
        Vector2 at = Transform.Position;
        Vector2 d = at - (pipeTransform?.Transform.Position ?? at);
        var hits = Hits;
        Physics.RaycastAll(at - (ProbeBack * d), d, ProbeLength, layerMask, hits, hitTriggers: true);
        bool found = false;
        for (int i = 0; i < hits.Count; i++)
        {
            Collider2D c = hits[i].Collider;
            if (c == col2 || c.Owner.GetComponent<PipeLid>() is not { } other)
            {
                continue;
            }

            // No early stop: a later hit overwrites the partner.
            ConnectedLid = other;
            if (other.isTurning)
            {
                ConnectedLid = null;
            }
            else
            {
                found = true;
            }
        }

        hits.Clear();
        if (!found)
        {
            ConnectedLid = null;
        }

        IsConnected = found;
        SetOpen(found);
    }

    /// <summary>Detects again at once, through the board colliders; a pinned lid releases its partner and shuts instead.</summary>
    public void ActionEnded()
    {
        if (pinned)
        {
            ConnectedLid?.Off(true);
            Release();
            return;
        }

        Vector2 d = Outward();
        Vector2 from = Transform.Position - (ProbeBack * d);
        float length = d.Length();
        Vector2 to = length > 0 ? from + (d * (ProbeLength / length)) : from;
        Runtime.Board.RaycastAll(from, to, layerMask, BoardHits);
        bool found = false;
        for (int i = 0; i < BoardHits.Count; i++)
        {
            BoardHit hit = BoardHits[i];
            if (hit.Collider == col || hit.Object.GetComponent<PipeLid>() is not { } other)
            {
                continue;
            }

            // A turning partner counts here.
            ConnectedLid = other;
            found = true;
        }

        BoardHits.Clear();
        if (!found)
        {
            ConnectedLid = null;
        }

        IsConnected = found;
        SetOpen(found);
    }

    /// <summary>Releases this lid (and first its partner, when <paramref name="repeat"/>) and shuts it.</summary>
    public void Off(bool repeat)
    {
        if (repeat && ConnectedLid != null)
        {
            ConnectedLid.Off(false);
        }

        Release();
    }

    public void SetPinned() => pinned = true;

    public void SetUnPinned() => pinned = false;

    private void Release()
    {
        ConnectedLid = null;
        IsConnected = false;
        SetOpen(false);
    }

    private Vector2 Outward()
    {
        Vector2 centre = pipeTransform?.Transform.Position ?? Transform.Position;
        return Transform.Position - centre;
    }

    private void SetOpen(bool open)
    {
        if (col2 != null)
        {
            col2.IsTrigger = open;
        }

        if (cap != null)
        {
            // A turning piece has every lid released: it shows no plates until it comes to rest.
            cap.Visible = !open && !isTurning;
            if (casing != null)
            {
                cap.Color = casing.Color;
            }
        }
    }
}
