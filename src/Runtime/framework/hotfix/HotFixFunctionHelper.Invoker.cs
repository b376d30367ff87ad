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

        private static readonly MethodInfo kGetType = typeof(object).GetMethod(nameof(GetType))!;

        private static readonly MethodInfo kTypeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;

        private static readonly MethodInfo kTypeEquals = typeof(Type).GetMethod("op_Equality", [typeof(Type), typeof(Type)])!;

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

        /// <summary>One invoker for all the shapes an overloaded call has met: each shape's test (instance null or
        /// not, each argument's exact runtime type or its being null) and then that shape's method called as its own
        /// invoker would; none when a method cannot be compiled into it.</summary>
        internal static Invoker? TryCompileChoices(Choice[] choices)
        {
            try
            {
                return CompileChoices(choices);
            }
            catch (Exception e) when (e is NotSupportedException or InvalidProgramException or ArgumentException or TypeLoadException)
            {
                return null;
            }
        }

        /// <summary>Calls nothing: the call goes the uncached way.</summary>
        internal static readonly Invoker RefuseAll = (_, _) => Refused;

        /// <summary>For a class or method the domain does not have: an empty result, nothing called.</summary>
        internal static readonly Invoker NothingToCall = (_, _) => null;

        private static Invoker Compile(MethodInfo method)
        {
            var dynamic = new DynamicMethod("invoke " + method.Name, typeof(object), kSignature, restrictedSkipVisibility: true);
            ILGenerator il = dynamic.GetILGenerator();
            Label refuse = il.DefineLabel();
            EmitCall(il, method, refuse);
            il.MarkLabel(refuse);
            il.Emit(OpCodes.Ldsfld, kRefusedField);
            il.Emit(OpCodes.Ret);
            return (Invoker)dynamic.CreateDelegate(typeof(Invoker), kClosure);
        }

        private static Invoker CompileChoices(Choice[] choices)
        {
            var dynamic = new DynamicMethod("dispatch " + choices.Length, typeof(object), kSignature, restrictedSkipVisibility: true);
            ILGenerator il = dynamic.GetILGenerator();
            Label refuse = il.DefineLabel();
            LocalBuilder arg = il.DeclareLocal(typeof(object));
            int argCount = choices[0].ArgTypes.Length;
            if (argCount > 0)
            {
                // The shapes are read straight from the array, which must hold one value per parameter.
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Brfalse, refuse);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldlen);
                il.Emit(OpCodes.Conv_I4);
                il.Emit(OpCodes.Ldc_I4, argCount);
                il.Emit(OpCodes.Bne_Un, refuse);
            }

            foreach (Choice choice in choices)
            {
                Label next = il.DefineLabel();
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(choice.StaticCall ? OpCodes.Brtrue : OpCodes.Brfalse, next);
                for (int i = 0; i < choice.ArgTypes.Length; i++)
                {
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Ldc_I4, i);
                    il.Emit(OpCodes.Ldelem_Ref);
                    if (choice.ArgTypes[i] is not { } type)
                    {
                        il.Emit(OpCodes.Brtrue, next);
                        continue;
                    }
                    il.Emit(OpCodes.Stloc, arg);
                    EmitIsInstance(il, arg, null, OpCodes.Brfalse, next);
                    EmitExactType(il, OpCodes.Ldloc, arg, type, next);
                }

                if (choice.Target.Method is not { } method)
                {
                    il.Emit(OpCodes.Ldnull);
                    il.Emit(OpCodes.Ret);
                }
                else if (choice.Target.Invoker == null)
                {
                    il.Emit(OpCodes.Br, refuse);
                }
                else
                {
                    EmitCall(il, method.Method, refuse);
                }
                il.MarkLabel(next);
            }

            il.MarkLabel(refuse);
            il.Emit(OpCodes.Ldsfld, kRefusedField);
            il.Emit(OpCodes.Ret);
            return (Invoker)dynamic.CreateDelegate(typeof(Invoker), kClosure);
        }

        // The invoker's body: checks the array, the instance and each argument (jumping to 'refuse' on any doubt),
        // calls the method and returns its result as an object.
        private static void EmitCall(ILGenerator il, MethodInfo method, Label refuse)
        {
            ParameterInfo[] parameters = method.GetParameters();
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
                Type declaring = method.DeclaringType!;
                self = il.DeclareLocal(declaring);
                Label taken = il.DefineLabel();
                if (!declaring.IsSealed)
                {
                    // An instance of exactly the declaring class (the usual case) needs no walk up its base classes.
                    Label other = il.DefineLabel();
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Brfalse, refuse);
                    EmitExactType(il, OpCodes.Ldarg_1, declaring, other);
                    // A cast the compiler drops after that compare.
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Castclass, declaring);
                    il.Emit(OpCodes.Stloc, self);
                    il.Emit(OpCodes.Br, taken);
                    il.MarkLabel(other);
                }
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Isinst, declaring);
                il.Emit(OpCodes.Stloc, self);
                EmitIsInstance(il, self, null, OpCodes.Brfalse, refuse);
                il.MarkLabel(taken);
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
        }

        // Jumps to 'other' unless the non-null value loaded by 'load' has exactly 'type': value.GetType() == typeof(type),
        // which compiles to one method table compare.
        private static void EmitExactType(ILGenerator il, OpCode load, Type type, Label other) =>
            EmitExactType(il, load, null, type, other);

        private static void EmitExactType(ILGenerator il, OpCode load, LocalBuilder? local, Type type, Label other)
        {
            if (local == null)
            {
                il.Emit(load);
            }
            else
            {
                il.Emit(load, local);
            }
            il.Emit(OpCodes.Callvirt, kGetType);
            il.Emit(OpCodes.Ldtoken, type);
            il.Emit(OpCodes.Call, kTypeFromHandle);
            il.Emit(OpCodes.Call, kTypeEquals);
            il.Emit(OpCodes.Brfalse, other);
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
