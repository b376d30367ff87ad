/*
 * Fixes the JSON text of the records exchanged with the host app, in both directions. Writing is
 * compared as exact strings, so key names, key order and the absence of whitespace are part of the
 * contract. Reading goes through the FromJson methods and covers missing, unknown, null and
 * differently cased keys. A payload is nested as a string inside data_json, which means it is
 * serialized twice on the way out and parsed twice on the way in.
 */
namespace Orv.Runtime.Tests.Sdk;

using Orv.OrvMGSDK;

public sealed class ProtocolRecordTests
{
    /// <summary>
    /// Rows hold a function so that building and serializing happen inside the test. Null texts are
    /// written as "" and not as null or left out, as the rows without values, path or name show;
    /// numbers are written as given, including negative ones and long.MaxValue.
    /// </summary>
    public static TheoryData<string, Func<string>, string> WrittenRecords => new()
    {
        { "load", () => new LoadGameModel(5, 4, "/g/a").ToJson(), "{\"mgId\":5,\"unityFrameworkType\":4,\"gamePath\":\"/g/a\"}" },
        { "destroy", () => new DestroyGameModel(-9, 1, "").ToJson(), "{\"mgId\":-9,\"unityFrameworkType\":1,\"gamePath\":\"\"}" },
        { "answer", () => new GameCustomCommandCallbackModel(3, true, "m2as-login", "x").ToJson(), "{\"ctx_id\":3,\"is_success\":true,\"state\":\"m2as-login\",\"data_json\":\"x\"}" },
        { "command", () => new AppCustomCommandEventModel(long.MaxValue, "s", "d").ToJson(), "{\"ctx_id\":9223372036854775807,\"state\":\"s\",\"data_json\":\"d\"}" },
        { "command without values", () => new AppCustomCommandEventModel(0, null!, null!).ToJson(), "{\"ctx_id\":0,\"state\":\"\",\"data_json\":\"\"}" },
        { "load without path", () => new LoadGameModel(1, 4, null!).ToJson(), "{\"mgId\":1,\"unityFrameworkType\":4,\"gamePath\":\"\"}" },
        { "result", () => new DataJsonModel().ToJson(), "{\"ret_code\":0,\"ret_msg\":\"\"}" },
        { "set debug", () => new OrvFSTMG.SetDebugModel(false).ToJson(), "{\"debug\":false}" },
        { "vibrate", () => new OrvFSTMG.VibrateModel(-30).ToJson(), "{\"milliseconds\":-30}" },
        { "get state", () => new OrvFSTMG.GetStateModel("volume").ToJson(), "{\"state\":\"volume\"}" },
        { "get state without name", () => new OrvFSTMG.GetStateModel(null).ToJson(), "{\"state\":\"\"}" },
    };

    [Theory]
    [MemberData(nameof(WrittenRecords))]
    public void Record_is_written_compact_in_member_order(string record, Func<string> write, string json)
    {
        // The name just labels the case in the test output; the discard marks the parameter as
        // used.
        _ = record;
        Assert.Equal(json, write());
    }

    [Fact]
    public void Payload_travels_as_an_escaped_string_and_reads_back_unescaped()
    {
        // Quotes and backslashes in the path get escaped here, and again when this text becomes a
        // member of the outer record.
        string payload = new LoadGameModel(42, 4, "/games/\"quoted\" \\ path").ToJson();
        string outer = new AppCustomCommandEventModel(1, SdkHarness.LoadState, payload).ToJson();

        // An opening brace right after the key would mean the payload had been embedded as an
        // object instead of a string.
        Assert.DoesNotContain("\"data_json\":{", outer, StringComparison.Ordinal);
        AppCustomCommandEventModel? read = AppCustomCommandEventModel.FromJson(outer);
        Assert.NotNull(read);
        Assert.Equal(payload, read.DataJson);
        // The second parse removes the inner level of escaping and brings back the path as it was
        // first given.
        LoadGameModel? load = LoadGameModel.FromJson(read.DataJson);
        Assert.NotNull(load);
        Assert.Equal("/games/\"quoted\" \\ path", load.GamePath);
    }

    [Fact]
    public void Inbound_escaped_object_is_the_member_text()
    {
        GameCustomCommandCallbackModel? read = GameCustomCommandCallbackModel.FromJson(
            "{\"data_json\":\"{\\\"w\\\":1080,\\\"tag\\\":\\\"\\u4e2d\\\"}\",\"ctx_id\":12,\"is_success\":true}");

        Assert.NotNull(read);
        Assert.Equal("{\"w\":1080,\"tag\":\"中\"}", read.DataJson);
        Assert.Equal(12, read.CtxId);
        Assert.True(read.IsSuccess);
        // The input has no state key, so the member stays empty and is not null.
        Assert.Equal("", read.State);
    }

    /// <summary>
    /// The first row hides a ctx_id of 9 in a nested object, which must not be taken for the
    /// top-level 5. The second adds keys that differ in case or spelling after the real ones, so
    /// case-insensitive matching would let 6 overwrite 5. It also lacks is_success, which then
    /// reads as false.
    /// </summary>
    [Theory]
    [InlineData("{\"extra\":{\"ctx_id\":9},\"data_json\":\"d\",\"list\":[1,\"x\",null],\"state\":\"s\",\"ctx_id\":5,\"is_success\":false}")]
    [InlineData("{\"ctx_id\":5,\"state\":\"s\",\"data_json\":\"d\",\"CTX_ID\":6,\"State\":\"t\",\"dataJson\":\"e\"}")]
    public void Inbound_command_reads_its_own_keys_and_ignores_the_rest(string json)
    {
        AppCustomCommandEventModel? command = AppCustomCommandEventModel.FromJson(json);
        GameCustomCommandCallbackModel? answer = GameCustomCommandCallbackModel.FromJson(json);

        Assert.NotNull(command);
        Assert.NotNull(answer);
        Assert.Equal((5L, "s", "d"), (command.CtxId, command.State, command.DataJson));
        Assert.Equal((5L, false, "s", "d"), (answer.CtxId, answer.IsSuccess, answer.State, answer.DataJson));
    }

    /// <summary>
    /// Columns after the JSON are the expected mgId, unityFrameworkType and gamePath. The type
    /// falls back to 1 when absent, so "{}" reads as 0, 1 and "".
    /// </summary>
    public static TheoryData<string, long, int, string> LoadPayloads => new()
    {
        // absent keys keep the declared values
        { "{}", 0, 1, "" },
        { "{\"mgId\":3}", 3, 1, "" },
        // unknown keys, nested or not, are ignored; key order does not matter
        { "{\"gamePath\":\"p\",\"extra\":{\"a\":[1,2,{}]},\"mgId\":9,\"unityFrameworkType\":4,\"x\":null}", 9, 4, "p" },
        // a JSON null is no value
        { "{\"mgId\":1,\"gamePath\":null}", 1, 1, "" },
    };

    [Theory]
    [MemberData(nameof(LoadPayloads))]
    public void Load_and_destroy_payloads_read_by_key(string json, long mgId, int frameworkType, string gamePath)
    {
        // Both records are read from the same text because they share keys and defaults.
        LoadGameModel? load = LoadGameModel.FromJson(json);
        DestroyGameModel? destroy = DestroyGameModel.FromJson(json);

        Assert.NotNull(load);
        Assert.NotNull(destroy);
        Assert.Equal((mgId, frameworkType, gamePath), (load.MgId, load.UnityFrameworkType, load.GamePath));
        Assert.Equal((mgId, frameworkType, gamePath), (destroy.MgId, destroy.UnityFrameworkType, destroy.GamePath));
    }

    [Fact]
    public void Null_state_and_payload_of_a_command_read_as_empty_texts()
    {
        AppCustomCommandEventModel? read = AppCustomCommandEventModel.FromJson("{\"ctx_id\":4,\"state\":null,\"data_json\":null}");

        Assert.NotNull(read);
        Assert.Equal((4L, "", ""), (read.CtxId, read.State, read.DataJson));
        // Writing the record again yields empty strings, so a null received is not passed on as
        // null.
        Assert.Equal("{\"ctx_id\":4,\"state\":\"\",\"data_json\":\"\"}", read.ToJson());
    }
}
