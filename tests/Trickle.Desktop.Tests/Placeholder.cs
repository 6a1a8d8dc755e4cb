/*
 * Declares one empty class, with no tests and no state.
 */
namespace Trickle.Desktop.Tests;

public class Placeholder
{
}
