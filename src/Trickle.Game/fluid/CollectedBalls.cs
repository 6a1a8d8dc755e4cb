using System.Collections;

namespace Rillet;

/// <summary>
/// The balls a glass has collected, in the order it collected them. Each ball added is marked with
/// this list, so <see cref="Contains"/> is one comparison however many balls it holds: the glass, the
/// detectors and the stuck watch ask it for every ball, and a list walk each time grew with the square
/// of the balls in play. A ball stays collected for the level (nothing takes balls out of the list).
/// </summary>
public sealed class CollectedBalls : IReadOnlyList<MetaballParticleClass>
{
    private readonly List<MetaballParticleClass> _balls = [];

    public int Count => _balls.Count;

    public MetaballParticleClass this[int index] => _balls[index];

    public void Add(MetaballParticleClass ball)
    {
        ball.CollectedIn = this;
        _balls.Add(ball);
    }

    public bool Contains(MetaballParticleClass? ball) => ball != null && ball.CollectedIn == this;

    public List<MetaballParticleClass>.Enumerator GetEnumerator() => _balls.GetEnumerator();

    IEnumerator<MetaballParticleClass> IEnumerable<MetaballParticleClass>.GetEnumerator() => _balls.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _balls.GetEnumerator();
}
