using Orv.Host.Session;
using Orv.Host.Tests.Games;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.EndToEnd;

/// <summary>The end-to-end runs start several processes each: one at a time keeps a loaded machine responsive.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "end to end";
}
