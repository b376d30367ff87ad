/*
 * Pins down how messages and remote calls are named on the wire: a message by a 16-bit id made
 * from its full type name, a remote call by a 32-bit hash of its signature. The expected numbers
 * are literals, so a change to the hashing fails here before two builds stop understanding each
 * other. The registration tests emit struct types at run time, which lets them choose names and
 * assemblies freely. Since the NetworkMessages table is static, they forget their types in a
 * finally block.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Orv.Networking.Tests.Messages;

public sealed class MessageIdTests
{
    [Theory]
    [InlineData("", 7385)]
    [InlineData("a", 52512)]
    [InlineData("Framework.KZTransformState", 49725)]
    public void An_id_is_the_folded_fnv_hash_of_the_full_name_so_every_process_agrees(string name, int id)
    {
        // The attribute supplies an int, while the id is a ushort from 0 to 65535.
        Assert.Equal((ushort)id, NetworkMessageId.OfName(name));
    }

    [Theory]
    [InlineData("é", 10, 8987)]
    [InlineData("名", 300, 33137)] // 900 UTF-8 bytes: longer than any small encoding buffer
    public void Non_ascii_and_long_names_hash_their_utf8_bytes(string unit, int repeat, int id)
    {
        // Ten times "é" is 20 bytes in UTF-8 but only 10 chars, so hashing chars instead of bytes
        // would be noticed.
        Assert.Equal((ushort)id, NetworkMessageId.OfName(string.Concat(Enumerable.Repeat(unit, repeat))));
    }

    /// <summary>
    /// The hash is kept as a signed int, so one with its top bit set is negative, as in the first
    /// row.
    /// </summary>
    [Theory]
    [InlineData("System.Void Unit::CmdMove(System.Int32)", -1121126855)]
    [InlineData("System.Void 名::Rpc()", 664626404)]
    public void A_remote_call_travels_as_the_fnv_hash_of_its_full_name(string name, int hash)
    {
        Assert.Equal(hash, RemoteCallRegistry.HashOf(name));
    }

    [Fact]
    public void Namespace_and_nesting_are_part_of_the_name_so_two_nested_messages_of_one_name_differ()
    {
        // Reflection puts a plus sign between outer and nested type, and that sign is part of what
        // is hashed.
        Assert.Equal("Orv.Networking.Tests.Outer1+AuthRequestMessage", NetworkMessageId.NameOf(typeof(Outer1.AuthRequestMessage)));
        Assert.NotEqual(NetworkMessageId.Of<Outer1.AuthRequestMessage>(), NetworkMessageId.Of<Outer2.AuthRequestMessage>());
        Assert.Equal(NetworkMessageId.Of<Ping>(), NetworkMessageId.OfName("Orv.Networking.Tests.Ping"));
    }

    [Fact]
    public void A_generic_message_is_named_without_assembly_versions()
    {
        // Type.FullName would put assembly names and versions around the type arguments, and the
        // id would then change with every new version.
        Assert.Equal("System.Collections.Generic.KeyValuePair`2[System.Int32,Orv.Networking.Tests.Ping]",
            NetworkMessageId.NameOf(typeof(KeyValuePair<int, Ping>)));
    }

    [Fact]
    public void Two_types_whose_names_share_an_id_fail_at_registration_naming_both()
    {
        var (first, second) = CollidingNames();
        var module = Module("collide");
        var a = Struct(module, first);
        var b = Struct(module, second);
        try
        {
            // Registering the same type again is not a collision and gives the same id.
            Assert.Equal(NetworkMessages.Register(a), NetworkMessages.Register(a));

            var error = Assert.Throws<InvalidOperationException>(() => NetworkMessages.Register(b));

            Assert.Contains($"'{first}'", error.Message);
            Assert.Contains($"'{second}'", error.Message);
            // The refused registration must leave the first type in possession of the id.
            Assert.Same(a, NetworkMessages.TypeOf(NetworkMessageId.Of(a)));
        }
        finally
        {
            // Both structs are in one dynamic assembly, so this single test drops the pair.
            NetworkMessages.Forget(t => t.Assembly == a.Assembly);
        }
    }

    [Fact]
    public void A_type_reloaded_under_the_same_name_takes_over_its_id()
    {
        // Two assemblies give two distinct Type objects that can share one full name, as after a
        // reload.
        var oldModule = Module("old");
        var newModule = Module("new");
        var old = Struct(oldModule, "Reloaded.GameMessage");
        var fresh = Struct(newModule, "Reloaded.GameMessage");
        try
        {
            var id = NetworkMessages.Register(old);

            Assert.Equal(id, NetworkMessages.Register(fresh));
            Assert.Same(fresh, NetworkMessages.TypeOf(id));
            NetworkMessages.Forget(t => t.Assembly == fresh.Assembly);
            // Forgetting the newer type leaves the id empty; the older one does not come back.
            Assert.Null(NetworkMessages.TypeOf(id));
        }
        finally
        {
            NetworkMessages.Forget(t => t.Assembly == old.Assembly || t.Assembly == fresh.Assembly);
        }
    }

    private static (string, string) CollidingNames()
    {
        var seen = new Dictionary<ushort, string>();
        // Needs no end condition: there are 65536 ids, so at the latest the 65537th name repeats
        // one. The names themselves differ because i does.
        for (var i = 0; ; i++)
        {
            var name = $"Collide.Message{i}";
            if (seen.TryGetValue(NetworkMessageId.OfName(name), out var earlier))
            {
                return (earlier, name);
            }

            seen[NetworkMessageId.OfName(name)] = name;
        }
    }

    private static ModuleBuilder Module(string name)
        => AssemblyBuilder.DefineDynamicAssembly(new AssemblyName($"{name}-{Guid.NewGuid():N}"), AssemblyBuilderAccess.Run).DefineDynamicModule(name);

    /// <summary>
    /// Deriving from ValueType is what makes the emitted type a struct; it can be used as a normal
    /// type only after CreateType.
    /// </summary>
    private static Type Struct(ModuleBuilder module, string fullName)
        => module.DefineType(fullName, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.SequentialLayout, typeof(ValueType)).CreateType();
}
