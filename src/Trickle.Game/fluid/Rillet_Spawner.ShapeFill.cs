/*
 * Raises the spawner's events and watches its target shapes until enough liquid is inside. Each
 * frame OnFrame tries to start CheckOnFill, which then counts overlaps after each physics step
 * until a shape reaches its target. Three flags steer it: _checkOnFillRunning bars a second check,
 * _breakCheckOnFill asks the running one to end, and _checkOnFillComplete blocks new ones after a
 * report. RestoreCheckingFillShape lifts that block through the delayed Rearm, after which OnFrame
 * can start a check again.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Routines;

namespace Rillet;

// The spawner's events and the shape-fill check: on every physics step the check counts what overlaps
// each watched shape and reports a shape once enough is inside; a pool set-up re-arms it.
public sealed partial class Rillet_Spawner
{
    private static readonly WaitSeconds RearmWait = new(0.2f);

    public void InvokeOnShapeFill(SceneObject? obj, SceneObject? results) => OnValidateShapeFill?.Invoke(obj, results);

    public void InvokeOnCollisionEnter2D(SceneObject? obj, SceneObject? other) => OnCollisionEnterList?.Invoke(obj, other);

    /// <summary>
    /// The start and end events concern the spawner alone, so their listeners get null as the
    /// second object.
    /// </summary>
    public void InvokeOnSpawnerStart(SceneObject? obj) => OnSpawnerAboutStart?.Invoke(obj, null);

    public void InvokeOnSpawnerEnd(SceneObject? obj) => OnSpawnerAboutEnd?.Invoke(obj, null);

    public void InvokeOnSpawnerEmittinEachParticle(SceneObject? obj, SceneObject? obj2) => OnSpawnerEmitingParticle?.Invoke(obj, obj2);

    /// <summary>
    /// While the owner is inactive nothing is started and the flags stay as they are, so a finished
    /// check stays finished.
    /// </summary>
    public void RestoreCheckingFillShape()
    {
        if (Owner.ActiveInHierarchy)
        {
            StartRoutine(Rearm());
        }
    }

    protected override void OnFrame() => CallShapeFillValidationUpdate();

    private void CallShapeFillValidationUpdate()
    {
        // Only listeners bound by the level count: one added while the game runs starts no check.
        if (OnValidateShapeFill is { PersistentListenerCount: > 0 } && ShapeFillCollider2D != null &&
            !_checkOnFillRunning && !_checkOnFillComplete)
        {
            StartRoutine(CheckOnFill(ShapeFillCollider2D, ShapeFillAccuracy));
        }
    }

    [SuppressMessage("CodeQuality", "IDE0051:Remove unused private members", Justification = "One of the spawner's own operations, kept with the rest of its surface; nothing in play calls it.")]
    private void StartCheckingFillShape()
    {
        if (!_checkOnFillRunning && !_checkOnFillComplete && ShapeFillCollider2D != null)
        {
            StartRoutine(CheckOnFill(ShapeFillCollider2D, ShapeFillAccuracy));
        }
    }

    private IEnumerator Rearm()
    {
        yield return RearmWait;
        // Ends a check that is still running. If none is, the flag stays up: the next check lowers
        // it and ends at once, and a later OnFrame starts another.
        _breakCheckOnFill = true;
        _checkOnFillComplete = false;
        if (ShapeFillCollider2D != null && ShapeFillCollider2D.Length != ShapeFillCollider2DCount)
        {
            // The new array holds nulls, which CheckOnFill skips until they are filled in; a check
            // under way keeps the array it was started with.
            ShapeFillCollider2D = new Collider2D?[Math.Max(0, ShapeFillCollider2DCount)];
        }
    }

    private IEnumerator CheckOnFill(Collider2D?[] shapeCollider, float accuracy)
    {
        _checkOnFillRunning = true;
        int layer = DropObject?.Layer ?? 0;
        // Counts what the drop's layer collides with, taken once per check, so a later layer
        // change is not seen until the next one.
        int mask = (int)Physics.Layers.CollisionMask(layer);
        var results = new List<Collider2D>(Math.Max(1, DropCount));
        while (true)
        {
            if (_breakCheckOnFill)
            {
                // Both flags must drop here: the first lets OnFrame start another check, and the
                // second, if left up, would end that check on its first turn.
                _checkOnFillRunning = false;
                _breakCheckOnFill = false;
                yield break;
            }

            yield return Wait.NextPhysicsStep;
            for (int i = 0; i < shapeCollider.Length; i++)
            {
                Collider2D? shape = shapeCollider[i];
                if (shape == null || shape.IsDestroyed)
                {
                    continue;
                }

                int n = Math.Min(CountOverlapping(shape, mask, results), DropCount);
                // A filler is measured against the balls now in play, other types against the full
                // DropCount. With accuracy 0.8 and DropCount 50 the shape needs 40 overlaps.
                int target = RilletEmissionType == EmissionType.FillerCollider ? DropsUsed : DropCount;
                if (accuracy * target <= n)
                {
                    InvokeOnShapeFill((instance ?? this).Owner, shape.Owner);
                    // The flag is read at the top of the outer loop, so the remaining shapes of
                    // this pass are still measured and may be reported too.
                    _breakCheckOnFill = true;
                    _checkOnFillComplete = true;
                }
            }
        }
    }

    /// <summary>The colliders overlapping <paramref name="shape"/> (triggers included, the shape itself left out).</summary>
    private int CountOverlapping(Collider2D shape, int mask, List<Collider2D> results)
    {
        Transform t = shape.Transform;
        // A mirrored shape has a negative scale; the absolute value keeps radius and size
        // positive, so radius 0.5 at scale -2 gives 1.
        Vector2 scale = Vector2.Abs(t.WorldScale);
        switch (shape)
        {
            case CircleCollider2D circle:
                Physics.OverlapCircle(t.TransformPoint(circle.Offset), circle.Radius * scale.X, mask, results, hitTriggers: true);
                break;
            case BoxCollider2D box:
                Physics.OverlapBox(t.TransformPoint(box.Offset), box.Size * scale, t.Angle, mask, results, hitTriggers: true);
                break;
            case PolygonCollider2D polygon:
                {
                    // No exact polygon query: what overlaps its bounds and has its centre inside counts.
                    Vector2[] outline = ColliderFiller.WorldOutline(polygon, 0);
                    (Vector2 min, Vector2 max) = ColliderFiller.Bounds(outline);
                    Physics.OverlapBox((min + max) * 0.5f, max - min, 0f, mask, results, hitTriggers: true);
                    // Walks backwards so that RemoveAt does not shift an entry that is still to be
                    // tested.
                    for (int i = results.Count - 1; i >= 0; i--)
                    {
                        if (!ColliderFiller.Inside(outline, results[i].Transform.Position))
                        {
                            results.RemoveAt(i);
                        }
                    }

                    break;
                }

            default:
                results.Clear();
                break;
        }

        results.Remove(shape);
        int count = results.Count;
        results.Clear();
        return count;
    }
}
