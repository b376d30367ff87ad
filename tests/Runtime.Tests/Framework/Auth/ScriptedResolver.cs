/*
 * Answers host name lookups from a delegate, whatever name is asked for, and counts them with
 * atomic operations so that a test can read the count from another thread.
 */
using System.Net;
using Orv.Networking;

namespace Orv.Runtime.Tests.Framework.Auth;

/// <summary>A resolver with fixed answers that counts its lookups (from any thread).</summary>
internal sealed class ScriptedResolver(string hostName, Func<IPAddress[]> answer) : IHostNameResolver
{
    private int _lookups;

    public int Lookups => Volatile.Read(ref _lookups);

    /// <summary>
    /// Addresses are parsed at each lookup, so a malformed one throws there.
    /// </summary>
    public static ScriptedResolver Of(params string[] addresses)
        => new("panel-host", () => addresses.Select(IPAddress.Parse).ToArray());

    public string GetHostName() => hostName;

    public IPAddress[] GetHostAddresses(string name)
    {
        Interlocked.Increment(ref _lookups);
        return answer();
    }
}
