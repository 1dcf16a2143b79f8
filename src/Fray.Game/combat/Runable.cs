using System.Collections;

namespace Fray.Game;

/// <summary>Wraps one stepped routine so that a for-each loop can walk its steps (once).</summary>
public sealed class Runable(IEnumerator routine) : IEnumerable
{
    public IEnumerator GetEnumerator() => routine;
}
