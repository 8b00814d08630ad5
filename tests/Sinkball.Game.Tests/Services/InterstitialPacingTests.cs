/*
 * Tests the rules that decide whether an interstitial may be shown: a wait for app time before the
 * first one, then enough time or enough finished games since the last. Make builds the rules with
 * limits of 60 s, 60 s and 3 games over a clock the test sets by hand, so exact thresholds can be
 * tried without running a scene. A stored launch key, read at construction, tells a first launch
 * from a later one. The log lines are checked as well, since they show which rule decided.
 */
using Kestrio.Internal.Ads;
using Sinkball.Engine;

namespace Sinkball.Game.Tests.Services;

[Collection("Static")]
public sealed class InterstitialPacingTests
{
    /// <summary>
    /// App time in seconds as the rules see it. They read it through a delegate, so an assignment
    /// takes effect at once.
    /// </summary>
    private float _now;

    public InterstitialPacingTests() => Publisher.ResetEngine();

    private InterstitialAdDisplayConditions Make(bool laterLaunch)
    {
        // Must be written before the constructor runs, because the constructor looks for the key
        // and then writes it itself.
        if (laterLaunch) Prefs.SetInt(InterstitialAdDisplayConditions.PrefsFirstAppLaunch, 0);
        return new InterstitialAdDisplayConditions(60, 60, 3, () => _now);
    }

    [Theory]
    // launch, time of the last dismissal (none: -1), games since, app time now, allowed, the deciding line
    [InlineData("first", -1f, 0, 59.5f, false, "Not showing interstitial (only played 59.5s / 60s before first interstitial).")]
    [InlineData("first", -1f, 10, 59.999996f, false, "Not showing interstitial (only played 59.999996s / 60s before first interstitial).")]
    [InlineData("first", -1f, 0, 60f, true, "Showing first interstitial after 60s / 60s")]
    [InlineData("first", -1f, 0, 75.25f, true, "Showing first interstitial after 75.25s / 60s")]
    [InlineData("later", -1f, 0, 58.999996f, false, "Conditions are not met, not showing an interstitial.")]
    [InlineData("later", -1f, 0, 59f, true, "Time since last interstitial is OK to display a new one.")]
    [InlineData("later", -1f, 2, 10f, false, "Conditions are not met, not showing an interstitial.")]
    [InlineData("later", -1f, 3, 0f, true, "Games played since last interstitial is OK to display a new one.")]
    [InlineData("first", 100f, 2, 159.5f, false, "Conditions are not met, not showing an interstitial.")]
    [InlineData("first", 100f, 0, 160f, true, "Time since last interstitial is OK to display a new one.")]
    [InlineData("first", 100f, 3, 101f, true, "Games played since last interstitial is OK to display a new one.")]
    [InlineData("later", 100f, 4, 170f, true, "Time since last interstitial is OK to display a new one.")]
    public void The_pacing_table(string launch, float dismissedAt, int games, float now, bool allowed, string decidingLine)
    {
        var pacing = Make(launch == "later");
        if (dismissedAt >= 0)
        {
            _now = dismissedAt;
            // Takes the current time as the last dismissal and sets the games to 0, so the games
            // of the case are played after it.
            pacing.InterstitialDisplayed();
        }
        for (int i = 0; i < games; i++) pacing.GamePlayed();
        _now = now;
        Log.ClearCapture();

        // Time is judged before games: with 70 s and 4 games both limits are met, and the time
        // line is the one logged.
        Assert.Equal(allowed, pacing.AreConditionsMet());

        Assert.True(Publisher.Logged("InterstitialAdDisplayConditions", decidingLine), string.Join("\n", Publisher.Lines()));
        bool paced = launch == "later" || dismissedAt >= 0;
        // While waiting for the first interstitial only the decision is logged. Afterwards the
        // elapsed time and the game count are logged too, which makes three lines.
        Assert.Equal(paced ? 3 : 1, Publisher.Lines().Count);
        if (paced)
        {
            // A later launch starts with a last time of -1, not 0. At 59 s of app time the
            // difference is therefore 60 and the ad is allowed, one second before the clock itself
            // reads 60.
            float last = dismissedAt >= 0 ? dismissedAt : -1f;
            Assert.True(Publisher.Logged("InterstitialAdDisplayConditions", "Time since last interstitial ad : " + (now - last) + "s / 60s"));
            Assert.True(Publisher.Logged("InterstitialAdDisplayConditions", "Games played since last interstitial ad : " + games + " / 3"));
        }
    }

    [Fact]
    public void Only_the_presence_of_the_launch_key_counts_and_construction_writes_it_as_zero()
    {
        Assert.False(Prefs.HasKey(InterstitialAdDisplayConditions.PrefsFirstAppLaunch));
        var first = Make(laterLaunch: false);
        Assert.False(first.FirstInterstitialDisplayed);
        Assert.Equal(0, Prefs.GetInt(InterstitialAdDisplayConditions.PrefsFirstAppLaunch, -5));

        // Any stored value marks a later launch. The 42 is not interpreted, and construction
        // overwrites it with 0.
        Prefs.SetInt(InterstitialAdDisplayConditions.PrefsFirstAppLaunch, 42);
        var later = new InterstitialAdDisplayConditions(60, 60, 3, () => _now);
        Assert.True(later.FirstInterstitialDisplayed);
        Assert.Equal(-1f, later.LastInterstitialTime);
        Assert.Equal(0, Prefs.GetInt(InterstitialAdDisplayConditions.PrefsFirstAppLaunch, -5));
    }

    [Fact]
    public void A_dismissal_ends_the_wait_for_the_first_and_restarts_both_counts()
    {
        var pacing = Make(laterLaunch: false);
        pacing.GamePlayed();
        pacing.GamePlayed();
        _now = 61f;
        Assert.True(pacing.AreConditionsMet());

        pacing.InterstitialDisplayed();

        Assert.True(pacing.FirstInterstitialDisplayed);
        Assert.Equal(0, pacing.GamesPlayedSinceLastInterstitial);
        Assert.Equal(61f, pacing.LastInterstitialTime);
        // At the same 61 s the elapsed time is now 0 and the games are 0, so neither limit is met.
        Assert.False(pacing.AreConditionsMet());
    }

    [Fact]
    public void The_default_conditions_read_as_their_text_and_use_the_scene_unscaled_time()
    {
        Assert.Equal("Interstitial display conditions = 60s before the first interstitial, 60s OR 3 max games between two interstitial ads.",
            new InterstitialAdDisplayConditions().ToString());

        var (scene, host) = Publisher.NewScene();
        scene.Time.TimeScale = 0f; // a paused game still counts app time
        var pacing = new InterstitialAdDisplayConditions();
        host.RunSeconds(30f);
        pacing.InterstitialDisplayed();
        // No step lies between the dismissal and this read, so the two times match exactly. The
        // range below allows for the rounding of 30 s to whole steps.
        Assert.Equal(scene.Time.UnscaledNow, pacing.LastInterstitialTime);
        Assert.InRange(pacing.LastInterstitialTime, 29.9f, 30.1f);
    }
}
