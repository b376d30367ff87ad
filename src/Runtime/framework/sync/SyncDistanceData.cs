namespace Framework;

/// <summary>One distance band: observers at or beyond <see cref="sqrDistance"/> (squared units) are sent to every
/// <see cref="syncInterval"/> seconds.</summary>
public struct SyncDistanceData
{
    public int level;
    public float syncInterval;
    public float sqrDistance;

    public SyncDistanceData(int level, float syncInterval, float sqrDistance)
    {
        this.level = level;
        this.syncInterval = syncInterval;
        this.sqrDistance = sqrDistance;
    }
}
