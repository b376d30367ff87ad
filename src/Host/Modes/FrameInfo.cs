namespace Orv.Host.Modes;

/// <summary>What a headless game loop tells its owner after a frame.</summary>
/// <param name="Frame">Frames run so far.</param>
/// <param name="WorkMs">The frame's work time (the wait for the next frame not counted), in milliseconds.</param>
/// <param name="Elapsed">Wall time since the loop started.</param>
/// <param name="Stopping">Whether a stop is under way (the game is being destroyed).</param>
internal readonly record struct FrameInfo(long Frame, double WorkMs, TimeSpan Elapsed, bool Stopping);
