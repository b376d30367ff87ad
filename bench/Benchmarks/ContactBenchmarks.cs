using BenchmarkDotNet.Attributes;
using Orv.Engine;

namespace Orv.Benchmarks;

/// <summary>One contact step (moving the bodies, grid, overlap tests, separation, enter/stay/exit) for 1,000 and
/// 10,000 moving colliders at the same density, with and without behaviours that receive the contact calls.</summary>
[MemoryDiagnoser]
public class ContactBenchmarks
{
    private const float Dt = 0.02f;
    private World _world = null!;
    private ContactSystem _contacts = null!;
    private Rigidbody[] _bodies = null!;
    private int _steps;

    [Params(1_000, 10_000)]
    public int Colliders { get; set; }

    [Params(false, true)]
    public bool Receivers { get; set; }

    public sealed class Listener : Behaviour
    {
        public int Calls;

        protected override void OnCollisionEnter(Collision collision) => Calls++;

        protected override void OnCollisionStay(Collision collision) => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.RemoveDefaultConsoleSink();
        _world = new World("contacts");
        var rng = new System.Random(1);

        // About one collider per 8 cubic units, so most have a neighbour or two at any time.
        var side = MathF.Cbrt(Colliders * 8f);
        _bodies = new Rigidbody[Colliders];
        using (_world.Enter())
        {
            for (var i = 0; i < Colliders; i++)
            {
                var go = new GameObject("c" + i);
                go.transform.position = new Vector3((float)rng.NextDouble() * side, (float)rng.NextDouble() * side, (float)rng.NextDouble() * side);
                if (i % 2 == 0)
                {
                    go.AddComponent<SphereCollider>();
                }
                else
                {
                    go.AddComponent<BoxCollider>();
                    go.transform.rotation = Quaternion.Euler(0f, (float)rng.NextDouble() * 90f, 0f);
                }

                var body = go.AddComponent<Rigidbody>();
                body.velocity = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 4f;
                _bodies[i] = body;
                if (Receivers)
                {
                    go.AddComponent<Listener>();
                }
            }

            _world.Step(Dt);
        }

        _contacts = new ContactSystem(_world);

        // Warm up: buffers and the pair table reach their working size.
        for (var i = 0; i < 200; i++)
        {
            ContactStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void ContactStep()
    {
        // The bodies turn back every 50 steps so the scene stays at the same density however long it runs.
        if (++_steps % 50 == 0)
        {
            for (var i = 0; i < _bodies.Length; i++)
            {
                _bodies[i].velocity = -_bodies[i].velocity;
            }
        }

        using (_world.Enter())
        {
            _contacts.Step(Dt);
        }
    }
}
