using System.Reflection;
using System.Reflection.Emit;

namespace Orv.Engine.Tests.Worlds;

public sealed class WorldTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void Two_worlds_step_independently()
    {
        using var w1 = new World("one");
        using var w2 = new World("two");
        Counter c1, c2;
        using (w1.Enter())
        {
            c1 = new GameObject("Same").AddComponent<Counter>();
        }

        using (w2.Enter())
        {
            c2 = new GameObject("Same").AddComponent<Counter>();
        }

        for (var i = 0; i < 3; i++)
        {
            w1.Step(0.25f);
        }

        w2.Step(0.25f);

        Assert.Equal(3, w1.Clock.frameCount);
        Assert.Equal(0.75f, w1.Clock.time, 5);
        Assert.Equal(1, w2.Clock.frameCount);
        Assert.Equal(0.25f, w2.Clock.time, 5);
        Assert.Equal(3, c1.Updates);
        Assert.Equal(1, c2.Updates);
        using (w2.Enter())
        {
            Assert.Same(c2.gameObject, GameObject.Find("Same"));
            Assert.Equal(1, Time.frameCount);
        }

        Assert.Null(World.CurrentOrNull);
    }

    [Fact]
    public void Time_scale_and_seeded_random_are_per_world()
    {
        using var w1 = new World("one");
        using var w2 = new World("two");
        w1.Clock.timeScale = 0.5f;
        w1.Step(1f / 3f);
        w2.Step(1f / 3f);
        Assert.Equal(1f / 6f, w1.Clock.time, 5);
        Assert.Equal(1f / 3f, w2.Clock.unscaledTime, 5);

        w1.Random.InitState(42);
        w2.Random.InitState(42);
        var a = Enumerable.Range(0, 5).Select(_ => w1.Random.Range(-1f, 1f)).ToArray();
        var b = Enumerable.Range(0, 5).Select(_ => w2.Random.Range(-1f, 1f)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void Integer_range_excludes_its_maximum_and_float_range_stays_inside()
    {
        var r = new RandomState(7);
        var ints = Enumerable.Range(0, 1000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.Equal(5, r.Range(5, 5));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => r.Range(2f, 3f)), v => Assert.InRange(v, 2f, 3f));
    }

    [Fact]
    public void Facades_outside_any_world_say_so()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Time.frameCount);
        Assert.Contains("Enter()", e.Message);
    }

#if DEBUG
    [Fact]
    public void A_world_used_from_another_thread_says_so_in_debug_builds()
    {
        using var world = new World("owned");
        Exception? seen = null;
        var t = new Thread(() =>
        {
            try
            {
                world.Step(0.1f);
            }
            catch (InvalidOperationException e)
            {
                seen = e;
            }
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.Contains("belongs to thread", seen?.Message);
    }
#endif

    [Fact]
    public void New_worlds_seed_their_random_state_from_the_setting()
    {
        try
        {
            World.DefaultRandomSeed = 77;
            using var w1 = new World("one");
            using var w2 = new World("two");
            var expected = new RandomState(77);
            var want = Enumerable.Range(0, 5).Select(_ => expected.NextUInt()).ToArray();
            Assert.Equal(want, Enumerable.Range(0, 5).Select(_ => w1.Random.NextUInt()));
            Assert.Equal(want, Enumerable.Range(0, 5).Select(_ => w2.Random.NextUInt()));
        }
        finally
        {
            World.DefaultRandomSeed = TestSettings.RandomSeed;
        }
    }

    [Fact]
    public void Tests_start_every_world_from_the_fixed_seed()
    {
        using var world = new World();
        Assert.Equal(new RandomState(TestSettings.RandomSeed).NextUInt(), world.Random.NextUInt());
    }

    private sealed class HostService
    {
        public int Calls;
    }

    [Fact]
    public void A_service_is_made_once_per_world()
    {
        using var w1 = new World("one");
        using var w2 = new World("two");
        w1.GetService<HostService>().Calls++;
        Assert.Same(w1.GetService<HostService>(), w1.GetService<HostService>());
        Assert.Equal(1, w1.GetService<HostService>().Calls);
        Assert.Equal(0, w2.GetService<HostService>().Calls);
    }

    public static TheoryData<string> CollectibleServiceShapes => new() { "game type", "host generic over a game type" };

    [Theory]
    [MemberData(nameof(CollectibleServiceShapes))]
    public void A_service_of_a_collectible_type_is_refused(string shape)
    {
        var gameType = CollectibleType();
        var serviceType = shape == "game type" ? gameType : typeof(List<>).MakeGenericType(gameType);
        using var world = new World();
        var getService = typeof(World).GetMethod(nameof(World.GetService))!.MakeGenericMethod(serviceType);

        var e = Assert.Throws<ArgumentException>(() => getService.Invoke(world, BindingFlags.DoNotWrapExceptions, null, [], null));

        Assert.Contains("comes from a collectible assembly", e.Message);
    }

    private static Type CollectibleType()
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Orv.CollectibleServices"), AssemblyBuilderAccess.RunAndCollect);
        var builder = assembly.DefineDynamicModule("Orv.CollectibleServices").DefineType("GameService", TypeAttributes.Public | TypeAttributes.Class);
        builder.DefineDefaultConstructor(MethodAttributes.Public);
        return builder.CreateType();
    }
}
