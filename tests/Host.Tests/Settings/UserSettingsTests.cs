/*
 * Covers the life of the window settings file: reading it, clamping its values, saving it and
 * finding its path. UserSettings.Load returns usable settings whatever the file holds and reports
 * trouble through its warning, which stays null when there is none. Settings are compared by
 * value, so a fresh UserSettings stands for the defaults. WithSize clamps before Save writes, and
 * what was saved must load back equal.
 */
using Orv.TestSupport.Files;

namespace Orv.Host.Tests.Settings;

/// <summary>The user's window settings: read forgivingly (the window must open), kept in bounds, written whole.</summary>
public sealed class UserSettingsTests
{
    /// <summary>
    /// The defaults are 1280 by 720 with the panels shown. A whole number out of bounds is clamped,
    /// so 99999999 becomes MaxSide, while 1e400 counts as a wrong value and gives the default 1280
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("""{"windowWidth":1000,"windowHeight":600,"panelsShown":false}""", 1000, 600, false, false)]
    // Missing keys keep their defaults; unknown keys are ignored.
    [InlineData("""{"windowWidth":900,"theme":"dark"}""", 900, 720, true, false)]
    // Out of bounds: kept to a size a window can come back at.
    [InlineData("""{"windowWidth":5,"windowHeight":99999999}""", UserSettings.MinWidth, UserSettings.MaxSide, true, false)]
    [InlineData("""{"windowWidth":-3000,"windowHeight":0}""", UserSettings.MinWidth, UserSettings.MinHeight, true, false)]
    // Wrong types fall back, one key at a time.
    [InlineData("""{"windowWidth":"wide","windowHeight":1.5,"panelsShown":"yes"}""", 1280, 720, true, false)]
    [InlineData("""{"windowWidth":1e400}""", 1280, 720, true, false)]
    // A broken file: the defaults and one warning.
    [InlineData("""{"windowWidth":1000""", 1280, 720, true, true)]
    [InlineData("""[1000,600]""", 1280, 720, true, true)]
    [InlineData("", 1280, 720, true, true)]
    public void A_settings_file_is_read_with_every_value_in_bounds(string json, int width, int height, bool panels, bool warns)
    {
        using var dir = new TempFolder();
        var path = dir.Write(UserSettings.FileName, json);

        var settings = UserSettings.Load(path, out var warning);

        Assert.Equal((width, height, panels), (settings.WindowWidth, settings.WindowHeight, settings.PanelsShown));
        Assert.Equal(warns, warning != null);
        if (warning != null)
        {
            Assert.StartsWith(path + ": ", warning);
            Assert.DoesNotContain('\n', warning);
        }
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_silently_and_a_huge_one_is_refused()
    {
        using var dir = new TempFolder();
        Assert.Equal(new UserSettings(), UserSettings.Load(Path.Combine(dir.Path, "none.json"), out var none));
        Assert.Null(none);

        // The padding is only spaces, so the text is still valid JSON with a width of 1000.
        // Getting the defaults back shows that the size alone had it refused.
        var huge = dir.Write("huge.json", "{\"windowWidth\":1000," + new string(' ', 200_000) + "}");
        Assert.Equal(new UserSettings(), UserSettings.Load(huge, out var warning));
        Assert.Contains("larger than", warning);
    }

    [Fact]
    public void Saved_settings_read_back_the_same_replace_the_old_file_whole_and_leave_no_temporary_file()
    {
        using var dir = new TempFolder();
        // Neither folder exists yet, so Save has to create both.
        var path = Path.Combine(dir.Path, "new", "folder", UserSettings.FileName);
        var first = new UserSettings().WithSize(1111, 555) with { PanelsShown = false };

        first.Save(path);
        Assert.Equal(first, UserSettings.Load(path, out _));

        // The old content is far longer than the new. Had Save written over its start only, the
        // leftover x characters would break the JSON and the load below would warn.
        File.WriteAllText(path, new string('x', 10_000));
        // Both sides are out of bounds, one below and one above: 100 is raised to MinWidth and
        // 100,000 lowered to MaxSide, before anything is saved.
        var second = first.WithSize(100, 100_000);
        second.Save(path);

        Assert.Equal((UserSettings.MinWidth, UserSettings.MaxSide), (second.WindowWidth, second.WindowHeight));
        Assert.Equal(second, UserSettings.Load(path, out var warning));
        Assert.Null(warning);
        Assert.Equal([UserSettings.FileName], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void The_file_is_the_users_own_unless_the_environment_names_another()
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block even when an assertion fails.
        var before = Environment.GetEnvironmentVariable(UserSettings.PathVariable);
        try
        {
            // Setting null removes the variable, which brings out the path in the user's own
            // application data folder.
            Environment.SetEnvironmentVariable(UserSettings.PathVariable, null);
            var own = UserSettings.DefaultPath;
            Assert.EndsWith(Path.Combine("orv-host", UserSettings.FileName), own);
            Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), own);

            Environment.SetEnvironmentVariable(UserSettings.PathVariable, "elsewhere/user.json");
            // A relative path is made absolute against the current directory.
            Assert.Equal(Path.GetFullPath("elsewhere/user.json"), UserSettings.DefaultPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(UserSettings.PathVariable, before);
        }
    }
}
