namespace Orv.Engine;

public sealed partial class World
{
    /// <summary>Stops every running routine of this world that holds a matching object (an iterator it runs, itself or
    /// nested, or the instruction it waits on); returns how many stopped.</summary>
    /// <remarks>For teardown: a routine of unloaded code would otherwise resume into it, on whatever object hosts it.</remarks>
    public int StopRoutinesWhere(Func<object, bool> holds)
    {
        ArgumentNullException.ThrowIfNull(holds);
        return Routines.StopWhere(holds);
    }
}
