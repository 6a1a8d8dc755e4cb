/*
 * An empty class that holds no tests and no state.
 */
namespace Trickle.Game.Tests;

public class Placeholder
{
}
