namespace Orv.OrvMGSDK;

/// <summary>Rising 64-bit ids; the first one is 1.</summary>
public sealed class IDGenerator
{
    private long mCurId;

    public long GenId()
    {
        mCurId += 1;
        return mCurId;
    }
}
