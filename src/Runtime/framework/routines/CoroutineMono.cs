using System.Collections;
using Orv.Engine;

namespace Framework;

/// <summary>A routine host component: the object that <see cref="CoroutineHelper"/> runs routines on.</summary>
public sealed class CoroutineMono : Behaviour
{
    public Coroutine DoCoroutine(IEnumerator routine) => StartCoroutine(routine);
}
