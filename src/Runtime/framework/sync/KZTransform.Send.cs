using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Servers;

namespace Framework;

public sealed partial class KZTransform
{
    private const string kUpdateSendIntervalWarning = "[Server] function 'System.Void Framework.KZTransform::UpdateSendInterval()' called when server was not active";
    private const string kSendStateWarning = "[Server] function 'System.Void Framework.KZTransform::SendStateToNonOwners()' called when server was not active";

    /// <summary>Makes <paramref name="distances"/> (keys 0 to n−1 in ascending insertion order) the distance table.</summary>
    /// <exception cref="ArgumentException">The table is empty or its keys are not 0 to n−1 in insertion order (the level
    /// lookup reads rows by key and by order); the table in use stays.</exception>
    public void SetSyncDis(Dictionary<int, SyncDistanceData> distances)
    {
        ArgumentNullException.ThrowIfNull(distances);
        var expected = 0;
        foreach (var key in distances.Keys)
        {
            if (key != expected++)
            {
                throw new ArgumentException($"a distance table needs the keys 0 to {distances.Count - 1} added in that order; key {key} came as row {expected - 1}", nameof(distances));
            }
        }

        if (expected == 0)
        {
            throw new ArgumentException("a distance table needs at least one row", nameof(distances));
        }

        _syncDistancesDic = distances;
    }

    /// <summary>The level of the first band that begins beyond <paramref name="sqrDistance"/>, minus one; the last
    /// level when none does (a NaN distance included).</summary>
    public int GetSyncLevel(float sqrDistance)
    {
        var level = -1;
        foreach (var row in _syncDistancesDic)
        {
            if (row.Value.sqrDistance > sqrDistance)
            {
                level = row.Key - 1;
                break;
            }
        }

        return level == -1 ? _syncDistancesDic.Count - 1 : level;
    }

    public float GetSyncIntervalByDistance(float sqrDistance, out int level)
    {
        level = GetSyncLevel(sqrDistance);
        return _syncDistancesDic[level].syncInterval;
    }

    public float GetSyncInterval(NetworkConnectionToClient conn, KZTransformState state, out float sqrDistance)
    {
        if (conn.fixedSyncInterval)
        {
            sqrDistance = 1f;
            return 0.03f;
        }

        sqrDistance = 0f;
        if (state.sameValTime > 0.05f)
        {
            return 1f;
        }

        if (state.netId == null)
        {
            return 10f;
        }

        // Only called for connections with a player object (see UpdateSendInterval).
        var player = conn.identity!.transform.position;
        sqrDistance = (player - state.netId.transform.position).sqrMagnitude;
        return GetSyncIntervalByDistance(sqrDistance, out _);
    }

    public float GetMinSendInterval(NetworkConnectionToClient conn)
        => _connStataParamDic.TryGetValue(conn, out var record) ? record.syncInterval : 10000f;

    public bool CheckShouldSendPos()
    {
        var d = _tran.localPosition - _lastLocalPos;
        return MathF.Abs(d.x) > posError || MathF.Abs(d.y) > posError || MathF.Abs(d.z) > posError;
    }

    public bool CheckShouldSendAngle() => AngleMoved(_tran.localEulerAngles);

    private bool AngleMoved(Vector3 now)
    {
        return MathF.Abs(ConvertAngle(now.x - _lastLocalElurAngle.x)) > angleError
            || MathF.Abs(ConvertAngle(now.y - _lastLocalElurAngle.y)) > angleError
            || MathF.Abs(ConvertAngle(now.z - _lastLocalElurAngle.z)) > angleError;
    }

    public float ConvertAngle(float x) => x > 180f ? x - 360f : x < -180f ? x + 360f : x;

    /// <summary>One server pass; false when <see cref="checkInterval"/> has not passed (the frame's resets wait too).</summary>
    private bool ServerPass()
    {
        var now = Time.time;
        if (checkInterval > 0f && now - _lastCheckTime < checkInterval)
        {
            return false;
        }

        _lastCheckTime = now;
        _kzTransformState.index = unchecked((ushort)(_kzTransformState.index + 1));
        var changed = false;
        if (syncPos && CheckShouldSendPos())
        {
            _lastLocalPos = _tran.localPosition;
            _kzTransformState.ConvertPos(Util.SetVector3Keep2Digts(_lastLocalPos));
            var pos = _kzTransformState.GetPos();
            if (_kzTransformState.lastPos != pos)
            {
                _kzTransformState.lastPos = pos;
                changed = true;
            }
        }

        // Euler angles are worked out from the rotation on every read: one read serves the test, the record and, unless
        // game code ran in between, the end of the pass.
        var angles = default(Vector3);
        if (syncRot)
        {
            angles = _tran.localEulerAngles;
            if (AngleMoved(angles))
            {
                _lastLocalElurAngle = angles;
                _kzTransformState.ConvertAngle(angles);
                var angle = _kzTransformState.GetAngle();
                if (_kzTransformState.lastAngle != angle)
                {
                    _kzTransformState.lastAngle = angle;
                    changed = true;
                }
            }
        }

        var scaleChanged = false;
        var localScale = _tran.localScale;
        if (syncScale && localScale != _lastLocalScale)
        {
            _kzTransformState.ConvertScale(localScale);
            var scale = _kzTransformState.GetScale();
            if (_kzTransformState.lastScale != scale)
            {
                _kzTransformState.lastScale = scale;
                scaleChanged = true;
            }
        }

        bool wasResting;
        if (scaleChanged || changed)
        {
            wasResting = _kzTransformState.sameValTime > 0f;
            _kzTransformState.sameValTime = 0f;
        }
        else
        {
            _kzTransformState.sameValTime += Time.deltaTime;
            wasResting = false;
        }

        _kzTransformState.netId = netIdentity;
        if (now - _lastUpdateIntervalTime > _updateIntervalTime || wasResting || needUpdateIntervalDuetoLockingChanged)
        {
            UpdateSendInterval();
        }

        var hookRan = SendStateToNonOwners();
        _localPos = _tran.localPosition;
        _localElurAngle = syncRot && !hookRan ? angles : _tran.localEulerAngles;
        _lastLocalScale = _localScale = _tran.localScale;
        return true;
    }

    private void UpdateSendInterval()
    {
        if (!NetworkServer.active)
        {
            Debug.LogWarning(kUpdateSendIntervalWarning);
            return;
        }

        _lastUpdateIntervalTime = Time.time;
        _tmpDeleteList.Clear();
        foreach (var conn in _connStataParamDic.Keys)
        {
            if (!conn.isReady || conn.identity == null)
            {
                _tmpDeleteList.Add(conn);
            }
        }

        foreach (var conn in _tmpDeleteList)
        {
            _connStataParamDic.Remove(conn);
        }

        if (netIdentity is not { } identity)
        {
            return;
        }

        foreach (var conn in identity.observers.Values)
        {
            // A connection without a player object has no distance yet: it waits until it has one.
            if (conn is null || !conn.isReady || !conn.isAuthenticated || conn.identity == null)
            {
                continue;
            }

            if (!_connStataParamDic.TryGetValue(conn, out var record))
            {
                record = new KZTransformStateSycnParam { lastSendReliable = true };
                _connStataParamDic.Add(conn, record);
            }

            record.syncInterval = GetSyncInterval(conn, _kzTransformState, out record.sqrDistance);
            record.isReliable = _kzTransformState.sameValTime > 1f;
        }
    }

    /// <returns>Whether the game's hook ran.</returns>
    private bool SendStateToNonOwners()
    {
        // One look at the world's sides serves the server test and the counts.
        var server = NetworkWorld.Current?.server;
        if (server?.isActive != true)
        {
            Debug.LogWarning(kSendStateWarning);
            return false;
        }

        if (netIdentity is not { } identity)
        {
            return false;
        }

        var counts = new SentCounts(server.objectTraffic);
        try
        {
            return SendDue(identity, ref counts);
        }
        finally
        {
            // What went out is counted even when a send fails.
            counts.Flush(netIdentity);
        }
    }

    private bool SendDue(Orv.Networking.Identities.NetworkIdentity identity, ref SentCounts counts)
    {
        var now = Time.time;
        var hook = TransformStateUpdateAction;

        // The state is written once per pass and mask; an identity without a net id writes (and warns) per send.
        var bytes = new StateBytes(_kzTransformState.netId is { netId: not 0 } ? Sending.Prepared ??= new PreparedMessage() : null);
        var cache = Sending;
        if (hook is null && ReferenceEquals(cache.Observers, identity) && cache.ObserverStamp == identity.observersStamp
            && cache.ObserverCount == identity.observers.Count && cache.Stamp == cache.Keys.touches && cache.Count == _connStataParamDic.Count)
        {
            SendFromCopy(cache, now, ref bytes, ref counts);
            return false;
        }

        var optimised = false;
        var hookRan = false;
        var observersStamp = identity.observersStamp;
        var links = new LinkCache(this, identity);
        var at = 0;
        foreach (var conn in identity.observers.Values)
        {
            var slot = at++;

            // The host's own client shares the server's objects: there is nothing to send it.
            if (conn is null or LocalConnectionToClient)
            {
                links.Skip(slot, conn);
                continue;
            }

            // Found for every observer, so that the copy serves the next pass whoever is ready by then.
            var record = links.Find(slot, conn);
            if (!conn.isReady || !conn.isAuthenticated || record is null)
            {
                continue;
            }

            var interval = record.syncInterval;
            if (now - record.lastSyncTime > interval)
            {
                if (Serve(conn, record, interval, now, ref optimised, ref bytes, ref counts))
                {
                    links.Recheck();
                }

                links.Served(slot, now);
            }

            if (hook is not null)
            {
                counts.Flush(netIdentity);
                hook(conn);
                hookRan = true;

                // Game code may have changed anything the written bytes, the counts and the next call depend on.
                bytes.Forget();
                counts = new SentCounts(NetworkWorld.Current?.server?.objectTraffic);
                hook = TransformStateUpdateAction;
                links.Recheck();
            }
        }

        links.Close(identity, observersStamp, at);
        return hookRan;
    }

    // The pass over the copy of the observers and their records (no hook, neither table used since the copy was
    // made); a table used by a send meanwhile is asked again.
    private void SendFromCopy(SendCache cache, float now, ref StateBytes bytes, ref SentCounts counts)
    {
        var touches = cache.Keys.touches;
        var fresh = true;
        var optimised = false;
        var mirrored = !cache.Exposed;
        var due = cache.Due.AsSpan(0, cache.ObserverCount);
        var links = cache.Links.AsSpan(0, due.Length);
        for (var slot = 0; slot < due.Length; slot++)
        {
            // While no one else can hold a record, the copy of its send time and interval answers without reading it.
            if (mirrored && !(now - due[slot].Last > due[slot].Interval))
            {
                continue;
            }

            var link = links[slot];
            var conn = link.Conn;
            if (conn is null or LocalConnectionToClient || !conn.isReady || !conn.isAuthenticated)
            {
                continue;
            }

            var record = fresh ? link.Record : _connStataParamDic.GetValueOrDefault(conn);
            if (record is null)
            {
                continue;
            }

            var interval = record.syncInterval;
            if (now - record.lastSyncTime > interval)
            {
                if (Serve(conn, record, interval, now, ref optimised, ref bytes, ref counts))
                {
                    fresh &= cache.Keys.touches == touches && _connStataParamDic.Count == cache.Count;
                }

                due[slot].Last = now;
                mirrored &= fresh && !cache.Exposed;
            }
        }

        if (!fresh)
        {
            cache.Stamp = cache.Keys.touches - 1;
        }
    }

    /// <summary>Serves one connection whose interval elapsed.</summary>
    /// <returns>Whether a state was sent.</returns>
    private bool Serve(NetworkConnectionToClient conn, KZTransformStateSycnParam record, float interval, float now, ref bool optimised,
        ref StateBytes bytes, ref SentCounts counts)
    {
        record.lastSyncTime = now;
        _kzTransformState.SetCanPredict(interval == 0f);
        if (record.isReliable)
        {
            if (record.lastSendReliable)
            {
                return false;
            }

            _kzTransformState.mask = KZTransformState.kFullMask;
            SendState(conn, Channels.Reliable, ref bytes, ref counts);
            record.lastSendReliable = true;
            return true;
        }

        if (!optimised)
        {
            _kzTransformState.Optimze(_lastSendState);
            _lastSendState = _kzTransformState;
        }

        optimised = true;
        if (_kzTransformState.mask == 0)
        {
            return false;
        }

        SendState(conn, Channels.Unreliable, ref bytes, ref counts);
        record.lastSendReliable = false;
        return true;
    }

    private void SendState(NetworkConnectionToClient conn, int channel, ref StateBytes bytes, ref SentCounts counts)
    {
        if (bytes.Prepared is not { } prepared)
        {
            conn.Send(_kzTransformState, channel);
        }
        else
        {
            // Within one pass only the mask changes the bytes (a whole state for a reliable send, else the delta).
            if (bytes.Mask != _kzTransformState.mask)
            {
                bytes.Forget();
                prepared.Write(_kzTransformState);
                bytes.Mask = _kzTransformState.mask;
            }

            conn.Send(prepared, channel);
        }

        counts.Add(conn.lastSentSize, netIdentity);
    }

    // The state as written for this pass, and the mask it was written with (-1: not written).
    private struct StateBytes(PreparedMessage? prepared)
    {
        public readonly PreparedMessage? Prepared = prepared;
        public int Mask = -1;

        public void Forget() => Mask = -1;
    }

    // The per-type counts of one pass, added up while the sizes repeat and handed over before game code runs.
    private struct SentCounts(Orv.Networking.Diagnostics.ObjectTraffic? traffic)
    {
        private int _bytes;
        private int _updates;

        public void Add(int bytes, Orv.Networking.Identities.NetworkIdentity? identity)
        {
            if (_updates > 0 && bytes != _bytes)
            {
                Flush(identity);
            }

            _bytes = bytes;
            _updates++;
        }

        public void Flush(Orv.Networking.Identities.NetworkIdentity? identity)
        {
            if (_updates > 0 && identity is not null)
            {
                traffic?.Record(identity, _bytes, _updates);
            }

            _updates = 0;
        }
    }

    // The records of one pass by observer slot: the cache stands while nobody has asked the table for a key since it
    // was filled (every keyed call of a dictionary hashes its key once) and its count is the same.
    private struct LinkCache
    {
        private readonly SendCache _owner;
        private readonly Dictionary<NetworkConnectionToClient, KZTransformStateSycnParam> _records;
        private readonly Orv.Networking.Identities.NetworkIdentity _identity;
        private readonly int _touches;
        private readonly int _count;
        private Link[] _links;
        private int _lookups;
        private bool _valid;

        public LinkCache(KZTransform transform, Orv.Networking.Identities.NetworkIdentity identity)
        {
            _owner = transform.Sending;
            _records = transform._connStataParamDic;
            _identity = identity;
            _touches = _owner.Keys.touches;
            _count = _records.Count;
            _links = _owner.Links;
            _valid = _owner.Stamp == _touches && _owner.Count == _count;
            if (!_valid)
            {
                Array.Clear(_links);
            }
        }

        private readonly bool Untouched => _owner.Keys.touches == _touches + _lookups && _records.Count == _count;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public KZTransformStateSycnParam? Find(int slot, NetworkConnectionToClient conn)
        {
            var links = _links;
            if (_valid && (uint)slot < (uint)links.Length && ReferenceEquals(links[slot].Conn, conn))
            {
                Store(slot, links[slot]);
                return links[slot].Record;
            }

            _valid = false;
            _records.TryGetValue(conn, out var record);
            _lookups++;
            Store(slot, new Link(conn, record));
            return record;
        }

        /// <summary>An observer that is never sent to (none, or the host's own client): kept in its slot.</summary>
        public void Skip(int slot, NetworkConnectionToClient? conn) => Store(slot, new Link(conn, null));

        /// <summary>The observer in <paramref name="slot"/> was served: its record's send time is now.</summary>
        public readonly void Served(int slot, float now) => _owner.Due[slot].Last = now;

        private void Store(int slot, Link link)
        {
            if (slot >= _links.Length)
            {
                var length = Math.Max(slot + 1, _identity.observers.Count);
                Array.Resize(ref _owner.Links, length);
                Array.Resize(ref _owner.Due, length);
                _links = _owner.Links;
            }

            _links[slot] = link;
            _owner.Due[slot] = link.Record is { } record ? new Due(record.lastSyncTime, record.syncInterval) : Due.Never;
        }

        /// <summary>After anything that may have run game code: a table used meanwhile is asked again.</summary>
        public void Recheck() => _valid &= Untouched;

        // What was found stands for the next pass unless someone else used the tables meanwhile.
        public readonly void Close(Orv.Networking.Identities.NetworkIdentity identity, int observersStamp, int observers)
        {
            var untouched = Untouched;
            _owner.Stamp = untouched ? _owner.Keys.touches : _owner.Keys.touches - 1;
            _owner.Count = _count;
            var observersKept = untouched && identity.observersStamp == observersStamp && identity.observers.Count == observers;
            _owner.Observers = observersKept ? identity : null;
            _owner.ObserverStamp = observersStamp;
            _owner.ObserverCount = observers;

            // Slots past the observers would keep gone connections alive.
            if (_links.Length > observers)
            {
                Array.Clear(_links, observers, _links.Length - observers);
            }
        }
    }

    private readonly record struct Link(NetworkConnectionToClient? Conn, KZTransformStateSycnParam? Record);

    // A record's send time and interval as the pass last read or wrote them, beside the links so that the walk over
    // observers who are not due reads 8 bytes each.
    private struct Due(float last, float interval)
    {
        public static readonly Due Never = new(0f, float.PositiveInfinity);
        public float Last = last;
        public readonly float Interval = interval;
    }

    // What the send pass keeps between passes: the record table's key counter, the observers with their records by
    // slot as last found (see LinkCache), the copies of their send times and intervals, and the state written once per
    // pass. A property, so that the declared fields stay the component's own.
    private SendCache Sending { get; } = new();

    private sealed class SendCache
    {
        public readonly RecordKeys Keys = new();
        public Link[] Links = [];
        public Due[] Due = [];

        // The record table was handed out: whoever took it may hold records and write them at any time, so the copies
        // of their fields no longer stand for them.
        public bool Exposed;
        public int Stamp = -1;
        public int Count = -1;

        // The identity whose observers the links copy, in their order, while its stamp and count stay these.
        public Orv.Networking.Identities.NetworkIdentity? Observers;
        public int ObserverStamp;
        public int ObserverCount;
        public PreparedMessage? Prepared;
    }

    // Connections by reference, as the default comparer has them, counting each key hashed.
    private sealed class RecordKeys : IEqualityComparer<NetworkConnectionToClient>
    {
        public int touches;

        public bool Equals(NetworkConnectionToClient? x, NetworkConnectionToClient? y) => ReferenceEquals(x, y);

        public int GetHashCode(NetworkConnectionToClient obj)
        {
            touches++;
            return System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
        }
    }
}
