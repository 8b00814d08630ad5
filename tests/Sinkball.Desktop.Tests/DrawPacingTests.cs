using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests;

public sealed class DrawPacingTests
{
    // One second of frames at the display's rate; the picture changes on the frames `moves` picks. Returns the frames drawn.
    private static List<int> Run(DrawPacing pacing, int rate, Func<int, bool> moves, bool focused = true, bool minimised = false, double start = 0)
    {
        var drawn = new List<int>();
        ulong digest = 1;
        for (int frame = 0; frame < rate; frame++)
        {
            if (moves(frame)) digest++;
            if (pacing.ShouldDraw(start + frame / (double)rate, digest, 0, focused, minimised)) drawn.Add(frame);
        }
        return drawn;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void In_front_every_frame_that_moves_is_drawn_and_no_other(int rate)
    {
        var pacing = new DrawPacing();
        Assert.True(pacing.ShouldDraw(-1, 1, 0, focused: true, minimised: false));
        // Moving on every third frame, then still for the second half.
        var drawn = Run(pacing, rate, f => f < rate / 2 && f % 3 == 0);
        Assert.Equal(Enumerable.Range(0, rate / 2).Where(f => f % 3 == 0), drawn);
    }

    // A picture moving on every frame in the background is drawn a few times a second, whatever the display's rate
    // and wherever the second starts against the last frame drawn; a still one not at all.
    [Theory]
    [InlineData(30, 0.0)]
    [InlineData(60, 0.0)]
    [InlineData(60, 0.13)]
    [InlineData(60, 0.249)]
    [InlineData(144, 0.07)]
    public void In_the_background_a_moving_picture_is_drawn_a_few_times_a_second_and_a_still_one_never(int rate, double offset)
    {
        var pacing = new DrawPacing();
        Assert.True(pacing.ShouldDraw(offset - 1, 1, 0, focused: true, minimised: false));
        var moving = Run(pacing, rate, _ => true, focused: false, start: offset);
        Assert.InRange(moving.Count, DrawPacing.BackgroundFramesPerSecond - 1, DrawPacing.BackgroundFramesPerSecond + 1);
        for (int i = 1; i < moving.Count; i++)
            Assert.True((moving[i] - moving[i - 1]) / (double)rate >= 1.0 / DrawPacing.BackgroundFramesPerSecond - 1e-9, $"frames {moving[i - 1]} and {moving[i]} drawn too close");
        // The last change is drawn once its turn comes, then nothing while the picture stays.
        var still = Run(pacing, rate, _ => false, focused: false, start: offset + 1);
        Assert.True(still.Count <= 1, $"{still.Count} still frames drawn");
        Assert.Empty(Run(pacing, rate, _ => false, focused: false, start: offset + 2));
    }

    [Fact]
    public void Minimised_nothing_is_drawn_and_the_first_frame_back_is_drawn_even_if_nothing_moved()
    {
        var pacing = new DrawPacing();
        Assert.True(pacing.ShouldDraw(0, 1, 0, focused: true, minimised: false));
        Assert.Empty(Run(pacing, 60, _ => true, focused: false, minimised: true, start: 1));
        // Restored with the picture as it was when it went: drawn at once (the window's contents are gone), then not again.
        Assert.True(pacing.ShouldDraw(2, 1, 0, focused: false, minimised: false));
        Assert.False(pacing.ShouldDraw(2.01, 1, 0, focused: false, minimised: false));
    }

    [Fact]
    public void A_fresh_picture_asked_for_is_drawn_at_once_even_in_the_background_and_a_change_besides_the_scene_counts()
    {
        var pacing = new DrawPacing();
        Assert.True(pacing.ShouldDraw(0, 1, 0, focused: false, minimised: false));
        Assert.False(pacing.ShouldDraw(0.01, 1, 0, focused: false, minimised: false));
        pacing.Invalidate();
        Assert.True(pacing.ShouldDraw(0.02, 1, 0, focused: false, minimised: false));
        // The scene the same, the supersampling or the frame's place in the window not.
        Assert.True(pacing.ShouldDraw(0.5, 1, 7, focused: true, minimised: false));
        Assert.False(pacing.ShouldDraw(0.51, 1, 7, focused: true, minimised: false));
    }
}
