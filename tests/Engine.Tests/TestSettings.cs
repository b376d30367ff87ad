using System.Runtime.CompilerServices;

namespace Orv.Engine.Tests;

/// <summary>Engine-wide settings every test starts from.</summary>
internal static class TestSettings
{
    /// <summary>The random seed of every world a test creates, so a failing run repeats.</summary>
    public const int RandomSeed = 20261224;

#pragma warning disable CA2255 // A test assembly has no host to set this before the first test; the initializer is that host.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Apply() => World.DefaultRandomSeed = RandomSeed;
}
