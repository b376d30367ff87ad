/*
 * Checks that GameBuild.Shorten trims a build error line for display: the bracketed project file
 * at the end goes, and so does the project folder at the start of the path. A path outside that
 * folder stays whole, and a line with neither is unchanged.
 */
using Orv.Host.Modes;

namespace Orv.Host.Tests.Modes;

public sealed class GameBuildTests
{
    [Theory]
    [InlineData("/g/MyGame/Painter.cs(30,8): error CS1002: ; expected [/g/MyGame/MyGame.csproj]", "Painter.cs(30,8): error CS1002: ; expected")]
    [InlineData("/g/MyGame/Sub/A.cs(1,1): error CS0103: The name 'x' does not exist [/g/MyGame/MyGame.csproj]", "Sub/A.cs(1,1): error CS0103: The name 'x' does not exist")]
    [InlineData("/elsewhere/B.cs(2,3): error CS1001: x [/g/MyGame/MyGame.csproj]", "/elsewhere/B.cs(2,3): error CS1001: x")]
    [InlineData("MSBUILD : error MSB1009: Project file does not exist.", "MSBUILD : error MSB1009: Project file does not exist.")]
    public void Error_lines_are_shown_relative_to_the_project_without_the_project_file(string line, string shown) =>
        Assert.Equal(shown, GameBuild.Shorten(line, "/g/MyGame/"));
}
