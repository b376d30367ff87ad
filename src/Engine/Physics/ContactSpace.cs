namespace Orv.Engine;

/// <summary>The contact step of one dimension (3D or 2D) in one world: moves the bodies, finds the touching pairs,
/// separates solid ones and turns the change from the last step into enter, stay and exit calls.</summary>
/// <remarks>Pairs are handled in the order of their collider ids, which follow the order the step first saw the
/// colliders, so the same inputs give the same calls. A pair needs a rigid body on at least one side, and two
/// colliders of the same body never touch. Buffers are kept between steps.</remarks>
internal abstract partial class ContactSpace
{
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

    protected static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
