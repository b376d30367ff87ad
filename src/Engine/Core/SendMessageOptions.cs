namespace Orv.Engine;

/// <summary>Whether a message without any receiver is reported as an error.</summary>
public enum SendMessageOptions
{
    /// <summary>Log an error when no component has the method.</summary>
    RequireReceiver = 0,

    /// <summary>Stay silent when no component has the method.</summary>
    DontRequireReceiver = 1,
}
