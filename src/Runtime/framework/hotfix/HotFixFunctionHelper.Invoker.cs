using System.Reflection;
using System.Reflection.Emit;

namespace Framework;

public partial class HotFixFunctionHelper
{
    /// <summary>Calls one script method directly when the instance and every argument already have the parameter's
    /// type and returns its result; <see cref="InvokerCompiler.Refused"/> (and nothing called) otherwise, so that
    /// reflection makes the call and reports any mismatch exactly as it always did.</summary>
    private delegate object? Invoker(object? instance, object?[]? args);

    /// <summary>Compiles invokers. Each one is a collectible dynamic method that references the game's types, so only
    /// the weakly held invoke cache may keep one.</summary>
    private static class InvokerCompiler
    {
        // The dynamic method's first parameter is a closure it ignores: a delegate closed over its first argument
        // calls straight in, without the argument shuffle an open static delegate goes through.
        private static readonly object kClosure = new();

        private static readonly Type[] kSignature = [typeof(object), typeof(object), typeof(object?[])];

        private static readonly FieldInfo kRefusedField = typeof(InvokerCompiler).GetField(nameof(Refused), BindingFlags.NonPublic | BindingFlags.Static)!;

        /// <summary>What an invoker answers when it called nothing; no script method can return it.</summary>
        internal static readonly object Refused = new();

        /// <summary>The invoker for <paramref name="method"/>, or none for shapes reflection converts or checks itself
        /// (by-reference, pointer and nullable parameters, struct instances, generic or by-reference results).</summary>
        internal static Invoker? TryCompile(MethodInfo method)
        {
            if (!CanCompile(method))
            {
                return null;
            }

            try
            {
                return Compile(method);
            }
            catch (Exception e) when (e is NotSupportedException or InvalidProgramException or ArgumentException or TypeLoadException)
            {
                // Reflection still makes the call.
                return null;
            }
        }

        private static bool CanCompile(MethodInfo method)
        {
            if (method.ContainsGenericParameters || method.CallingConvention.HasFlag(CallingConventions.VarArgs)
                || (method.IsStatic && method.IsAbstract) || !IsPassable(method.ReturnType, allowVoid: true))
            {
                return false;
            }

            if (!method.IsStatic && (method.DeclaringType is not { IsValueType: false } declaring || declaring.IsByRefLike))
            {
                return false;
            }

            foreach (ParameterInfo parameter in method.GetParameters())
            {
                if (!IsPassable(parameter.ParameterType, allowVoid: false) || Nullable.GetUnderlyingType(parameter.ParameterType) != null)
                {
                    return false;
                }
            }
            return true;
        }

        private static bool IsPassable(Type type, bool allowVoid) =>
            (allowVoid || type != typeof(void)) && !type.IsByRef && !type.IsPointer && !type.IsFunctionPointer
            && !type.IsByRefLike && !type.ContainsGenericParameters;

        private static Invoker Compile(MethodInfo method)
        {
            ParameterInfo[] parameters = method.GetParameters();
            var dynamic = new DynamicMethod("invoke " + method.Name, typeof(object), kSignature, restrictedSkipVisibility: true);
            ILGenerator il = dynamic.GetILGenerator();
            Label refuse = il.DefineLabel();
            LocalBuilder arg = il.DeclareLocal(typeof(object));

            // The argument array must hold exactly one value per parameter (null stands for none).
            il.Emit(OpCodes.Ldarg_2);
            if (parameters.Length == 0)
            {
                Label none = il.DefineLabel();
                il.Emit(OpCodes.Brfalse, none);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldlen);
                il.Emit(OpCodes.Brtrue, refuse);
                il.MarkLabel(none);
            }
            else
            {
                il.Emit(OpCodes.Brfalse, refuse);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldlen);
                il.Emit(OpCodes.Conv_I4);
                il.Emit(OpCodes.Ldc_I4, parameters.Length);
                il.Emit(OpCodes.Bne_Un, refuse);
            }

            LocalBuilder? self = null;
            if (!method.IsStatic)
            {
                self = il.DeclareLocal(method.DeclaringType!);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Isinst, method.DeclaringType!);
                il.Emit(OpCodes.Stloc, self);
                EmitIsInstance(il, self, null, OpCodes.Brfalse, refuse);
            }

            var values = new LocalBuilder[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                Type type = parameters[i].ParameterType;
                values[i] = il.DeclareLocal(type);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Stloc, arg);
                EmitTake(il, type, arg, values[i], refuse);
            }

            // return (object)method(self, values...);
            if (self != null)
            {
                il.Emit(OpCodes.Ldloc, self);
            }
            foreach (LocalBuilder value in values)
            {
                il.Emit(OpCodes.Ldloc, value);
            }
            il.Emit(method.IsStatic ? OpCodes.Call : OpCodes.Callvirt, method);
            if (method.ReturnType == typeof(void))
            {
                il.Emit(OpCodes.Ldnull);
            }
            else if (method.ReturnType.IsValueType)
            {
                il.Emit(OpCodes.Box, method.ReturnType);
            }
            il.Emit(OpCodes.Ret);

            il.MarkLabel(refuse);
            il.Emit(OpCodes.Ldsfld, kRefusedField);
            il.Emit(OpCodes.Ret);
            return (Invoker)dynamic.CreateDelegate(typeof(Invoker), kClosure);
        }

        // Branches on whether 'local' is an instance of 'type', or on its being non-null when no type is given.
        private static void EmitIsInstance(ILGenerator il, LocalBuilder local, Type? type, OpCode branch, Label target)
        {
            il.Emit(OpCodes.Ldloc, local);
            if (type != null)
            {
                il.Emit(OpCodes.Isinst, type);
            }
            il.Emit(branch, target);
        }

        // Leaves the argument, typed, in 'value', or jumps to 'refuse' when reflection would have to judge it: a value
        // of another type (reflection widens some primitives), a null for a struct, a missing-argument marker.
        private static void EmitTake(ILGenerator il, Type type, LocalBuilder arg, LocalBuilder value, Label refuse)
        {
            if (type.IsValueType)
            {
                EmitIsInstance(il, arg, type, OpCodes.Brfalse, refuse);
                il.Emit(OpCodes.Ldloc, arg);
                il.Emit(OpCodes.Unbox_Any, type);
                il.Emit(OpCodes.Stloc, value);
                return;
            }

            if (type.IsAssignableFrom(typeof(Missing)))
            {
                EmitIsInstance(il, arg, typeof(Missing), OpCodes.Brtrue, refuse);
            }

            if (type == typeof(object))
            {
                il.Emit(OpCodes.Ldloc, arg);
                il.Emit(OpCodes.Stloc, value);
                return;
            }

            // A null passes for any reference type; anything else must be an instance of it.
            Label taken = il.DefineLabel();
            il.Emit(OpCodes.Ldloc, arg);
            il.Emit(OpCodes.Isinst, type);
            il.Emit(OpCodes.Stloc, value);
            EmitIsInstance(il, value, null, OpCodes.Brtrue, taken);
            EmitIsInstance(il, arg, null, OpCodes.Brtrue, refuse);
            il.MarkLabel(taken);
        }
    }
}
