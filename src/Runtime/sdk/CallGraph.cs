using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Emit;

namespace Orv.OrvMGSDK;

/// <summary>Reads a method's IL for the methods it calls or makes delegates of and the types it names, in the order
/// they appear.</summary>
internal static class CallGraph
{
    private static readonly OpCode?[] s_oneByte = new OpCode?[0x100];
    private static readonly OpCode?[] s_twoByte = new OpCode?[0x100];

    static CallGraph()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode code)
            {
                var value = (ushort)code.Value;
                if (value < 0x100)
                {
                    s_oneByte[value] = code;
                }
                else if ((value & 0xff00) == 0xfe00)
                {
                    s_twoByte[value & 0xff] = code;
                }
            }
        }
    }

    /// <summary>The methods and types <paramref name="method"/>'s body refers to, each with whether the body calls
    /// it there (a call or an object creation, not a delegate or a token); what cannot be resolved is left out, and IL
    /// that cannot be read ends the list there.</summary>
    public static IEnumerable<(MemberInfo Member, bool Called)> Referenced(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        var module = method.Module;
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var (token, called) in Tokens(il))
        {
            if (Resolve(module, token, typeArguments, methodArguments) is { } member)
            {
                yield return (member, called);
            }
        }
    }

    /// <summary>The method, type and member tokens in <paramref name="il"/> in order, each with whether it is a call or
    /// an object creation; an unknown opcode or an operand running past the end ends the list there.</summary>
    internal static IEnumerable<(int Token, bool Called)> Tokens(byte[] il)
    {
        for (var at = 0; at < il.Length;)
        {
            OpCode? read = il[at] == 0xfe ? (at + 1 < il.Length ? s_twoByte[il[at + 1]] : null) : s_oneByte[il[at]];
            if (read is not { } code)
            {
                yield break;
            }

            at += code.Size;
            var operand = OperandSize(code.OperandType, il, at);
            if (operand < 0 || (long)at + operand > il.Length)
            {
                yield break;
            }

            if (code.OperandType is OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                var token = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at));
                yield return (token, code == OpCodes.Call || code == OpCodes.Callvirt || code == OpCodes.Newobj);
            }

            at += (int)operand;
        }
    }

    private static MemberInfo? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try
        {
            return module.ResolveMember(token, typeArguments, methodArguments) is { } member and (MethodBase or Type)
                ? member
                : null;
        }
        catch (Exception)
        {
            // A reference the runtime cannot resolve fails when the code runs; it has nothing to compile here.
            return null;
        }
    }

    private static long OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => (long)at + 4 <= il.Length ? 4L + 4L * BinaryPrimitives.ReadUInt32LittleEndian(il.AsSpan(at)) : -1,
        _ => 4,
    };
}
