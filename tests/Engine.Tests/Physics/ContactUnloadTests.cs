/*
 * Checks that the contact step lets go of a game's types, by emitting a receiver type into a
 * collectible assembly and watching it through a weak reference. PlayAndDestroy puts that type on
 * overlapping objects, steps the world, destroys the objects and returns only the weak reference.
 * The test then steps again and collects garbage until the type is gone. The emitted methods
 * report through the static Counter, which proves that contacts were delivered before the unload
 * result is judged.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Orv.TestSupport.Worlds;

namespace Orv.Engine.Tests.Physics;

/// <summary>Contact receivers from unloadable game code: once their objects are destroyed, the contact step must
/// hold nothing that keeps the game's assembly alive.</summary>
public sealed class ContactUnloadTests : WorldFixture
{
    public static TheoryData<ContactScene, bool> Cases => new()
    {
        { ContactScene.ThreeD, false },
        { ContactScene.ThreeD, true },
        { ContactScene.TwoD, false },
        { ContactScene.TwoD, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Receivers_of_a_collectible_assembly_destroyed_after_contacts_or_in_their_first_frame_let_it_unload(
        ContactScene scene, bool sameFrame)
    {
        var weak = PlayAndDestroy(scene, sameFrame);
        // In the case with separate frames, Destroy is called after the last step of
        // PlayAndDestroy, so these two frames are the first in which the removal can be carried
        // out.
        Step(2, World.Clock.fixedDeltaTime);

        // A collectible assembly may need several collections before it goes, so one pass proves
        // nothing. The loop ends as soon as the type dies and gives up after 20 rounds, so a leak
        // fails the assertion instead of hanging.
        for (var i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(weak.IsAlive, "the contact step kept a collectible receiver type alive");
        Assert.Empty(Log.Errors);
    }

    // Out of line so no local of the caller holds the game's objects or type.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PlayAndDestroy(ContactScene scene, bool sameFrame)
    {
        var receiver = CollectibleReceiver();
        var made = new List<GameObject>();
        void Load()
        {
            var wall = new GameObject("wall");
            scene.AddBox(wall, false);
            wall.AddComponent(receiver);
            var sensor = new GameObject("sensor");
            scene.AddBox(sensor, true);
            sensor.AddComponent(receiver);
            var ball = new GameObject("ball");
            scene.AddBox(ball, false);
            scene.AddBody(ball, false);
            ball.AddComponent(receiver);
            made.AddRange([wall, sensor, ball]);
        }

        if (sameFrame)
        {
            // Loaded and destroyed within one frame whose fixed steps see the contacts.
            void LoadAndDestroy()
            {
                // Unsubscribing makes the load happen once, and it also drops the delegate, whose
                // closure holds the receiver type and the made objects and would keep them alive
                // through the event.
                World.FrameStarting -= LoadAndDestroy;
                Load();
                made.ForEach(go => Object.Destroy(go));
            }

            World.FrameStarting += LoadAndDestroy;
            Step(1, World.Clock.fixedDeltaTime);
        }
        else
        {
            Load();
            Step(3, World.Clock.fixedDeltaTime);
            made.ForEach(go => Object.Destroy(go));
        }

        Assert.True(Counter.Calls > 0, "the receivers heard no contact");
        // The counter is static and outlives the case, so it is cleared for the next case to prove
        // its own contacts.
        Counter.Calls = 0;
        return new WeakReference(receiver);
    }

    // A behaviour type in a collectible assembly whose contact methods count their calls.
    private static Type CollectibleReceiver()
    {
        // RunAndCollect is what makes the assembly unloadable once no type, instance or delegate
        // of it is referenced.
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Orv.CollectibleContacts"), AssemblyBuilderAccess.RunAndCollect);
        var module = assembly.DefineDynamicModule("Orv.CollectibleContacts");
        var type = module.DefineType("GameReceiver", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed, typeof(Behaviour));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var count = typeof(Counter).GetMethod(nameof(Counter.Count))!;
        foreach (var (name, arg) in new[]
                 {
                     ("OnCollisionEnter", typeof(Collision)), ("OnTriggerEnter", typeof(Collider)),
                     ("OnCollisionEnter2D", typeof(Collision2D)), ("OnTriggerEnter2D", typeof(Collider2D)),
                 })
        {
            var method = type.DefineMethod(name, MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig,
                typeof(void), [arg]);
            var il = method.GetILGenerator();
            // Count is static, takes nothing and returns nothing, so the contact argument is never
            // loaded and the stack is empty at the return.
            il.Emit(OpCodes.Call, count);
            il.Emit(OpCodes.Ret);
        }

        return type.CreateType();
    }

    /// <summary>Counts the calls of the emitted receivers (public: the dynamic assembly calls it).</summary>
    public static class Counter
    {
        public static int Calls;

        public static void Count() => Calls++;
    }
}
