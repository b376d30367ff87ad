/*
 * Compares the short SmoothDamp overloads of Mathf, Vector3 and Vector2 with the full one given
 * the time step by hand. Each pair starts from equal values and equal velocities, so the results
 * must match exactly, with no tolerance.
 */
namespace Orv.Engine.Tests.MathTypes;

/// The short SmoothDamp overloads follow Unity: the fifth argument is maxSpeed and the time step is Time.deltaTime.
public class SmoothDampOverloadTests
{
    [Fact]
    public void Short_overloads_use_Time_deltaTime_and_fifth_argument_is_max_speed()
    {
        using var world = new World("math-smoothdamp");
        using (world.Enter())
        {
            // Read inside the entered world, the same place where the short overloads run, so both
            // sides of each pair work from one time step.
            var dt = Time.deltaTime;

            float v1 = 1f, v2 = 1f;
            Assert.Equal(
                Mathf.SmoothDamp(0f, 10f, ref v2, 0.3f, 2f, dt),
                Mathf.SmoothDamp(0f, 10f, ref v1, 0.3f, 2f));
            Assert.Equal(v2, v1);

            // The calls write the velocity back through ref, so both variables are set to 1 again
            // before the next pair.
            v1 = 1f; v2 = 1f;
            Assert.Equal(
                Mathf.SmoothDamp(0f, 10f, ref v2, 0.3f, Mathf.Infinity, dt),
                Mathf.SmoothDamp(0f, 10f, ref v1, 0.3f));

            v1 = 1f; v2 = 1f;
            Assert.Equal(
                Mathf.SmoothDampAngle(350f, 10f, ref v2, 0.3f, 2f, dt),
                Mathf.SmoothDampAngle(350f, 10f, ref v1, 0.3f, 2f));

            var a = Vector3.one;
            var b = Vector3.one;
            Assert.Equal(
                Vector3.SmoothDamp(Vector3.zero, Vector3.right * 10f, ref b, 0.3f, 2f, dt),
                Vector3.SmoothDamp(Vector3.zero, Vector3.right * 10f, ref a, 0.3f, 2f));
            Assert.Equal(b, a);

            var c = Vector2.one;
            var d = Vector2.one;
            Assert.Equal(
                Vector2.SmoothDamp(Vector2.zero, Vector2.up * 10f, ref d, 0.3f, Mathf.Infinity, dt),
                Vector2.SmoothDamp(Vector2.zero, Vector2.up * 10f, ref c, 0.3f));
            Assert.Equal(d, c);
        }
    }
}
