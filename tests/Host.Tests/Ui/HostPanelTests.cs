using System.Text.Json;
using Orv.Engine;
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
        new ScriptedInput().PressKey(key, frame: 2).AttachTo(h.Panels);

        h.Step(3);

        Assert.Equal([state], h.Calls(HostCall.AppCommand).Select(e => e.State));
    }

    [Fact]
    public void A_game_folder_button_loads_that_folder()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "alpha"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "beta"));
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
        Assert.Contains(h.Calls(HostCall.GameCallback), e => e.State == "login" && e.Success == true);
    }

    private static void Click(HostHarness h, string caption) => h.ClickPanel(caption);
}
