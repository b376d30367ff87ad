/*
 * Checks tweens through a world's frames: a tween belongs to the world that is entered when
 * Tween.To is called, and it moves only when that world steps. Tests therefore enter the world
 * just to create the tween and call Step outside that scope. Exceptions are rethrown by default,
 * so a broken callback fails its test; the test about failing callbacks turns this off.
 */
namespace Orv.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly World _world = new("tweens") { RethrowExceptions = true };

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// InOutQuad is 2p² in the first half, so 0.25 gives 0.125, and 1 - 2(1 - p)² in the second, so
    /// 0.75 gives 0.875. The last two rows pass 2 and -1, which are clamped to 1 and 0 before the
    /// curve applies.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0f, 0f)]
    [InlineData(Ease.InOutQuad, 1f, 1f)]
    [InlineData(Ease.OutQuad, 2f, 1f)]
    [InlineData(Ease.InQuad, -1f, 0f)]
    public void Eases_map_progress_onto_the_curve_and_clamp_it(Ease ease, float progress, float expected)
        => Assert.Equal(expected, Tweener.Evaluate(ease, progress), 5);

    [Fact]
    public void A_float_tween_moves_by_game_time_from_its_current_value_and_completes_once_on_the_end_value()
    {
        var value = 2f;
        var completions = 0;
        using (_world.Enter())
        {
            Tween.To(() => value, v => value = v, 6f, 1f).OnComplete(() => completions++);
        }

        // Going from 2 to 6 in one second moves 1 per 0.25 step. Two extra frames follow the end,
        // to show that the value stays at 6 and the completion callback does not run again.
        var seen = new List<float>();
        for (var frame = 0; frame < 6; frame++)
        {
            _world.Step(0.25f);
            seen.Add(value);
        }

        Assert.Equal([3f, 4f, 5f, 6f, 6f, 6f], seen);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(0.5f, 0.125f)]
    [InlineData(0f, 0f)]
    public void Progress_follows_the_scaled_frame_delta(float timeScale, float expected)
    {
        var value = 0f;
        // The step is multiplied by the time scale: 0.25 at scale 0.5 advances a one-second tween
        // by 0.125, and scale 0 holds it still.
        _world.Clock.timeScale = timeScale;
        using (_world.Enter())
        {
            Tween.To(() => value, v => value = v, 1f, 1f);
        }

        _world.Step(0.25f);

        Assert.Equal(expected, value, 5);
    }

    [Fact]
    public void A_vector_tween_follows_its_ease()
    {
        var position = new Vector3(0f, 0f, 0f);
        using (_world.Enter())
        {
            Tween.To(() => position, p => position = p, new Vector3(4f, 8f, -4f), 2f).SetEase(Ease.InOutQuad);
        }

        // Two steps make 0.5 of 2 seconds, so progress is 0.25 and the ease gives 0.125; an eighth
        // of (4, 8, -4) is (0.5, 1, -0.5).
        _world.Step(0.25f);
        _world.Step(0.25f);

        Assert.True(position == new Vector3(0.5f, 1f, -0.5f), position.ToString());
    }

    [Fact]
    public void A_tween_started_during_a_frame_first_moves_in_the_next_frame()
    {
        var value = 0f;
        var started = false;
        // The handler runs inside Step and creates its tween without entering the world
        // explicitly. The flag limits it to one tween, as the event fires again on the second
        // step.
        _world.FrameStarting += () =>
        {
            if (!started)
            {
                started = true;
                Tween.To(() => value, v => value = v, 1f, 1f);
            }
        };

        _world.Step(0.25f);
        var afterFirst = value;
        _world.Step(0.25f);

        Assert.Equal((0f, 0.25f), (afterFirst, value));
    }

    public static TheoryData<bool, float, int> Kills => new()
    {
        { false, 0.25f, 0 },
        { true, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void Killing_stops_the_tween_and_completes_it_only_when_asked(bool complete, float finalValue, int completions)
    {
        var value = 0f;
        var calls = 0;
        Tweener tween;
        using (_world.Enter())
        {
            tween = Tween.To(() => value, v => value = v, 1f, 1f).OnComplete(() => calls++);
        }

        _world.Step(0.25f);
        // The second Kill must change nothing: with complete set, the callback count stays at 1.
        // The step afterwards shows that a killed tween no longer writes its value.
        tween.Kill(complete);
        tween.Kill(complete);
        _world.Step(0.25f);

        Assert.Equal((finalValue, completions, complete, false), (value, calls, tween.IsComplete, tween.IsActive));
    }

    [Fact]
    public void A_zero_duration_tween_lands_on_its_end_at_the_first_frame_and_a_negative_one_is_refused()
    {
        var value = 0f;
        using (_world.Enter())
        {
            Tween.To(() => value, v => value = v, 3f, 0f);
            // The negative duration is refused by Tween.To itself, before any frame runs.
            Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => value, v => value = v, 3f, -1f));
        }

        _world.Step(0.01f);

        Assert.Equal(3f, value);
    }

    [Fact]
    public void Worlds_keep_their_own_tweens()
    {
        using var other = new World("other");
        var value = 0f;
        using (_world.Enter())
        {
            Tween.To(() => value, v => value = v, 1f, 1f);
        }

        other.Step(0.25f);
        using (other.Enter())
        {
            Assert.Equal(0, Tween.ActiveCount);
        }

        Assert.Equal(0f, value);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        _world.RethrowExceptions = false;
        using var log = MemoryLogSink.Install();
        var value = 0f;
        using (_world.Enter())
        {
            // This tween ends on the first step and throws there. The other one must still reach
            // 0.5 after two steps, so it loses neither the frame of the failure nor the next.
            Tween.To(() => 0f, _ => { }, 1f, 0.25f).OnComplete(() => throw new InvalidOperationException("tween callback broke"));
            Tween.To(() => value, v => value = v, 1f, 1f);
        }

        _world.Step(0.25f);
        _world.Step(0.25f);

        Assert.True(log.Contains(LogType.Exception, "tween callback broke"));
        Assert.Equal(0.5f, value);
    }
}
