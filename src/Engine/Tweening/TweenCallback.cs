namespace Orv.Engine;

/// <summary>The tweening helper's callback: no parameters, no result.</summary>
public delegate void TweenCallback();
