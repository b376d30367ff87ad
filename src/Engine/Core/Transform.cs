namespace Orv.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
/// <remarks>Local values are stored; world values are computed through the parent chain. The engine's UI objects
/// carry a <see cref="RectTransform"/> in its place, the one subclass (the constructor is internal).</remarks>
public partial class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    internal Transform()
    {
    }

    internal List<Transform> ChildList => _children;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set => WriteLocalPosition(value);
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set => _localRotation = value.normalized;
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => _localRotation = Quaternion.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => WriteLocalPosition(_parent == null ? value : _parent.InverseTransformPoint(value));
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>Approximate world scale (product of the scales up the chain; exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    /// <summary>World forward (+Z) direction.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    /// <summary>World right (+X) direction.</summary>
    public Vector3 right => rotation * Vector3.right;

    /// <summary>World up (+Y) direction.</summary>
    public Vector3 up => rotation * Vector3.up;

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        WriteLocalPosition(localPosition);
        this.localRotation = localRotation;
    }

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        var p = _localRotation * Vector3.Scale(_localScale, point) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var p = _parent == null ? point : _parent.InverseTransformPoint(point);
        return Vector3.Scale(Inverse(_localScale), Quaternion.Inverse(_localRotation) * (p - _localPosition));
    }

    /// <summary>Local direction to world direction (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    /// <summary>World direction to local direction (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    /// <summary>Local vector to world vector (rotation and scale).</summary>
    public Vector3 TransformVector(Vector3 vector) => TransformPoint(vector) - TransformPoint(Vector3.zero);

    /// <summary>Moves by <paramref name="translation"/> in local axes (<c>relativeTo = Self</c>) or world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles in local axes (<c>Self</c>) or world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    /// <summary>Rotates by Euler angles in local axes.</summary>
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates <paramref name="angle"/> degrees about a world-space axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.sqrMagnitude > 0f)
        {
            rotation = Quaternion.LookRotation(dir, worldUp);
        }
    }

    /// <summary>Turns the forward axis towards a world point with world up.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    /// <summary>Turns the forward axis towards another transform.</summary>
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    /// <summary>Called after the local position was written from outside (a rectangle transform re-derives its
    /// anchored position).</summary>
    private protected virtual void OnLocalPositionWritten()
    {
    }

    /// <summary>Called after the parent changed.</summary>
    private protected virtual void OnParentChanged()
    {
    }

    /// <summary>Sets the stored local position without the written-from-outside notification (layout passes).</summary>
    private protected void SetLocalPositionSilently(Vector3 value) => _localPosition = value;

    /// <summary>Takes over another transform's pose and place in the hierarchy (the object's transform is being
    /// replaced by a rectangle transform).</summary>
    private protected void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent != null)
        {
            var i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }

        _children.AddRange(old._children);
        foreach (var child in _children)
        {
            child._parent = this;
        }

        old._children.Clear();
        old._parent = null;
    }

    private void WriteLocalPosition(Vector3 value)
    {
        _localPosition = value;
        OnLocalPositionWritten();
    }

    private static Vector3 Inverse(Vector3 s)
        => new(s.x == 0f ? 0f : 1f / s.x, s.y == 0f ? 0f : 1f / s.y, s.z == 0f ? 0f : 1f / s.z);
}
