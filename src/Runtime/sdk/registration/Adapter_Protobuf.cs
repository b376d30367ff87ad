using System.Collections;
using Orv.Scripting;

/// <summary>
/// Lets script message classes stand where protobuf code expects equality, ordering and byte enumeration: the host
/// side sees an <see cref="Adaptor"/> that calls the script class's own methods by name.
/// </summary>
/// <remarks>Script objects are plain objects here, so "equality with a script object" is equality with an object.</remarks>
public sealed class Adapter_Protobuf : CrossBindingAdaptor
{
    public override Type? BaseCLRType => null;

    public override Type[] BaseCLRTypes => [typeof(IEquatable<object>), typeof(IComparable<object>), typeof(IEnumerable<byte>)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>The host-side object standing for one script object.</summary>
    public sealed class Adaptor : IEquatable<object>, IComparable<object>, IEnumerable<byte>, IScriptObjectAdaptor
    {
        private readonly object? instance;
        private readonly ScriptDomain? appdomain;

        // Reused by every Equals and CompareTo call, so one adaptor is not for two threads at once.
        public object?[] data1 = new object?[1];

        private ScriptMethod? mEquals;
        private bool mEqualsGot;
        private ScriptMethod? mCompareTo;
        private bool mCompareToGot;

        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object? ILInstance => instance;

        public override bool Equals(object? other)
        {
            if (!mEqualsGot)
            {
                mEquals = Find("Equals", "System.IEquatable.Equals", 1);
                mEqualsGot = true;
            }
            if (mEquals == null)
            {
                return false;
            }
            data1[0] = other;
            return (bool)Domain.Invoke(mEquals, instance, data1)!;
        }

        public override int GetHashCode() => instance?.GetHashCode() ?? 0;

        public int CompareTo(object? other)
        {
            if (!mCompareToGot)
            {
                mCompareTo = Find("CompareTo", "System.IComparable.CompareTo", 1);
                mCompareToGot = true;
            }
            if (mCompareTo == null)
            {
                return 0;
            }
            data1[0] = other;
            return (int)Domain.Invoke(mCompareTo, instance, data1)!;
        }

        public IEnumerator<byte> GetEnumerator()
        {
            object? result = InvokeGetEnumerator();
            return result == null ? Enumerable.Empty<byte>().GetEnumerator() : (IEnumerator<byte>)result;
        }

        IEnumerator IEnumerable.GetEnumerator()
        {
            object? result = InvokeGetEnumerator();
            return result == null ? Enumerable.Empty<byte>().GetEnumerator() : (IEnumerator)result;
        }

        private ScriptDomain Domain =>
            appdomain ?? throw new InvalidOperationException("Adapter_Protobuf.Adaptor has no script domain.");

        // Looked up on every call, as the enumeration forms are not cached.
        private object? InvokeGetEnumerator()
        {
            ScriptMethod? method = Find("GetEnumerator", "System.Collections.IEnumerable.GetEnumerator", 0);
            return method == null ? null : Domain.Invoke(method, instance);
        }

        private ScriptMethod? Find(string name, string interfaceName, int paramCount)
        {
            if (instance == null)
            {
                return null;
            }
            Type type = instance.GetType();
            return Domain.GetMethod(type, name, paramCount) ?? Domain.GetMethod(type, interfaceName, paramCount);
        }
    }
}
