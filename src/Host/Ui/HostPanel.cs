using System.Globalization;
using Orv.Engine;

namespace Orv.Host.Ui;

/// <summary>The host's window: the app-to-game commands (buttons and keys), the status line, the simulated game's
/// requests and the traffic panel. Everything it sends goes through <see cref="HostSession"/>, which delivers it
/// between frames.</summary>
internal sealed class HostPanel : Behaviour
{
    private const float Left = 8f;
    private const float LeftWidth = 348f;
    private const float TrafficWidth = 580f;
    private const float Row = 26f;

    private static readonly Color PanelFill = new(0.04f, 0.05f, 0.08f, 0.8f);
    private static readonly GUIStyle Title = new() { fontSize = 18, textColor = new Color(1f, 1f, 1f) };
    private static readonly GUIStyle Heading = new() { fontSize = 14, textColor = new Color(0.75f, 0.8f, 0.95f) };
    private static readonly GUIStyle Text = new() { fontSize = 14 };
    private static readonly GUIStyle StatusText = new() { fontSize = 14, textColor = new Color(1f, 0.9f, 0.45f) };
    private static readonly GUIStyle Field = new() { fontSize = 14, alignment = GuiTextAlignment.MiddleLeft };
    private static readonly GUIStyle Small = new() { fontSize = 13 };
    private static readonly GUIStyle OutLine = new() { fontSize = 13, textColor = new Color(1f, 0.85f, 0.4f) };
    private static readonly GUIStyle InLine = new() { fontSize = 13, textColor = new Color(0.5f, 0.85f, 1f) };
    private static readonly GUIStyle GameLine = new() { fontSize = 13, textColor = new Color(0.6f, 0.95f, 0.6f) };
    private static readonly GUIStyle FailLine = new() { fontSize = 13, textColor = new Color(1f, 0.5f, 0.5f) };
    private static readonly GUIStyle Alert = new() { fontSize = 18, textColor = new Color(1f, 0.4f, 0.3f), alignment = GuiTextAlignment.MiddleCenter };

    // Label and request of each simulated game request button.
    private static readonly (string Label, string Request)[] GameButtons =
    [
        ("login", "login"),
        ("expire code", "expireCode"),
        ("net status", "getNetStatus"),
        ("view info", "getGameViewInfo"),
        ("game cfg", "getGameCfg"),
        ("SDK info", "getSDKInfo"),
        ("state userId", "getState userId"),
        ("vibrate", "vibrate 400"),
        ("debug on", "setDebug true"),
        ("mg log", "mgLog {\"msg\":\"hello from the game\"}"),
        ("load started", "notifyGameLoadStarted"),
        ("load done", "notifyGameLoadCompleted"),
        ("started", "notifyGameStarted {}"),
        ("destroyed", "notifyGameStateChange m2as-game-destroy-completed {}"),
    ];

    private IReadOnlyList<string> _games = [];
    private float _nextScan;
    private int _selected;
    private string? _stateText;
    private bool _editing;

    protected override void Update()
    {
        var session = HostSession.CurrentOrNull;
        if (session == null)
        {
            return;
        }

        _stateText ??= session.Settings.CustomState;
        if (Time.unscaledTime >= _nextScan)
        {
            // The folder changes rarely; scanning it every frame would cost disk work for nothing.
            _games = GameFolders.List(session.Settings.GamesFolderPath);
            _selected = Math.Clamp(_selected, 0, Math.Max(0, _games.Count - 1));
            _nextScan = Time.unscaledTime + 2f;
        }

        if (_editing)
        {
            Edit(session);
            return;
        }

        if (Input.GetKeyDown(KeyCode.L)) LoadSelected(session);
        if (Input.GetKeyDown(KeyCode.D)) session.DestroyGame();
        if (Input.GetKeyDown(KeyCode.P)) session.PauseGame();
        if (Input.GetKeyDown(KeyCode.R)) session.ResumeGame();
        if (Input.GetKeyDown(KeyCode.N)) session.ChangeNetStatus(NextNetStatus(session.NetStatus));
        if (Input.GetKeyDown(KeyCode.U)) session.UpdateLoginCode();
        if (Input.GetKeyDown(KeyCode.S)) SendState(session);
    }

    protected override void OnGUI()
    {
        var session = HostSession.CurrentOrNull;
        if (session == null)
        {
            return;
        }

        _stateText ??= session.Settings.CustomState;
        var shake = CameraShake.Offset(session.ShakeRemaining, Time.unscaledTime);
        DrawControls(session, shake);
        DrawTraffic(session, shake);
        if (session.ShakeRemaining > 0f)
        {
            // Centred in the gap between the two panels.
            var gap = (Left + LeftWidth + Screen.width - TrafficWidth - 8f) / 2f;
            GUI.Label(new Rect(gap - 110f + shake.x, 14f + shake.y, 220f, 30f), "~ VIBRATING ~", Alert);
        }
    }

    private void DrawControls(HostSession session, Vector2 shake)
    {
        var x = Left + shake.x;
        var y = 8f + shake.y;
        var w = LeftWidth;
        GUI.DrawRect(new Rect(x, y, w, Screen.height - 16f), PanelFill);
        x += 10f;
        w -= 20f;
        y += 8f;

        GUI.Label(new Rect(x, y, w, 24f), "Orv host", Title);
        y += 28f;
        GUI.Label(new Rect(x, y, w, 20f), session.Status, StatusText);
        y += 22f;
        GUI.Label(new Rect(x, y, w, 18f), "runtime: " + (session.RuntimeReady ? "ready" : "starting"), Text);
        y += 18f;
        GUI.Label(new Rect(x, y, w, 18f), "login code: " + SecretMask.Mask(session.LoginCode), Text);
        y += 18f;
        GUI.Label(new Rect(x, y, w, 18f), $"net status: {session.NetStatus} ({NetStatusName(session.NetStatus)})", Text);
        y += 18f;
        var game = session.Game is { } g ? string.Create(CultureInfo.InvariantCulture, $"#{g.MgId} {g.Name}") : "none";
        GUI.Label(new Rect(x, y, w, 18f), $"game: {game}   debug: {(session.DebugMode ? "on" : "off")}", Text);
        y += 26f;

        GUI.Label(new Rect(x, y, w, 18f), "Games folder: " + Path.GetFileName(session.Settings.GamesFolderPath), Heading);
        y += 20f;
        if (_games.Count == 0)
        {
            GUI.Label(new Rect(x, y, w, 18f), "(no game folders yet)", Small);
            y += 22f;
        }

        for (var i = 0; i < Math.Min(_games.Count, 4); i++)
        {
            if (GUI.Button(new Rect(x, y, w, Row - 4f), (i == _selected ? "> Load " : "Load ") + _games[i]))
            {
                _selected = i;
                LoadSelected(session);
            }

            y += Row;
        }

        y += 4f;
        GUI.Label(new Rect(x, y, w, 18f), "App to game", Heading);
        y += 20f;
        var third = (w - 8f) / 3f;
        if (GUI.Button(new Rect(x, y, third, Row - 4f), "Destroy")) session.DestroyGame();
        if (GUI.Button(new Rect(x + third + 4f, y, third, Row - 4f), "Pause")) session.PauseGame();
        if (GUI.Button(new Rect(x + 2f * (third + 4f), y, third, Row - 4f), "Resume")) session.ResumeGame();
        y += Row;
        var half = (w - 4f) / 2f;
        var next = NextNetStatus(session.NetStatus);
        if (GUI.Button(new Rect(x, y, half, Row - 4f), $"Net status -> {next}")) session.ChangeNetStatus(next);
        if (GUI.Button(new Rect(x + half + 4f, y, half, Row - 4f), "Update code")) session.UpdateLoginCode();
        y += Row;
        var fieldWidth = w - 70f;
        var shown = _editing ? _stateText + "_" : _stateText!;
        if (GUI.Button(new Rect(x, y, fieldWidth, Row - 4f), shown, Field))
        {
            _editing = !_editing;
        }

        if (GUI.Button(new Rect(x + fieldWidth + 4f, y, 66f, Row - 4f), "Send")) SendState(session);
        y += Row + 4f;

        GUI.Label(new Rect(x, y, w, 18f), "Game side (simulated requests)", Heading);
        y += 20f;
        for (var i = 0; i < GameButtons.Length; i++)
        {
            var col = i % 3;
            var rect = new Rect(x + col * (third + 4f), y, third, Row - 4f);
            if (GUI.Button(rect, GameButtons[i].Label, Small))
            {
                session.EnqueueGameRequest(GameRequest.Parse(GameButtons[i].Request, out _)!);
            }

            if (col == 2 || i == GameButtons.Length - 1)
            {
                y += Row;
            }
        }

        y += 6f;
        GUI.Label(new Rect(x, y, w, 18f), "keys: L load  D destroy  P pause  R resume", Small);
        y += 17f;
        GUI.Label(new Rect(x, y, w, 18f), "N net status  U update code  S send state", Small);
    }

    private static void DrawTraffic(HostSession session, Vector2 shake)
    {
        var w = TrafficWidth;
        var x = Screen.width - w - 8f + shake.x;
        var y = 8f + shake.y;
        var h = Screen.height - 16f;
        GUI.DrawRect(new Rect(x, y, w, h), PanelFill);
        x += 10f;
        w -= 20f;
        y += 8f;
        var traffic = session.Traffic;
        GUI.Label(new Rect(x, y, w, 24f), string.Create(CultureInfo.InvariantCulture, $"Traffic ({traffic.Count})"), Title);
        y += 26f;
        GUI.Label(new Rect(x, y, w, 18f), "frame  dir  ctx  state  data", Heading);
        y += 20f;

        const float lineHeight = 17f;
        var fits = (int)((h - (y - 8f - shake.y)) / lineHeight);
        for (var i = Math.Max(0, traffic.Count - fits); i < traffic.Count; i++)
        {
            var e = traffic[i];
            GUI.Label(new Rect(x, y, w, lineHeight), PanelLine(e), StyleOf(e));
            y += lineHeight;
        }
    }

    private static string PanelLine(TrafficEntry e)
    {
        var dir = e.Direction switch
        {
            TrafficDirection.Out => "out ",
            TrafficDirection.In => e.Call == HostCall.GameAnswer ? "ans " : "in  ",
            _ => "cb  ",
        };
        var ctx = e.CtxId is { } id ? "#" + id.ToString(CultureInfo.InvariantCulture) : "#?";
        var kind = e.Call switch
        {
            HostCall.AppAck => "ack ",
            HostCall.GameCallback => "game ",
            _ => string.Empty,
        };
        var ok = e.Success switch
        {
            true => "ok ",
            false => "FAIL ",
            null => string.Empty,
        };
        var player = e.Cmd == "player" ? $"[player {e.Param}] " : string.Empty;
        var text = string.Create(CultureInfo.InvariantCulture, $"{e.Frame,5} {dir}{ctx,-4} {kind}{e.State} {player}{ok}{e.Data}");
        return text.Length > 110 ? text[..110] + "..." : text;
    }

    private static GUIStyle StyleOf(TrafficEntry e) => e.Success == false ? FailLine : e.Direction switch
    {
        TrafficDirection.Out => OutLine,
        TrafficDirection.In => InLine,
        _ => GameLine,
    };

    private void Edit(HostSession session)
    {
        foreach (var c in Input.inputString)
        {
            if (!char.IsControl(c) && !char.IsWhiteSpace(c) && _stateText!.Length < 64)
            {
                _stateText += c;
            }
        }

        if (Input.GetKeyDown(KeyCode.Backspace) && _stateText!.Length > 0)
        {
            _stateText = _stateText[..^1];
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            SendState(session);
            _editing = false;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            _editing = false;
        }
    }

    private void SendState(HostSession session)
    {
        if (!string.IsNullOrEmpty(_stateText))
        {
            session.SendAppCommand(_stateText, session.Settings.CustomStateData);
        }
    }

    private void LoadSelected(HostSession session)
    {
        if (_games.Count == 0)
        {
            return;
        }

        session.LoadGame(Path.Combine(session.Settings.GamesFolderPath, _games[_selected]));
    }

    private static int NextNetStatus(int status) => (status + 1) % 3;

    private static string NetStatusName(int status) => status switch
    {
        0 => "not reachable",
        1 => "carrier data",
        _ => "local network",
    };
}
