using Orv.Engine;
using Orv.Networking;
using Orv.Networking.Servers;

namespace Framework;

public partial class KZNetworkDiscoveryHUD
{
    /// <summary>Draws nothing: the panel routines are for games to call.</summary>
    protected override void OnGUI()
    {
    }

    /// <summary>The search panel: find, host and serve buttons, the count of servers found, and a scrolled list
    /// with one button per server that joins it.</summary>
    public void DrawGUI()
    {
        GUILayout.BeginArea(new Rect(10, 10, 300, 500));
        GUILayout.BeginHorizontal();
        if (GUILayout.Button("Find Servers"))
            FindServer();

        if (GUILayout.Button("Start Host"))
            StartHost();

        if (GUILayout.Button("Start Server"))
            StartServer();

        GUILayout.EndHorizontal();
        GUILayout.Label(string.Format("Discovered Servers [{0}]:", discoveredServers.Count));
        scrollViewPos = GUILayout.BeginScrollView(scrollViewPos);
        foreach (var info in discoveredServers.Values)
        {
            if (GUILayout.Button(info.EndPoint.Address.ToString()))
                Connect(info);
        }

        GUILayout.EndScrollView();
        GUILayout.EndArea();
    }

    /// <summary>This machine's address and the one stop button that fits what runs: host, client or server.</summary>
    public void StopButtons()
    {
        GUILayout.BeginArea(new Rect(10, 40, 150, 75));
        GUILayout.Label("IP: " + GetIP());
        var manager = NetworkManager.singleton;
        var serverActive = NetworkServer.active;
        var clientConnected = manager?.isClientConnected == true;
        if (serverActive && clientConnected)
        {
            if (GUILayout.Button("Stop Host"))
            {
                manager?.StopHost();
                networkDiscovery?.StopDiscovery();
            }
        }
        else if (clientConnected)
        {
            if (GUILayout.Button("Stop Client"))
            {
                manager?.StopClient();
                networkDiscovery?.StopDiscovery();
            }
        }
        else if (serverActive)
        {
            if (GUILayout.Button("Stop Server"))
            {
                manager?.StopServer();
                networkDiscovery?.StopDiscovery();
            }
        }

        GUILayout.EndArea();
    }
}
