using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Trickle.Engine.Physics;

// The walls a ball may meet. Static walls come from a grid of their shapes, built when they change (a
// level's walls are built once and stand still), so finding them reads no contact of Aether's; walls
// that move (kinematic plates, turning pipes) come from the contacts Aether keeps for the ball.
internal sealed partial class BallSolver
{
    // Cells of a grid with more than this many are made coarser: a huge or far-flung board stays bounded.
    private const int MaxWallCells = 1 << 16;

    // A wall shape and its world box, grown by the reach it was built for.
    private struct Face
    {
        public Fixture Fixture;
        public Body Body;
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
    }

    private Face[] _faces = new Face[64];
    private int _faceCount;

    // Faces by cell: _cellFaces[_faceStart[c] .. _faceStart[c + 1]], in the order the faces were built.
    private int[] _faceStart = new int[2];
    private int[] _cellFaces = new int[64];
    private float _wallX;
    private float _wallY;
    private float _wallCellInv;
    private int _wallW;
    private int _wallH;
    private float _wallReach = -1f;
    private bool _wallsDirty = true;

    // Is any moving wall in play this step: only then are the balls' Aether contacts walked.
    private bool _movingWalls;

    /// <summary>Static walls were added, removed, changed or moved: the grid is built again before the next step uses it.</summary>
    internal void WallsChanged() => _wallsDirty = true;

    internal void WallsChangedBy(PhysicsBody pb)
    {
        if (pb.Aether.BodyType == BodyType.Static)
        {
            _wallsDirty = true;
        }
    }

    /// <summary>Times the wall grid was built (for tests and diagnostics).</summary>
    internal int WallBuilds { get; private set; }

    /// <summary>Static wall shapes in the grid.</summary>
    internal int WallFaceCount => _faceCount;

    // A centre farther from a wall than two radii and its skin makes no plane (AddWall), so that is all
    // the reach a face needs around its box.
    private void EnsureWalls(List<PhysicsBody> bodies, float maxRadius)
    {
        float reach = (2f * maxRadius) + LinearSlop;
        if (!_wallsDirty && reach <= _wallReach)
        {
            return;
        }

        _wallsDirty = false;
        _wallReach = reach;
        WallBuilds++;
        _faceCount = 0;
        float minX = float.MaxValue;
        float minY = float.MaxValue;
        float maxX = float.MinValue;
        float maxY = float.MinValue;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody pb = bodies[i];
            Body b = pb.Aether;
            if (b.BodyType != BodyType.Static || !b.Enabled)
            {
                continue;
            }

            b.GetTransform(out ATransform xf);
            List<Collider2D> colliders = pb.Colliders;
            for (int j = 0; j < colliders.Count; j++)
            {
                Collider2D c = colliders[j];
                if (c.Fixture is not { IsSensor: false } f)
                {
                    continue;
                }

                AddFace(f, b, ref xf, reach);
                if (c.MoreFixtures != null)
                {
                    for (int k = 0; k < c.MoreFixtures.Length; k++)
                    {
                        AddFace(c.MoreFixtures[k], b, ref xf, reach);
                    }
                }
            }
        }

        for (int i = 0; i < _faceCount; i++)
        {
            ref Face face = ref _faces[i];
            minX = MathF.Min(minX, face.MinX);
            minY = MathF.Min(minY, face.MinY);
            maxX = MathF.Max(maxX, face.MaxX);
            maxY = MathF.Max(maxY, face.MaxY);
        }

        _wallW = 0;
        _wallH = 0;
        if (_faceCount == 0 || !float.IsFinite(minX + minY + maxX + maxY))
        {
            return;
        }

        float width = maxX - minX;
        float height = maxY - minY;
        float cell = MathF.Max(0.5f, 2f * reach);
        while (((width / cell) + 1) * ((height / cell) + 1) > MaxWallCells)
        {
            cell *= 2f;
        }

        _wallX = minX;
        _wallY = minY;
        _wallCellInv = 1f / cell;
        _wallW = (int)(width / cell) + 1;
        _wallH = (int)(height / cell) + 1;
        int cells = _wallW * _wallH;
        if (_faceStart.Length < cells + 1)
        {
            _faceStart = new int[cells + 1];
        }

        Array.Clear(_faceStart, 0, cells + 1);
        for (int i = 0; i < _faceCount; i++)
        {
            CellSpan(ref _faces[i], out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    _faceStart[x + (y * _wallW) + 1]++;
                }
            }
        }

        for (int c = 0; c < cells; c++)
        {
            _faceStart[c + 1] += _faceStart[c];
        }

        if (_cellFaces.Length < _faceStart[cells])
        {
            _cellFaces = new int[_faceStart[cells]];
        }

        // Filled through each cell's start, which ends as the next cell's, then shifted back.
        for (int i = 0; i < _faceCount; i++)
        {
            CellSpan(ref _faces[i], out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    _cellFaces[_faceStart[x + (y * _wallW)]++] = i;
                }
            }
        }

        for (int c = cells; c > 0; c--)
        {
            _faceStart[c] = _faceStart[c - 1];
        }

        _faceStart[0] = 0;
    }

    private void AddFace(Fixture f, Body b, ref ATransform xf, float reach)
    {
        f.Shape.ComputeAABB(out AABB box, ref xf, 0);
        if (_faceCount == _faces.Length)
        {
            Array.Resize(ref _faces, _faceCount * 2);
        }

        ref Face face = ref _faces[_faceCount++];
        face.Fixture = f;
        face.Body = b;
        face.MinX = box.LowerBound.X - reach;
        face.MinY = box.LowerBound.Y - reach;
        face.MaxX = box.UpperBound.X + reach;
        face.MaxY = box.UpperBound.Y + reach;
    }

    private void CellSpan(ref Face face, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)((face.MinX - _wallX) * _wallCellInv), 0, _wallW - 1);
        y0 = Math.Clamp((int)((face.MinY - _wallY) * _wallCellInv), 0, _wallH - 1);
        x1 = Math.Clamp((int)((face.MaxX - _wallX) * _wallCellInv), 0, _wallW - 1);
        y1 = Math.Clamp((int)((face.MaxY - _wallY) * _wallCellInv), 0, _wallH - 1);
    }

    // The walls each awake ball may meet, at most MaxWallsPerBall: the moving ones Aether keeps a contact
    // for, then the static ones in its cell of the grid, in the order they were built. A ball caught
    // between a plate and a floor meets the plate first, as it did when both came from Aether's contact
    // list, where a new contact stands first.
    private void FindWalls()
    {
        for (int i = 0; i < _count; i++)
        {
            ref Ball ball = ref _balls[i];
            if (ball.InvM == 0)
            {
                continue;
            }

            int found = _movingWalls ? FindMovingWalls(i) : 0;
            if (_wallW > 0)
            {
                float gx = (ball.Px - _wallX) * _wallCellInv;
                float gy = (ball.Py - _wallY) * _wallCellInv;
                if (gx >= 0 && gy >= 0 && gx < _wallW && gy < _wallH)
                {
                    int cell = (int)gx + ((int)gy * _wallW);
                    int end = _faceStart[cell + 1];
                    for (int s = _faceStart[cell]; s < end && found < MaxWallsPerBall; s++)
                    {
                        ref Face face = ref _faces[_cellFaces[s]];
                        if (ball.Px < face.MinX || ball.Px > face.MaxX || ball.Py < face.MinY || ball.Py > face.MaxY ||
                            !Collides(ref ball, face.Fixture))
                        {
                            continue;
                        }

                        if (AddWall(i, face.Body, face.Fixture, 0))
                        {
                            found++;
                        }
                    }
                }
            }
        }
    }

    // As Aether's filter decides whether the ball and a wall have a contact at all.
    private static bool Collides(ref Ball ball, Fixture wall)
    {
        if (wall.CollisionGroup == Group)
        {
            return false;
        }

        return (ball.CollidesWith & (int)wall.CollisionCategories) != 0 && (ball.Categories & (int)wall.CollidesWith) != 0;
    }

    private int FindMovingWalls(int i)
    {
        int found = 0;
        Body b = _body[i];
        for (ContactEdge? e = b.ContactList; e != null && found < MaxWallsPerBall; e = e.Next)
        {
            Contact? contact = e.Contact;
            Body? other = e.Other;
            if (contact == null || other == null || !contact.Enabled || other.BodyType != BodyType.Kinematic)
            {
                continue;
            }

            bool mineIsA = contact.FixtureA.Body == b;
            Fixture wall = mineIsA ? contact.FixtureB : contact.FixtureA;
            if (wall.IsSensor)
            {
                continue;
            }

            int child = mineIsA ? contact.ChildIndexB : contact.ChildIndexA;
            if (AddWall(i, other, wall, child))
            {
                found++;
            }
        }

        return found;
    }
}
