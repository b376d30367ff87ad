using System.Runtime.InteropServices;

namespace Orv.Engine;

/// <summary>The contact step of one dimension (3D or 2D) in one world: moves the bodies, finds the touching pairs,
/// separates solid ones and turns the change from the last step into enter, stay and exit calls.</summary>
/// <remarks>Pairs are handled in the order of their collider ids, which follow the order the step first saw the
/// colliders, so the same inputs give the same calls. A pair needs a rigid body on at least one side, and two
/// colliders of the same body never touch. Buffers are kept between steps.</remarks>
internal abstract class ContactSpace
{
    // How many places along one fast body's path are checked at most, however fast it goes.
    private const int MaxSweepSamples = 64;

    private readonly bool _flat;
    private readonly BroadPhase _broad = new();
    private readonly Dictionary<long, PairState> _pairs = new();

    private Component[] _colliders = new Component[64];
    private Shape[] _shapes = new Shape[64];
    private int[] _entryBody = new int[64];
    private int _entryCount;
    private int _gatheredCount;
    private bool _warnedTooMany;
    private ContactBody[] _bodies = new ContactBody[16];
    private int _bodyCount;
    private ContactHit[] _hits = new ContactHit[64];
    private long[] _hitKeys = new long[64];
    private int _hitCount;
    private long[] _active = new long[64];
    private long[] _nextActive = new long[64];
    private int _activeCount;
    private int _nextId;
    private int _stamp;
    private int[] _sweepOwn = new int[4];
    private int _sweepOwnCount;
    private int[] _sweepOther = new int[16];
    private int _sweepOtherCount;

    protected ContactSpace(World world, bool flat)
    {
        World = world;
        _flat = flat;
    }

    protected World World { get; }

    /// <summary>Live contacts after the last step.</summary>
    public int ActiveCount => _activeCount;

    /// <summary>This step's stamp, for bodies to tell whether their slot index is current.</summary>
    protected int Stamp => _stamp;

    public void BeginGather()
    {
        _stamp++;
        _entryCount = 0;
        _bodyCount = 0;
    }

    /// <summary>Adds a body of an active object; returns its slot for this step.</summary>
    protected int AddBody(Component body, bool kinematic)
    {
        Grow(ref _bodies, _bodyCount + 1);
        _bodies[_bodyCount] = new ContactBody { Component = body, Kinematic = kinematic, Size = float.PositiveInfinity };
        return _bodyCount++;
    }

    /// <summary>Adds an enabled collider of an active object.</summary>
    protected void AddColliderEntry(Component collider)
    {
        Grow(ref _colliders, _entryCount + 1);
        _colliders[_entryCount++] = collider;
    }

    public void Step(float dt)
    {
        for (var i = 0; i < _bodyCount; i++)
        {
            _bodies[i].Velocity = Integrate(_bodies[i].Component, dt);
        }

        BuildShapes();
        SweepFastBodies(dt);
        _broad.Find(_shapes, _entryCount, _flat, Overlap3D.Slop);
        FindHits();
        Separate();
        Array.Sort(_hitKeys, _hits, 0, _hitCount);
        Merge();

        // Nothing from this step is needed by the next; holding it would keep destroyed objects (and the game
        // code on them) alive after a game unloads.
        Array.Clear(_colliders, 0, _gatheredCount);
        Array.Clear(_bodies, 0, _bodyCount);
    }

    /// <summary>Moves one body by its velocity or move targets and returns its velocity over the step.</summary>
    protected abstract Vector3 Integrate(Component body, float dt);

    protected abstract bool TryGetShape(Component collider, out Shape shape);

    protected abstract bool IsTrigger(Component collider);

    protected abstract ref int IdOf(Component collider);

    /// <summary>The slot of the collider's body in this step, or -1.</summary>
    protected abstract int BodySlotOf(Component collider);

    protected abstract bool Overlap(in Shape a, in Shape b, out ContactResult result);

    protected abstract void Push(Component body, Vector3 delta);

    /// <summary>Calls the receivers of both sides of a pair.</summary>
    protected abstract void Dispatch(ContactPhase phase, ref PairState pair, in ContactResult result, bool touching);

    private void BuildShapes()
    {
        _gatheredCount = _entryCount;
        if (_entryCount > BroadPhase.MaxShapes)
        {
            if (!_warnedTooMany)
            {
                _warnedTooMany = true;
                Debug.LogWarning($"contacts: {_entryCount} colliders in world '{World.Name}'; only the first {BroadPhase.MaxShapes} take part");
            }

            _entryCount = BroadPhase.MaxShapes;
        }

        Grow(ref _shapes, _entryCount);
        Grow(ref _entryBody, _entryCount);
        var kept = 0;
        for (var i = 0; i < _entryCount; i++)
        {
            var c = _colliders[i];
            if (!TryGetShape(c, out var shape) || !shape.IsFinite)
            {
                continue;
            }

            ref var id = ref IdOf(c);
            if (id == 0)
            {
                id = ++_nextId;
            }

            var body = BodySlotOf(c);
            _colliders[kept] = c;
            _shapes[kept] = shape;
            _entryBody[kept] = body;
            kept++;
            if (body >= 0 && !IsTrigger(c))
            {
                var size = shape.Max - shape.Min;
                var least = _flat ? MathF.Min(size.x, size.y) : MathF.Min(size.x, MathF.Min(size.y, size.z));
                _bodies[body].Size = MathF.Min(_bodies[body].Size, least);
            }
        }

        _entryCount = kept;
    }

    private void FindHits()
    {
        _hitCount = 0;
        for (var p = 0; p < _broad.PairCount; p++)
        {
            int a = _broad.PairA(p), b = _broad.PairB(p);
            int bodyA = _entryBody[a], bodyB = _entryBody[b];
            if ((bodyA < 0 && bodyB < 0) || bodyA == bodyB)
            {
                continue;
            }

            int idA = IdOf(_colliders[a]), idB = IdOf(_colliders[b]);
            if (idA > idB)
            {
                (a, b) = (b, a);
                (idA, idB) = (idB, idA);
            }

            if (!Overlap(_shapes[a], _shapes[b], out var result))
            {
                continue;
            }

            Grow(ref _hits, _hitCount + 1);
            Grow(ref _hitKeys, _hitCount + 1);
            _hitKeys[_hitCount] = ((long)idA << 32) | (uint)idB;
            _hits[_hitCount++] = new ContactHit
            {
                A = a,
                B = b,
                Trigger = IsTrigger(_colliders[a]) || IsTrigger(_colliders[b]),
                Result = result,
            };
        }
    }

    // A non-kinematic body that moved further than half its own size in this step could have jumped a thin wall.
    // Its path is checked at steps of at most half its size; at the first place it touches something solid it is
    // put back there, and the separation below pushes it out on the side it came from.
    private void SweepFastBodies(float dt)
    {
        for (var b = 0; b < _bodyCount; b++)
        {
            var moved = _bodies[b].Velocity * dt;
            var length = moved.magnitude;
            var spacing = _bodies[b].Size * 0.5f;
            if (_bodies[b].Kinematic || !(length > spacing) || !float.IsFinite(length))
            {
                continue;
            }

            FindSweepCandidates(b, moved);
            var samples = (int)MathF.Min(MathF.Ceiling(length / spacing), MaxSweepSamples);
            for (var s = 1; s < samples; s++)
            {
                var back = moved * ((float)s / samples - 1f);
                if (Blocked(back, moved, spacing))
                {
                    MoveBody(b, back);
                    break;
                }
            }
        }
    }

    // The body's solid colliders, and the solid colliders of others that meet the bounds of its whole path.
    private void FindSweepCandidates(int body, Vector3 moved)
    {
        _sweepOwnCount = 0;
        _sweepOtherCount = 0;
        var min = Vector3.positiveInfinity;
        var max = Vector3.negativeInfinity;
        for (var e = 0; e < _entryCount; e++)
        {
            if (_entryBody[e] == body && !IsTrigger(_colliders[e]))
            {
                Grow(ref _sweepOwn, _sweepOwnCount + 1);
                _sweepOwn[_sweepOwnCount++] = e;
                min = Vector3.Min(min, Vector3.Min(_shapes[e].Min, _shapes[e].Min - moved));
                max = Vector3.Max(max, Vector3.Max(_shapes[e].Max, _shapes[e].Max - moved));
            }
        }

        var path = new Shape { Min = min, Max = max };
        for (var o = 0; o < _entryCount; o++)
        {
            if (_entryBody[o] != body && !IsTrigger(_colliders[o]) && path.BoundsOverlap(_shapes[o], Overlap3D.Slop))
            {
                Grow(ref _sweepOther, _sweepOtherCount + 1);
                _sweepOther[_sweepOtherCount++] = o;
            }
        }
    }

    // Something solid blocks the body at this place on its path unless the body already touched it where the step
    // began and is not heading into it (a ball rolling along a floor is not stopped by the floor).
    private bool Blocked(Vector3 offset, Vector3 moved, float spacing)
    {
        for (var i = 0; i < _sweepOwnCount; i++)
        {
            var e = _sweepOwn[i];
            var there = _shapes[e].Moved(offset);
            for (var k = 0; k < _sweepOtherCount; k++)
            {
                var o = _sweepOther[k];
                if (!there.BoundsOverlap(_shapes[o], Overlap3D.Slop) || !Overlap(there, _shapes[o], out _))
                {
                    continue;
                }

                if (!Overlap(_shapes[e].Moved(-moved), _shapes[o], out var start) || -Vector3.Dot(moved, start.Normal) > spacing)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void MoveBody(int body, Vector3 offset)
    {
        Push(_bodies[body].Component, offset);
        for (var e = 0; e < _entryCount; e++)
        {
            if (_entryBody[e] == body)
            {
                _shapes[e] = _shapes[e].Moved(offset);
            }
        }
    }

    // Solid pairs push their non-kinematic bodies apart along the contact normal; two such bodies share the push.
    private void Separate()
    {
        var pushed = false;
        for (var h = 0; h < _hitCount; h++)
        {
            ref readonly var hit = ref _hits[h];
            if (hit.Trigger || hit.Result.Depth <= 0f)
            {
                continue;
            }

            int bodyA = _entryBody[hit.A], bodyB = _entryBody[hit.B];
            var movesA = bodyA >= 0 && !_bodies[bodyA].Kinematic;
            var movesB = bodyB >= 0 && !_bodies[bodyB].Kinematic;
            if (!movesA && !movesB)
            {
                continue;
            }

            var share = movesA && movesB ? 0.5f : 1f;
            var push = hit.Result.Normal * (hit.Result.Depth * share);
            if (movesA)
            {
                _bodies[bodyA].AddPush(push);
            }

            if (movesB)
            {
                _bodies[bodyB].AddPush(-push);
            }

            pushed = true;
        }

        if (!pushed)
        {
            return;
        }

        for (var i = 0; i < _bodyCount; i++)
        {
            ref var body = ref _bodies[i];
            var delta = body.PushUp + body.PushDown;
            if (delta != Vector3.zero)
            {
                Push(body.Component, delta);
            }
        }
    }

    // Both lists are in key order: a key only in the old list ended, only in the new one began, in both stayed.
    private void Merge()
    {
        Grow(ref _nextActive, _hitCount);
        int i = 0, j = 0, next = 0;
        while (i < _activeCount || j < _hitCount)
        {
            var oldKey = i < _activeCount ? _active[i] : long.MaxValue;
            var newKey = j < _hitCount ? _hitKeys[j] : long.MaxValue;
            if (oldKey < newKey)
            {
                ref var ended = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, oldKey);
                Dispatch(ContactPhase.Exit, ref ended, default, false);
                _pairs.Remove(oldKey);
                i++;
                continue;
            }

            ref readonly var hit = ref _hits[j];
            var relative = BodyVelocity(_entryBody[hit.B]) - BodyVelocity(_entryBody[hit.A]);
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, newKey, out var existed);
            if (existed && pair.Trigger == hit.Trigger)
            {
                pair.RelativeVelocity = relative;
                Dispatch(ContactPhase.Stay, ref pair, hit.Result, true);
            }
            else
            {
                if (existed)
                {
                    // A side turned trigger or solid: the old kind of contact ends, the new one begins.
                    Dispatch(ContactPhase.Exit, ref pair, default, false);
                }

                pair = new PairState
                {
                    A = _colliders[hit.A],
                    B = _colliders[hit.B],
                    Trigger = hit.Trigger,
                    RelativeVelocity = relative,
                };
                Dispatch(ContactPhase.Enter, ref pair, hit.Result, true);
            }

            _nextActive[next++] = newKey;
            j++;
            if (oldKey == newKey)
            {
                i++;
            }
        }

        (_active, _nextActive) = (_nextActive, _active);
        _activeCount = next;
    }

    private Vector3 BodyVelocity(int slot) => slot < 0 ? Vector3.zero : _bodies[slot].Velocity;

    /// <summary>Active and enabled behaviours of the collider's object and of its body's object that override
    /// <paramref name="method"/>, collected first so calls that add or remove components cannot skip one.</summary>
    protected int CollectReceivers(Component collider, Component? body, ContactHandlers method, ref Behaviour[] into)
    {
        // A destroyed collider's object may live on and still hears the exit.
        var count = CollectFrom(collider.gameObject, method, ref into, 0);

        if (body != null && !body.IsDestroyed && !ReferenceEquals(body.gameObject, collider.gameObject))
        {
            count = CollectFrom(body.gameObject, method, ref into, count);
        }

        return count;
    }

    private static int CollectFrom(GameObject go, ContactHandlers method, ref Behaviour[] into, int count)
    {
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            return count;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.isActiveAndEnabled && b.Handles(method))
            {
                Grow(ref into, count + 1);
                into[count++] = b;
            }
        }

        return count;
    }

    /// <summary>Calls the collected receivers in order, logging what one throws so the others still run, and lets
    /// go of them.</summary>
    protected void CallReceivers<TArg>(Behaviour[] receivers, int count, ContactPhase phase, TArg arg,
        Action<Behaviour, ContactPhase, TArg> call)
    {
        for (var i = 0; i < count; i++)
        {
            var receiver = receivers[i];
            receivers[i] = null!;
            try
            {
                call(receiver, phase, arg);
            }
            catch (Exception e) when (!World.RethrowExceptions)
            {
                World.ReportException(e, receiver);
            }
        }
    }

    protected static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
