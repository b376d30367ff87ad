/*
 * Builds a record type at run time in a collectible assembly, sends it through JsonUtility, and
 * then checks that the garbage collector can reclaim it, which fails if a cache holds the type
 * strongly.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Orv.Engine.Tests.Serialization;

public class JsonUtilityUnloadTests
{
    [Fact]
    public void Reading_and_writing_a_collectible_type_does_not_keep_it_alive()
    {
        var weak = UseCollectibleType();

        // Unloading can take several rounds of collection and finalisation, so the loop retries up
        // to 20 times and stops as soon as the type is gone.
        for (var i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(weak.IsAlive, "JsonUtility kept a collectible type alive");
    }

    /// <summary>
    /// Inlined into the test, the locals type and record could stay reachable during the
    /// collections and fail it wrongly.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UseCollectibleType()
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Orv.CollectibleRecords"), AssemblyBuilderAccess.RunAndCollect);
        var module = assembly.DefineDynamicModule("Orv.CollectibleRecords");
        var builder = module.DefineType("GameRecord", TypeAttributes.Public | TypeAttributes.Class);
        builder.DefineField("score", typeof(int), FieldAttributes.Public);
        builder.DefineField("name", typeof(string), FieldAttributes.Public);
        builder.DefineDefaultConstructor(MethodAttributes.Public);
        var type = builder.CreateType();

        var record = JsonUtility.FromJson("""{"score":7,"name":"ann"}""", type);
        Assert.Equal("""{"score":7,"name":"ann"}""", JsonUtility.ToJson(record));
        JsonUtility.FromJsonOverwrite("""{"score":8}""", record);
        Assert.Equal(8, type.GetField("score")!.GetValue(record));
        return new WeakReference(type);
    }
}
