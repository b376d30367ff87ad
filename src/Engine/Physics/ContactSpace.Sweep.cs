namespace Orv.Engine;

/// <summary>The path check of fast bodies.</summary>
internal abstract partial class ContactSpace
{
    // How many places along one fast body's path are checked at most, however fast it goes.
    private const int MaxSweepSamples = 64;

    private int[] _sweepOwn = new int[4];
    private int _sweepOwnCount;
    private int[] _sweepOther = new int[16];
    private int _sweepOtherCount;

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
}
