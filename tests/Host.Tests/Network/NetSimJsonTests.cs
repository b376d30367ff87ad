/*
 * Checks how network conditions are read from a file named on the command line, from a set of user
 * presets and from the host's settings file. NetSimJson.Resolve, NetSimJson.ReadPresets and
 * HostSettings.Load share one contract: a result with a null error, or a null result with an error
 * text. The tests check both halves, and match the errors by the part that tells the user what to
 * change.
 */
using System.Text.Json;
using Orv.Host.Network;
using Orv.Networking.Simulation;
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Network;

/// <summary>--net-sim's presets and files, and the settings' own presets: what is taken, and one line for what is not.</summary>
public sealed class NetSimJsonTests
{
    /// <summary>
    /// The numbers are inbound delay, inbound loss and outbound delay. "both" fills the two
    /// directions alike, so 40 appears twice in the first row; whatever is left out stays 0, as the
    /// loss in the second row and the whole of the third show.
    /// </summary>
    [Theory]
    [InlineData("""{"both": {"delayMs": 40, "lossPercent": 2}}""", 40, 2, 40)]
    [InlineData("""{"inbound": {"delayMs": 10}, "outbound": {"delayMs": 70, "burstPercent": 1, "burstLength": 5}}""", 10, 0, 70)]
    [InlineData("""{}""", 0, 0, 0)]
    public void A_conditions_file_is_read_inbound_and_outbound_apart(string json, double inDelay, double inLoss, double outDelay)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "office.json");
        File.WriteAllText(path, json);

        // The preset dictionary is empty, so the result must come from the file. Its name is the
        // file name without the extension: office.json gives "office".
        var conditions = NetSimJson.Resolve(path, new Dictionary<string, NetworkConditions>(), out var error);

        Assert.Null(error);
        Assert.Equal("office", conditions!.Name);
        Assert.Equal((inDelay, inLoss, outDelay), (conditions.Inbound.DelayMs, conditions.Inbound.LossPercent, conditions.Outbound.DelayMs));
    }

    /// <summary>
    /// Each row breaks one rule: value type, known keys at both levels, "both" not combined with a
    /// single direction, the percentage range, whole burst lengths, an object at the root, and
    /// complete JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"both": {"delayMs": "40"}}""", "\"delayMs\" must be a number")]
    [InlineData("""{"both": {"latency": 40}}""", "unknown key \"latency\"")]
    [InlineData("""{"both": {}, "inbound": {}}""", "not all three")]
    [InlineData("""{"up": {}}""", "unknown key \"up\"")]
    [InlineData("""{"both": {"lossPercent": 150}}""", "percentages from 0 to 100")]
    [InlineData("""{"both": {"burstLength": 2.5}}""", "whole number")]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    [InlineData("""{"both": """, "not valid JSON")]
    public void A_bad_conditions_file_gives_one_line_naming_the_file(string json, string reason)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "bad.json");
        File.WriteAllText(path, json);

        Assert.Null(NetSimJson.Resolve(path, new Dictionary<string, NetworkConditions>(), out var error));
        Assert.Contains(reason, error);
        Assert.StartsWith("--net-sim: " + path, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void Presets_resolve_by_name_built_in_first_then_the_settings_own_and_an_unknown_name_lists_them()
    {
        using var doc = JsonDocument.Parse("""{"Office Wi-Fi": {"both": {"delayMs": 4}}}""");
        var user = NetSimJson.ReadPresets(doc.RootElement, out var error)!;
        Assert.Null(error);

        // The lookup forgives differences in spelling: "poor mobile" finds the preset listed as
        // poor-mobile, and "office-wifi" finds the user's "Office Wi-Fi". Assert.Same shows that
        // the shared built-in instance is returned.
        Assert.Same(NetworkPresets.PoorMobile, NetSimJson.Resolve("poor mobile", user, out _));
        Assert.Equal(4, NetSimJson.Resolve("office-wifi", user, out _)!.Outbound.DelayMs);
        Assert.Null(NetSimJson.Resolve("dial-up", user, out error));
        Assert.Equal("--net-sim: 'dial-up' is no preset (wired, good-wifi, 4g, poor-mobile, satellite, office-wifi) and no file", error);

        // The body is empty and therefore valid, so only the name can be refused. "Satellite"
        // clashes with the built-in satellite despite its capital letter.
        using var clash = JsonDocument.Parse("""{"Satellite": {}}""");
        Assert.Null(NetSimJson.ReadPresets(clash.RootElement, out error));
        Assert.Contains("a built-in preset's name", error);
    }

    [Fact]
    public void The_settings_file_carries_user_presets_and_refuses_bad_ones_with_its_line()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "host.json");
        File.WriteAllText(path, """{"netPresets": {"lab": {"outbound": {"delayMs": 25, "duplicatePercent": 1}}}}""");
        var settings = HostSettings.Load(path, mustExist: true, new List<string>(), out var error);
        Assert.Null(error);
        Assert.Equal(25, settings!.NetPresets["lab"].Outbound.DelayMs);
        Assert.True(settings.NetPresets["lab"].Inbound.IsNone);

        // The same file is overwritten and loaded again. The error leads from the settings key
        // through the preset name to the direction, so the user can find the bad value among
        // several presets.
        File.WriteAllText(path, """{"netPresets": {"lab": {"outbound": {"delayMs": -5}}}}""");
        Assert.Null(HostSettings.Load(path, mustExist: true, new List<string>(), out error));
        Assert.Contains("\"netPresets\": 'lab': outbound: delay and jitter", error);
    }
}
