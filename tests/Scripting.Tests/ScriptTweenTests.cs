/*
 * Converts a script callback to a TweenCallback, attaches it to two tweens in a private World,
 * lets one finish and kills the other, then waits for the game to unload. RunScriptTweens keeps
 * the script references in its own frame and returns only the tick count and a weak handle.
 */
using System.Runtime.CompilerServices;
using Orv.Engine;
using Orv.Scripting.Tests.Support;

namespace Orv.Scripting.Tests;

/// <summary>Engine tweens holding script callbacks: they must not keep a game's domain alive once killed.</summary>
public sealed class ScriptTweenTests : IDisposable
{
    private readonly World _world = new("tweens") { RethrowExceptions = true };

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_callback_converted_to_the_tween_callback_runs_on_completion_and_killing_all_lets_the_game_unload()
    {
        var (ticks, handle) = RunScriptTweens();

        Assert.Equal(1, ticks);
        Assert.True(ScriptDomain.WaitForUnload(handle, 10));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private (object? Ticks, WeakReference Handle) RunScriptTweens()
    {
        using var domain = Fixtures.NewGameDomain();
        domain.DelegateShapes.RegisterDelegateConvertor<TweenCallback>(act =>
        {
            var callback = (Action)act;
            return new TweenCallback(() => callback());
        });
        var tick = domain.DelegateShapes.Convert<TweenCallback>((Delegate)domain.Invoke("FixtureGame.Callbacks", "TickCallback", null)!);
        using (_world.Enter())
        {
            Tween.To(() => 0f, _ => { }, 1f, 0.25f).OnComplete(tick);
            Tween.To(() => 0f, _ => { }, 1f, 10f).OnComplete(tick);
        }

        _world.Step(0.25f);
        using (_world.Enter())
        {
            // The 0.25 second tween finished in the single step above, so only the 10 second one
            // is left to kill.
            Assert.Equal(1, Tween.KillAll());
        }

        // 50 steps of 0.25 make 12.5 seconds, past the killed tween's end; had it survived, Ticks
        // would be 2.
        for (var frame = 0; frame < 50; frame++)
        {
            _world.Step(0.25f);
        }

        return (domain.Invoke("FixtureGame.Callbacks", "get_Ticks", null), domain.UnloadHandle);
    }
}
