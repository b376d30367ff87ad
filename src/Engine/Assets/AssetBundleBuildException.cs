namespace Orv.Engine;

/// <summary>Bad input to <see cref="AssetBundleBuilder"/>; the message is one line that names the problem.</summary>
public sealed class AssetBundleBuildException : Exception
{
    /// <summary>Creates the error with a one-line message.</summary>
    public AssetBundleBuildException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with a one-line message and its cause.</summary>
    public AssetBundleBuildException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
