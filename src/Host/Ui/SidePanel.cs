/*
 * Draws the docked side panel once per GUI pass: background, three tab buttons, then the body of
 * the chosen tab. The choice lives in two flags, with the traffic tab showing when both are false.
 * Tab clicks change the flags before the underline and body are drawn, so a switch shows in the
 * same pass. Text field editing is mirrored into the view's Typing flag, which decides whether the
 * log and traffic bodies may take keys.
 */
using Orv.Engine;
using Orv.Host.Network;
using Orv.Host.Session;
using Orv.Host.Traffic;

namespace Orv.Host.Ui;

/// <summary>The docked panel beside the game with three tabs: the traffic, the engine log and the network.</summary>
internal sealed class SidePanel : Behaviour
{
    private static readonly GUIStyle TabStyle = new() { fontSize = 13 };

    public TrafficPanel? Traffic { get; set; }

    public LogPanel? Log { get; set; }

    public bool ShowingLog { get; set; }

    public NetworkPanel Network { get; } = new();

    /// <summary>Whether the network tab is up (it wins over <see cref="ShowingLog"/>).</summary>
    public bool ShowingNetwork { get; set; }

    protected override void OnGUI()
    {
        var session = HostSession.CurrentOrNull;
        var view = GetComponent<HostView>();
        if (session == null || view == null || Traffic == null || Log == null)
        {
            return;
        }

        // Hidden panels draw no fields, so an edit left open would keep Typing set; it is ended
        // here on each hidden pass.
        if (!view.PanelsShown)
        {
            StopEditing(view);
            return;
        }

        var r = view.Layout.Side;
        GUI.DrawRect(r, PanelStyles.PanelFill);
        GUI.DrawRect(new Rect(r.x, r.y, 1f, r.height), PanelStyles.Edge);
        var inner = new Rect(r.x + 8f, r.y + 6f, r.width - 16f, r.height - 12f);
        // The network tab takes what its title needs; the other two share the rest.
        var networkTitle = NetworkPanel.Title(session.NetTools);
        // Capped at a third of the row. Below the cap, the padding matches what ButtonRoom takes
        // off again, and the extra 6 pixels keep the title from being cut.
        var networkWidth = MathF.Min(inner.width / 3f, GUI.MeasureText(networkTitle, TabStyle).x + 2f * GUI.ControlPadding + 6f);
        // The 8 is the two 4-pixel gaps between tabs: an inner width of 400 with a network tab of
        // 92 gives 150 for each of the others.
        var half = (inner.width - networkWidth - 8f) / 2f;
        var trafficTab = new Rect(inner.x, inner.y, half, 24f);
        var logTab = new Rect(inner.x + half + 4f, inner.y, half, 24f);
        var networkTab = new Rect(logTab.xMax + 4f, inner.y, networkWidth, 24f);
        if (GUI.Button(trafficTab, PanelText.Fit(Traffic.Title(session), PanelText.ButtonRoom(half), TabStyle), TabStyle)) Show(view, log: false);
        if (GUI.Button(logTab, PanelText.First(Log.Titles, PanelText.ButtonRoom(half), TabStyle), TabStyle)) Show(view, log: true);
        if (GUI.Button(networkTab, PanelText.Fit(networkTitle, PanelText.ButtonRoom(networkWidth), TabStyle), TabStyle)) Show(view, log: false, network: true);
        var active = ShowingNetwork ? networkTab : ShowingLog ? logTab : trafficTab;
        GUI.DrawRect(new Rect(active.x, active.yMax - 3f, active.width, 3f), PanelStyles.Accent);

        var content = new Rect(inner.x, inner.y + 30f, inner.width, inner.height - 30f);
        // Holds the state from the end of the last pass, unless a tab click above has just cleared
        // it.
        var keys = !view.Typing;
        if (ShowingNetwork)
        {
            Network.Draw(content, session.NetTools);
        }
        else if (ShowingLog)
        {
            Log.Draw(content, keys);
        }
        else
        {
            Traffic.Draw(content, session, keys);
        }

        // After drawing, so a field that started editing this frame already holds the keys on the next.
        view.Typing = Traffic.StateField.Editing || Log.TextField.Editing;
    }

    /// <summary>
    /// Sets both flags on every switch, so a leftover network flag can't hide the log or traffic
    /// tab, and ends editing in the tab being left.
    /// </summary>
    private void Show(HostView view, bool log, bool network = false)
    {
        ShowingLog = log;
        ShowingNetwork = network;
        StopEditing(view);
    }

    /// <summary>
    /// Needs Traffic and Log to be set; OnGUI checks both before any path that leads here.
    /// </summary>
    private void StopEditing(HostView view)
    {
        Traffic!.StateField.Editing = false;
        Log!.TextField.Editing = false;
        view.Typing = false;
    }
}
