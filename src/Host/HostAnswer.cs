namespace Orv.Host;

/// <summary>The host's verdict and payload for one game-to-app command.</summary>
/// <param name="IsSuccess">Passed to the game's callback as its first argument.</param>
/// <param name="DataJson">Passed to the game's callback as its second argument.</param>
internal readonly record struct HostAnswer(bool IsSuccess, string DataJson);
