namespace Trickle.Engine.Physics;

/// <summary>
/// 32 named layers and which pairs of layers collide (all by default). Shared by the 2D world and the
/// board queries; layer masks are bit sets of layer numbers.
/// </summary>
public sealed class LayerMatrix
{
    public const int Count = 32;

    private readonly string?[] _names = new string?[Count];
    private readonly uint[] _collides = new uint[Count];

    public LayerMatrix()
    {
        Array.Fill(_collides, uint.MaxValue);
        _names[0] = "Default";
    }

    /// <summary>Raised by one on every change, so the world can refresh its filters.</summary>
    public int Version { get; private set; }

    public void Name(int layer, string name)
    {
        Check(layer);
        _names[layer] = name;
    }

    public string? NameOf(int layer) => layer is >= 0 and < Count ? _names[layer] : null;

    /// <summary>The layer with that name, or -1.</summary>
    public int LayerOf(string name) => Array.IndexOf(_names, name);

    /// <summary>A mask of the named layers; unknown names are an error, so a typo is caught at once.</summary>
    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int layer = LayerOf(n);
            if (layer < 0)
            {
                throw new ArgumentException($"No layer named '{n}'.", nameof(names));
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    public void SetCollision(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }

        Version++;
    }

    public bool Collides(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>Bit set of the layers that layer <paramref name="layer"/> collides with.</summary>
    public uint CollisionMask(int layer) => _collides[layer];

    private static void Check(int layer)
    {
        if (layer is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        }
    }
}
