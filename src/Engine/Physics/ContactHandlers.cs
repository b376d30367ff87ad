namespace Orv.Engine;

/// <summary>Which contact methods a behaviour type overrides, one bit per method, so the contact step skips the rest.</summary>
[Flags]
internal enum ContactHandlers
{
    None = 0,
}
