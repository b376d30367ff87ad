using System.Reflection;
using System.Runtime.CompilerServices;
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Launching;

/// <summary>The IL reader that orders a loaded game's methods for compiling: what a body calls, in order, past every
/// operand size (a switch table, 8-byte constants, two-byte opcodes), and bad IL ends the reading rather than
/// failing.</summary>
public sealed class CallGraphTests
{
    private static int s_sink;

    [Fact]
    public void A_body_lists_its_calls_and_delegates_in_order_past_every_kind_of_operand()
    {
        var body = typeof(CallGraphTests).GetMethod(nameof(Body), BindingFlags.NonPublic | BindingFlags.Static)!;

        var own = CallGraph.Referenced(body)
            .Where(r => r.Member is MethodBase { DeclaringType: { } t } && (t == typeof(CallGraphTests) || t == typeof(Probe)))
            .Select(r => (((MethodBase)r.Member).Name, r.Called))
            .ToList();

        Assert.Equal(
            [("First", true), ("Second", true), ("Third", true), (".ctor", true), ("Later", false), ("Last", true)],
            own);
        Assert.Contains(CallGraph.Referenced(body), r => r.Member == typeof(Probe) && !r.Called);
    }

    [Theory]
    [InlineData(new byte[] { })]
    // call with a token cut short
    [InlineData(new byte[] { 0x28, 0x01, 0x00 })]
    // a switch claiming 2^32-1 targets
    [InlineData(new byte[] { 0x45, 0xff, 0xff, 0xff, 0xff, 0x00 })]
    // a switch without its count
    [InlineData(new byte[] { 0x45, 0x01 })]
    // an unused one-byte opcode, then a call
    [InlineData(new byte[] { 0xa6, 0x28, 0x01, 0x00, 0x00, 0x0a })]
    // the two-byte prefix alone, then with an unused second byte
    [InlineData(new byte[] { 0xfe })]
    [InlineData(new byte[] { 0xfe, 0xff, 0x28, 0x01, 0x00, 0x00, 0x0a })]
    public void IL_that_cannot_be_read_ends_the_list_without_a_token(byte[] il)
    {
        Assert.Empty(CallGraph.Tokens(il));
    }

    [Fact]
    public void Tokens_after_wide_operands_are_read_at_their_place()
    {
        byte[] il =
        [
            0x21, 1, 2, 3, 4, 5, 6, 7, 8,         // ldc.i8
            0x45, 0x02, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, // switch with two targets
            0xfe, 0x06, 0x11, 0x00, 0x00, 0x06,    // ldftn
            0x73, 0x22, 0x00, 0x00, 0x0a,          // newobj
            0xd0, 0x33, 0x00, 0x00, 0x02,          // ldtoken
            0x6f, 0x44, 0x00, 0x00, 0x0a,          // callvirt
        ];

        Assert.Equal(
            [(0x06000011, false), (0x0a000022, true), (0x02000033, false), (0x0a000044, true)],
            CallGraph.Tokens(il));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Body(int which, long wide)
    {
        switch (which)
        {
            case 0:
                First();
                break;
            case 1:
                Second(wide + 0x1_0000_0000L);
                break;
            case 2:
                Third(3.5);
                break;
        }

        Action later = new Probe().Later;
        later();
        Last(typeof(Probe));
    }

    private static void First() => s_sink++;

    private static void Second(long value) => s_sink += (int)value;

    private static void Third(double value) => s_sink += (int)value;

    private static void Last(Type type) => s_sink += type.Name.Length;

    private sealed class Probe
    {
        public void Later() => s_sink--;
    }
}
