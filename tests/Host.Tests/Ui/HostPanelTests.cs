/*
 * Checks that the host's buttons and keyboard shortcuts turn into the right app commands, and that
 * a game's own keys do not. Each test builds a HostHarness, which holds two worlds, World for the
 * game and Panels for the host's controls, then clicks a caption or attaches scripted keys and
 * steps frames. Results are read from the session's recorded calls. A first Step is needed before
 * a click, as captions can be found only once the panels are drawn.
 */
using System.Text.Json;
using Orv.Engine;
using Orv.Host.Tests.Games;
using Orv.Engine.Hosting;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Ui;

public sealed class HostPanelTests
{
    [Theory]
    [InlineData("Pause", "a2ms-notify-pause-game")]
    [InlineData("Resume", "a2ms-notify-resume-game")]
    [InlineData("Destroy", "a2ms-notify-destroy-game")]
    [InlineData("Net status -> 0", "a2ms-notify-net-status")]
    [InlineData("Update code", "a2ms-update-code")]
    [InlineData("Send", "a2ms-host-theme-changed")]
    public void Each_button_sends_its_app_command_which_is_acknowledged(string caption, string state)
    {
        using var h = new HostHarness();
        h.Step();

        Click(h, caption);

        // Exactly one command may be sent per click. Its context id must come back in the
        // acknowledgement, which is how the two are paired.
        var sent = Assert.Single(h.Calls(HostCall.AppCommand));
        Assert.Equal(state, sent.State);
        var ack = Assert.Single(h.Calls(HostCall.AppAck));
        Assert.Equal((sent.CtxId, state), (ack.CtxId, ack.State));
    }

    [Theory]
    [InlineData(KeyCode.P, "a2ms-notify-pause-game")]
    [InlineData(KeyCode.R, "a2ms-notify-resume-game")]
    [InlineData(KeyCode.D, "a2ms-notify-destroy-game")]
    [InlineData(KeyCode.N, "a2ms-notify-net-status")]
    [InlineData(KeyCode.U, "a2ms-update-code")]
    [InlineData(KeyCode.S, "a2ms-host-theme-changed")]
    public void Each_key_sends_its_app_command(KeyCode key, string state)
    {
        using var h = new HostHarness();
        h.Step();
        // Control is held for frames 2 and 3 while the letter goes down in frame 2. The single
        // expected command shows that holding the modifier does not repeat it.
        new ScriptedInput().PressKey(KeyCode.LeftControl, frame: 2, frames: 2).PressKey(key, frame: 2).AttachTo(h.Panels);

        h.Step(3);

        Assert.Equal([state], h.Calls(HostCall.AppCommand).Select(e => e.State));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_reading_plain_letters_keeps_running_whether_or_not_the_panels_show(bool panelsShown)
    {
        using var h = new HostHarness();
        h.View.PanelsShown = panelsShown;
        h.Session.LoadGame(SampleGameTests.HelloGame);
        h.Step(10);
        Assert.NotNull(h.Find("HelloGame Box"));
        var walker = WasdWalker.AddTo(h.World);
        // Loading the game has sent commands already, so only the change from here on counts.
        var sent = h.Calls(HostCall.AppCommand).Count();

        // The window gives both worlds the same keys: the game reads them, the host's shortcuts must not.
        var frame = h.World.Clock.frameCount + 1;
        var keys = new ScriptedInput();
        foreach (var (key, i) in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.L, KeyCode.P, KeyCode.R, KeyCode.N, KeyCode.U }.Select((k, i) => (k, i)))
        {
            // One key goes down every second frame, so presses do not overlap. The ninth falls 16
            // frames after the first, well within the 24 steps below.
            keys.PressKey(key, frame + 2 * i);
        }

        keys.AttachTo(h.World);
        keys.AttachTo(h.Panels);
        h.Step(24);

        // Four steps prove that the game's world did receive the keys; without this, the unchanged
        // command count would prove nothing.
        Assert.Equal(4, walker.Steps);
        Assert.Equal(sent, h.Calls(HostCall.AppCommand).Count());
        Assert.NotNull(h.Find("HelloGame Box"));
        Assert.Equal("#1 HelloGame", $"#{h.Session.Game!.MgId} {h.Session.Game.Name}");
    }

    /// <summary>Stands in for a game's player: one step per W, A, S or D pressed.</summary>
    private sealed class WasdWalker : Behaviour
    {
        public int Steps { get; private set; }

        public static WasdWalker AddTo(World world)
        {
            // The object is created while the game's world is entered, so that it belongs there
            // and its Update reads that world's input.
            using (world.Enter())
            {
                return new GameObject("Walker").AddComponent<WasdWalker>();
            }
        }

        protected override void Update()
        {
            foreach (var key in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D })
            {
                // GetKeyDown is true only in the frame the key goes down, so a held key counts as
                // one step.
                if (Input.GetKeyDown(key)) Steps++;
            }
        }
    }

    [Fact]
    public void A_game_folder_button_loads_that_folder()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "alpha"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "beta"));
        // GamesFolder "." is taken relative to BaseDirectory, so the temp folder's subfolders
        // become the load buttons. They can stay empty because only the command sent is checked.
        using var h = new HostHarness(new HostSettings { BaseDirectory = dir.Path, GamesFolder = "." });
        h.Step();

        Click(h, "Load beta");

        var load = JsonDocument.Parse(Assert.Single(h.Calls(HostCall.AppCommand)).Data).RootElement;
        Assert.Equal(Path.Combine(dir.Path, "beta"), load.GetProperty("gamePath").GetString());
        Assert.Equal(4, load.GetProperty("unityFrameworkType").GetInt32());
    }

    [Fact]
    public void A_simulated_game_request_button_makes_the_request_and_gets_the_answer()
    {
        using var h = new HostHarness();
        h.LoadGame();

        Click(h, "login");

        Assert.Contains(h.Calls(HostCall.GameCommand), e => e.State == "m2as-login");
        // The same request appears under two names: m2as-login on the way out and login on the
        // callback. Success may be null, which the comparison treats as a failure.
        Assert.Contains(h.Calls(HostCall.GameCallback), e => e.State == "login" && e.Success == true);
    }

    private static void Click(HostHarness h, string caption) => h.ClickPanel(caption);
}
