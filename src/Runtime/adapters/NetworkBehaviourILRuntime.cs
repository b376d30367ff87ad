using Orv.Networking;
using Orv.Networking.Behaviours;

/// <summary>A networked behaviour whose incoming synchronised variables a script reads through
/// <see cref="delegateMethodSyncVarsFun"/>, and which lets the script send commands.</summary>
/// <remarks>Without the delegate, incoming synchronised variables are ignored. Main thread only.</remarks>
public class NetworkBehaviourILRuntime : NetworkBehaviour
{
    public DelegateMethodSyncVars? delegateMethodSyncVarsFun;

    public void SendCommand(string functionFullName, NetworkWriter writer, int channelId, bool requiresAuthority) =>
        SendCommandInternal(functionFullName, writer, channelId, requiresAuthority);

    protected override void DeserializeSyncVars(NetworkReader reader, bool initialState)
    {
        if (delegateMethodSyncVarsFun != null)
        {
            delegateMethodSyncVarsFun(gameObject, reader, initialState);
            return;
        }
        // Ignored, yet skipped: the layer refuses a state whose bytes a behaviour leaves unread.
        reader.ReadBytes(reader.Remaining);
    }
}
