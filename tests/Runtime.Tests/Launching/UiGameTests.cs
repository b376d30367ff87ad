using System.Runtime.CompilerServices;
using Orv.Engine;

namespace Orv.Runtime.Tests.Launching;

using Orv.Engine.Hosting;
using Orv.OrvMGSDK;

/// <summary>A game that built a UI in its Main (a button listener, a pointer-handling behaviour, a text and a text
/// element of its own left tracked for font rebuilds) still unloads after its destroy.</summary>
public sealed class UiGameTests
{
    private const int MaxCollections = 10;
    private static readonly Vector2 Centre = new(640, 360);

    // Frames the game runs before the destroy, and whether the test clicks its button first.
    public static TheoryData<string, int, bool> Moments => new()
    {
        { "destroy in the frame of the load", 0, false },
        { "destroy a few frames after a click", 3, true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_game_with_a_ui_is_collected_after_its_destroy(string what, int framesBefore, bool click)
    {
        using var h = new LaunchHarness();
        var input = new ScriptedInput();
        input.AttachTo(h.World);
        string dir = h.Dirs.WithGameAssembly("uigame", "UiGame");

        h.Load(dir);
        Assert.Contains("UiGame Main", h.Log.Messages);
        if (click)
        {
            // The frame count still names the frame just run. The button was added before the pad: its click runs first.
            int next = Time.frameCount + 1;
            input.MoveMouse(Window(Centre), next).Click(Window(Centre), next + 1);
            h.Step(3);
            Assert.Equal(["UiGame pad down", "UiGame pad up", "UiGame click 1", "UiGame pad click"],
                h.Log.Messages.Where(m => m.StartsWith("UiGame", StringComparison.Ordinal) && m != "UiGame Main"));
        }
        h.Step(framesBefore);

        h.Destroy(dir);
        int teardownEnd = h.Log.Messages.Count;
        h.Step(3);

        Assert.Contains("UiGame Quit", h.Log.Messages);
        // The game loaded no bundle, so the unload of its resources reports that it had none.
        Assert.Equal(["[Resource]ResourceManager::UnLoadAll(),dont have mgID:7"], h.Errors);
        Assert.DoesNotContain(h.Log.Messages.Skip(teardownEnd), m => m.StartsWith("UiGame", StringComparison.Ordinal));
        Assert.True(DomainCollected(), what + ": the destroyed game's domain is still alive");
        Assert.True(LaunchHarness.Launcher.CheckDisposedDomain(MaxCollections));
        Assert.DoesNotContain(h.Log.Messages, m => m.StartsWith("script domain not collected:", StringComparison.Ordinal));
    }

    private static Vector2 Window(Vector2 screen) => new(screen.x, Screen.height - screen.y);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool DomainCollected() => ILRuntimeGameLauncher.IsDisposedDomainCollected(MaxCollections);
}
