using Orv.Engine;

namespace Blocks;

/// Marks a breakable block.
public sealed class Block : Behaviour
{
}
