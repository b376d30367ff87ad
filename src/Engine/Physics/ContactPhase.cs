namespace Orv.Engine;

/// <summary>Where a contact is in its life: begun this step, still there, or ended.</summary>
internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
