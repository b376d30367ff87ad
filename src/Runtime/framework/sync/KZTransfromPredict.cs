using Orv.Engine;

namespace Framework;

/// <summary>Room for client-side prediction of a networked transform; nothing fills it yet.</summary>
public struct KZTransfromPredict
{
    public Vector3 velocity;
    public double lastStateSendTime;
    public float lastStateRecvCientTime;
    public KZTransformState lastState;
    public float predictSendTime;
}
