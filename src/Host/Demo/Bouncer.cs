/*
 * Loops one coroutine that hops the object along a parabola from the position it held when the
 * routine began.
 */
using System.Collections;
using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>Moves its object up and down from a routine, pausing between hops.</summary>
internal sealed class Bouncer : Behaviour
{
    public float height = 1.5f;
    public float hopSeconds = 0.8f;

    protected override void Start() => StartCoroutine(Hop());

    private IEnumerator Hop()
    {
        var basePos = transform.position;
        while (true)
        {
            for (var t = 0f; t < hopSeconds; t += Time.deltaTime)
            {
                var k = t / hopSeconds;
                // Zero at k = 0, highest at k = 0.5: 1.5 * 4 * 0.5 * 0.5 = 1.5, the full height.
                transform.position = basePos + Vector3.up * (height * 4f * k * (1f - k));
                yield return null;
            }

            // The loop exits without drawing k = 1, so the landing is set here.
            transform.position = basePos;
            yield return new WaitForSeconds(0.25f);
        }
    }
}
