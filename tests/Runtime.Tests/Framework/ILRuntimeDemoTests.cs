/*
 * Runs ILRuntimeDemo in a launch harness, once with its assembly and symbols in the packaged
 * folder and once with that folder empty. Application.streamingAssetsPath is static, so each test
 * points it at a unique temporary folder and Dispose restores it.
 */
using Orv.Engine;
using Orv.Engine.Hosting;
using Orv.Runtime.Tests.Launching;

namespace Orv.Runtime.Tests.Framework;

public sealed class ILRuntimeDemoTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orv-demo-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, before the constructor body redirects the path.
    /// </summary>
    private readonly string previous = Application.streamingAssetsPath;

    public ILRuntimeDemoTests()
    {
        Directory.CreateDirectory(folder);
        Application.streamingAssetsPath = folder;
    }

    public void Dispose()
    {
        Application.streamingAssetsPath = previous;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_demo_loads_its_assembly_from_the_packaged_folder_and_runs_the_test_on_its_object()
    {
        using var h = new LaunchHarness(withEntry: false);
        // The fixture is copied under the file name the demo requests, not its own.
        File.Copy(GameDirs.Fixture("HotFixClasses", "HotFixClasses.dll"), Path.Combine(folder, "HotFix_Project.dll"));
        File.Copy(GameDirs.Fixture("HotFixClasses", "HotFixClasses.pdb"), Path.Combine(folder, "HotFix_Project.pdb"));
        var demo = new GameObject("demo host");
        demo.AddComponent<ILRuntimeDemo>();

        // The new object name is the only sign that the loaded code ran on this object.
        Assert.True(new HeadlessRunner(h.World).RunUntil(() => demo.name == "demo ran", 1_000_000));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Without_the_files_the_demo_logs_each_request_error_and_the_build_hint_and_goes_on()
    {
        using var h = new LaunchHarness(withEntry: false);
        var demo = new GameObject("demo host");
        demo.AddComponent<ILRuntimeDemo>();

        // Stops at the third error: one for each file, then the hint.
        new HeadlessRunner(h.World).RunUntil(() => h.Errors.Length >= 3, 1_000_000);

        Assert.Equal(3, h.Errors.Length);
        Assert.Contains("HotFix_Project.dll", h.Errors[0]);
        Assert.Contains("HotFix_Project.pdb", h.Errors[1]);
        Assert.Equal(ILRuntimeDemo.kLoadHint, h.Errors[2]);
        Assert.Equal("demo host", demo.name);
        Orv.Engine.Object.Destroy(demo);
        h.Step();
    }
}
