using System.Runtime.InteropServices;

namespace Orv.Engine;

/// <summary>Turning this step's touching pairs into enter, stay and exit calls on the receivers.</summary>
internal abstract partial class ContactSpace
{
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
}
