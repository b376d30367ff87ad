namespace Orv.Engine;

/// <summary>Resumes a routine at the end of the current frame, after the GUI pass.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
