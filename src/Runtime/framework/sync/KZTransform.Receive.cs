using Orv.Engine;

namespace Framework;

public sealed partial class KZTransform
{
    /// <summary>Applies a state routed to this object: newer ones (16-bit serial order, so the counter may wrap) move
    /// the targets of the components their mask names; stale and repeated ones are ignored.</summary>
    public void HandleMsg(KZTransformState state)
    {
        if (_appliedAnyState && !IsNewer(state.index, _kzTransformState.index))
        {
            return;
        }

        _appliedAnyState = true;
        _recvdMsg = true;
        _kzTransformState = state;
        var mask = state.mask;
        if (syncPos)
        {
            var pos = state.GetPos();
            _localPos = new Vector3((mask & 0x001) != 0 ? pos.x : _localPos.x, (mask & 0x002) != 0 ? pos.y : _localPos.y, (mask & 0x004) != 0 ? pos.z : _localPos.z);
        }

        if (syncRot)
        {
            var angle = state.GetAngle();
            _localElurAngle = new Vector3((mask & 0x008) != 0 ? angle.x : _localElurAngle.x, (mask & 0x010) != 0 ? angle.y : _localElurAngle.y, (mask & 0x020) != 0 ? angle.z : _localElurAngle.z);
        }

        if (syncScale)
        {
            var scale = state.GetScale();
            _localScale = new Vector3((mask & 0x040) != 0 ? scale.x : _localScale.x, (mask & 0x080) != 0 ? scale.y : _localScale.y, (mask & 0x100) != 0 ? scale.z : _localScale.z);
        }
    }

    /// <summary>True when <paramref name="index"/> follows <paramref name="last"/> in 16-bit serial-number order.</summary>
    internal static bool IsNewer(ushort index, ushort last) => unchecked((short)(ushort)(index - last)) > 0;

    protected override void FixedUpdate()
    {
        // The server and a host own the transform; the frame of a parent change is left alone.
        if (locking || isServer || Time.frameCount == _changeParentFrame)
        {
            return;
        }

        if (disableInterpol)
        {
            if (syncPos)
            {
                _tran.localPosition = _localPos;
            }

            if (syncRot)
            {
                _tran.localEulerAngles = _localElurAngle;
            }

            if (syncScale)
            {
                _tran.localScale = _localScale;
            }

            return;
        }

        var t = Time.fixedDeltaTime * _lerpRation;
        var k = Mathf.Clamp01(t);
        if (syncPos)
        {
            var p = _tran.localPosition;
            _tran.localPosition = p + (_localPos - p) * k;
        }

        if (syncRot)
        {
            _tran.localRotation = Quaternion.Slerp(_tran.localRotation, Quaternion.Euler(_localElurAngle), t);
        }

        if (syncScale)
        {
            var s = _tran.localScale;
            _tran.localScale = s + (_localScale - s) * k;
        }
    }
}
