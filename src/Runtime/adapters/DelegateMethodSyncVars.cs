using Orv.Engine;
using Orv.Networking;

/// <summary>Reads a networked behaviour's synchronised variables in a script's own way.</summary>
public delegate void DelegateMethodSyncVars(GameObject gameObject, NetworkReader reader, bool initialState);
