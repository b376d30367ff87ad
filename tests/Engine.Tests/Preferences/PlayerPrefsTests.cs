/*
 * Exercises the static PlayerPrefs store against a real file in a temporary folder. The
 * constructor points the store at that file, and a test then sets values, calls Save and calls
 * UseFile on the same path again, which drops what is in memory and makes the next read come from
 * disk. Whatever is still there after that was truly written. Problems with the file are expected
 * as warnings in the log held by the engine state scope, not as exceptions.
 */
using Orv.Engine.Tests.Logging;
using Orv.TestSupport.Files;

namespace Orv.Engine.Tests.Preferences;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly EngineStateScope _state = new();
    private readonly TempFolder _temp = new();

    public PlayerPrefsTests()
    {
        PrefsFile = _temp.File("prefs.json");
        PlayerPrefs.UseFile(PrefsFile);
    }

    private string PrefsFile { get; }

    public void Dispose()
    {
        _state.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Saved_values_survive_a_reload_and_unsaved_ones_do_not()
    {
        // The quotes and the non-ASCII letter would come back changed if the text were not escaped
        // and encoded properly on its way through the file.
        PlayerPrefs.SetString("name", "Zoë \"the\" player");
        PlayerPrefs.SetInt("level", -12);
        PlayerPrefs.SetFloat("volume", 0.1f);
        // JSON has no number literal for infinity, so this value survives only if the store writes
        // it in some other form.
        PlayerPrefs.SetFloat("odd", float.NegativeInfinity);
        PlayerPrefs.Save();
        PlayerPrefs.SetString("unsaved", "lost");

        // Naming the same path again works as a reload: "unsaved", set after Save, existed only in
        // memory and is lost here.
        PlayerPrefs.UseFile(PrefsFile);

        Assert.Equal("Zoë \"the\" player", PlayerPrefs.GetString("name"));
        Assert.Equal(-12, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("odd"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
        Assert.Equal("fallback", PlayerPrefs.GetString("unsaved", "fallback"));
        Assert.Empty(_state.Log.Messages);
    }

    [Fact]
    public void A_key_holds_one_type_and_other_getters_return_their_default()
    {
        PlayerPrefs.SetString("k", "text");
        // The key holds a string, so the int getter returns the default it was given, 5, and
        // neither converts the text nor throws.
        Assert.Equal(5, PlayerPrefs.GetInt("k", 5));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("k", 1.5f));

        // Setting an int under the same key must also remove the string, in memory and in the
        // file; otherwise GetString would still find "text" after the reload.
        PlayerPrefs.SetInt("k", 3);
        PlayerPrefs.Save();
        PlayerPrefs.UseFile(PrefsFile);

        Assert.Equal(3, PlayerPrefs.GetInt("k"));
        Assert.Equal("none", PlayerPrefs.GetString("k", "none"));
    }

    [Fact]
    public void Deletions_are_saved_too()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.SetString("c", "3");
        PlayerPrefs.Save();

        PlayerPrefs.DeleteKey("a");
        PlayerPrefs.Save();
        PlayerPrefs.UseFile(PrefsFile);
        Assert.Equal((false, true, true), (PlayerPrefs.HasKey("a"), PlayerPrefs.HasKey("b"), PlayerPrefs.HasKey("c")));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.UseFile(PrefsFile);
        Assert.False(PlayerPrefs.HasKey("b") || PlayerPrefs.HasKey("c"));
    }

    [Fact]
    public void Saving_leaves_only_the_file_behind()
    {
        PlayerPrefs.SetString("k", "v");
        PlayerPrefs.Save();
        // The second save meets an existing file, so replacing it is covered as well as creating
        // it.
        PlayerPrefs.SetString("k", "w");
        PlayerPrefs.Save();

        Assert.Equal([PrefsFile], Directory.GetFiles(_temp.Path));
    }

    [Fact]
    public void A_temp_file_left_by_an_interrupted_save_neither_corrupts_nor_survives()
    {
        PlayerPrefs.SetString("k", "saved");
        PlayerPrefs.Save();
        // Plants JSON cut off in the middle next to the good file. Loading must ignore it, and the
        // next save must get past it and leave no such file behind.
        File.WriteAllText(PrefsFile + ".tmp", "{\"strings\":{\"k\":\"half-writ");

        PlayerPrefs.UseFile(PrefsFile);
        Assert.Equal("saved", PlayerPrefs.GetString("k"));

        PlayerPrefs.SetString("k", "again");
        PlayerPrefs.Save();
        PlayerPrefs.UseFile(PrefsFile);

        Assert.Equal("again", PlayerPrefs.GetString("k"));
        Assert.Equal([PrefsFile], Directory.GetFiles(_temp.Path));
        Assert.Empty(_state.Log.Messages);
    }

    /// <summary>
    /// Two kinds of damage: text that is no JSON at all, and valid JSON of the wrong shape, such as
    /// an array as the root, a string or 1.5 where an int belongs, or an array in place of the map
    /// of strings.
    /// </summary>
    public static TheoryData<string> CorruptContents => new()
    {
        "{",
        "not json at all",
        "[]",
        "{\"ints\":{\"a\":\"x\"}}",
        "{\"ints\":{\"a\":1.5}}",
        "{\"strings\":[]}",
        "\u0000\u0001\u0002binary",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_corrupt_file_is_reported_once_read_as_empty_and_replaced_on_save(string content)
    {
        // The constructor has already called UseFile, yet this content is still seen: the file is
        // read at the first access, not when the path is set.
        File.WriteAllText(PrefsFile, content);

        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal("d", PlayerPrefs.GetString("a", "d"));
        Assert.Equal(0, PlayerPrefs.GetInt("a"));

        // Three reads came before this, but the failed load is reported once and not once per
        // getter.
        var warning = Assert.Single(_state.Log.Entries);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains(PrefsFile, warning.Message);
        Assert.DoesNotContain('\n', warning.Message);

        PlayerPrefs.SetInt("a", 4);
        PlayerPrefs.Save();
        PlayerPrefs.UseFile(PrefsFile);
        Assert.Equal(4, PlayerPrefs.GetInt("a"));
        // Still the one warning from before: the save replaced the corrupt content, so the reload
        // had nothing to report.
        Assert.Single(_state.Log.Entries);
    }

    [Fact]
    public void A_save_that_cannot_write_is_a_warning_not_a_crash()
    {
        // A path that runs through a plain file can't be created as a folder, which makes the save
        // fail without relying on permissions.
        File.WriteAllText(_temp.File("blocker"), "a file where a folder should be");
        var impossible = Path.Combine(_temp.File("blocker"), "prefs.json");
        PlayerPrefs.UseFile(impossible);

        PlayerPrefs.SetString("k", "v");
        PlayerPrefs.Save();

        Assert.Contains(impossible, Assert.Single(_state.Log.Lines(LogType.Warning)));
        // A failed save costs nothing in memory; the value stays readable.
        Assert.Equal("v", PlayerPrefs.GetString("k"));
    }

    [Fact]
    public void The_default_file_lives_in_the_persistent_data_folder()
    {
        var data = Path.Combine(_temp.Path, "data");
        // The constructor chose an explicit file, which has to be forgotten before the default
        // path can apply. Nothing in the test creates the "data" folder, so it must come into
        // being on the way to the save.
        PlayerPrefs.ResetForTests();
        Application.persistentDataPath = data;

        PlayerPrefs.SetInt("x", 1);
        PlayerPrefs.Save();

        Assert.Equal(Path.Combine(data, "prefs.json"), PlayerPrefs.FilePath);
        Assert.True(File.Exists(PlayerPrefs.FilePath));
    }

    [Fact]
    public void Quitting_saves_pending_changes()
    {
        var order = new List<string>();
        // The handler sets a value while the event is being raised, so the automatic save has to
        // come after the handlers or "last" would be missing from the file.
        Application.quitting += () =>
        {
            order.Add("quitting");
            PlayerPrefs.SetString("last", "set while quitting");
        };
        PlayerPrefs.SetInt("score", 10);

        Application.Quit();
        Application.RaiseQuitting();

        // The test never calls Save itself, so what this reload finds was written by quitting.
        PlayerPrefs.UseFile(PrefsFile);
        Assert.Equal(10, PlayerPrefs.GetInt("score"));
        Assert.Equal("set while quitting", PlayerPrefs.GetString("last"));
        Assert.Equal(["quitting"], order);
    }
}
