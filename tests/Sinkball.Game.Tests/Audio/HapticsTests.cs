/*
 * Checks that haptic requests reach the right device service, and only while the setting is on.
 * Setup builds an AudioScene with the setting stored, then installs a recording Java bridge, a
 * recording impact feedback and the platform to imitate. Requests go through the manager's Taptic
 * or straight to Vibration, and the tests read back the recorded calls. The last test counts
 * impulses while a real level is played.
 */
using HollamerNS;
using Sinkball.Engine;

[Collection("Static")]
public sealed class HapticsTests
{
    private static (AudioScene scene, RecordingVibratorBridge java, RecordingImpactFeedback impacts) Setup(DevicePlatform platform, bool hapticsOn)
    {
        // The scene comes first because its constructor resets the engine state. The recorders and
        // the platform are static too and are set after that reset, so they are the ones in use
        // during the test.
        var a = new AudioScene(p => p.SetInt("Taptic", hapticsOn ? 1 : 0));
        var java = new RecordingVibratorBridge();
        var impacts = new RecordingImpactFeedback();
        JavaBridge.Current = java;
        ImpactFeedback.Current = impacts;
        AppPlatform.Current = platform;
        return (a, java, impacts);
    }

    [Theory]
    [InlineData(DevicePlatform.Android, true, new[] { "vibrate(20L)" }, new ImpactLevel[0])]
    [InlineData(DevicePlatform.Android, false, new string[0], new ImpactLevel[0])]
    [InlineData(DevicePlatform.IPhone, true, new string[0], new[] { ImpactLevel.Medium })]
    [InlineData(DevicePlatform.IPhone, false, new string[0], new ImpactLevel[0])]
    [InlineData(DevicePlatform.Other, true, new string[0], new ImpactLevel[0])] // the desktop
    [InlineData(DevicePlatform.Other, false, new string[0], new ImpactLevel[0])]
    public void One_haptic_request_on_each_platform(DevicePlatform platform, bool hapticsOn, string[] vibrator, ImpactLevel[] impacts)
    {
        var (a, java, feedback) = Setup(platform, hapticsOn);
        a.Manager.Taptic(ImpactLevel.Medium);
        Assert.Equal(vibrator, java.VibratorCalls);
        Assert.Equal(impacts, feedback.Impacts);
        if (platform != DevicePlatform.Android) Assert.Empty(java.Calls); // the Java side is not even opened
    }

    [Fact]
    public void The_first_vibration_finds_the_vibrator_through_the_activity_and_later_ones_reuse_it()
    {
        var (a, java, _) = Setup(DevicePlatform.Android, hapticsOn: true);
        a.Manager.Taptic(ImpactLevel.Medium);
        a.Manager.Taptic(ImpactLevel.Heavy); // the strength does not matter to the vibrator

        // The class, the activity and the vibrator are looked up once, before the first impulse.
        // The second request adds only its own vibrate call, with the same 20 ms despite the
        // stronger level.
        Assert.Equal(
        [
            "open " + Vibration.PlayerClassName,
            $"static {Vibration.PlayerClassName}.currentActivity -> activity",
            "call activity.getSystemService(\"vibrator\") -> vibrator",
            "call vibrator.vibrate(20L)",
            "call vibrator.vibrate(20L)",
        ], java.Calls);
        Assert.Equal(20, Vibration.VibrateTime);
    }

    [Fact]
    public void Switching_vibration_off_stops_the_impulses_and_on_again_gives_one_at_once()
    {
        var (a, java, _) = Setup(DevicePlatform.Android, hapticsOn: true);

        // What the vibration button does: toggle, then one medium impulse.
        a.Manager.SetTaptic();
        a.Manager.Taptic(ImpactLevel.Medium);
        Assert.Empty(java.VibratorCalls);
        Assert.Equal(0, Prefs.GetInt("Taptic", -1));

        a.Manager.SetTaptic();
        a.Manager.Taptic(ImpactLevel.Medium);
        // Just one call: the impulse asked for while haptics were off was dropped, not kept for
        // later.
        Assert.Equal(["vibrate(20L)"], java.VibratorCalls);
        Assert.Equal(1, Prefs.GetInt("Taptic", -1));
    }

    [Fact]
    public void Patterns_and_lengths_respect_the_setting_and_cancel_does_not_need_to()
    {
        var (a, java, _) = Setup(DevicePlatform.Android, hapticsOn: true);
        Vibration.Vibrate([0L, 30L, 50L, 30L], -1);
        Vibration.Vibrate(45L);
        a.Manager.SetTaptic(); // off
        // With the setting off, this pattern and the two calls after it are dropped without an
        // error. Cancel still goes through, so a vibration already running can be stopped.
        Vibration.Vibrate([0L, 30L], 0);
        Vibration.Vibrate(45L);
        Vibration.Vibrate();
        Vibration.Cancel();

        Assert.Equal(["vibrate([0,30,50,30], -1)", "vibrate(45L)", "cancel()"], java.VibratorCalls);
        Assert.True(Vibration.HasVibrator());
        Assert.True(Vibration.isAndroid());
    }

    [Fact]
    public void A_failing_Java_call_reaches_the_caller_and_the_next_use_sets_up_again()
    {
        var (a, java, _) = Setup(DevicePlatform.Android, hapticsOn: true);
        // Makes the lookup fail after the class has been opened but before a vibrator is found.
        java.ThrowOn.Add("getSystemService");
        var e = Assert.Throws<InvalidOperationException>(() => a.Manager.Taptic(ImpactLevel.Medium));
        Assert.Contains("getSystemService failed", e.Message);
        Assert.Empty(java.VibratorCalls);

        java.ThrowOn.Clear();
        // The failed lookup must not be remembered as done: this call repeats it and reaches the
        // vibrator, while the class is not opened a second time.
        a.Manager.Taptic(ImpactLevel.Medium);
        Assert.Equal(["vibrate(20L)"], java.VibratorCalls);
        Assert.Single(java.Calls, c => c.StartsWith("open ", StringComparison.Ordinal)); // the class handle was kept
    }

    [Theory]
    [InlineData(DevicePlatform.Android, true)]
    [InlineData(DevicePlatform.Android, false)]
    [InlineData(DevicePlatform.Other, true)]
    public void Every_ball_that_drops_into_a_hole_asks_for_one_impulse(DevicePlatform platform, bool hapticsOn)
    {
        var prefs = new MemoryPreferences();
        // Written before the harness is built, which is handed this store.
        prefs.SetInt("Taptic", hapticsOn ? 1 : 0);
        var h = new GameHarness(startLevel: 1, prefs: prefs);
        var java = new RecordingVibratorBridge();
        JavaBridge.Current = java;
        AppPlatform.Current = platform;

        h.TapLauncher(0);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed));

        // One impulse per ball only when the platform is Android and the setting is on; otherwise
        // none.
        int expected = platform == DevicePlatform.Android && hapticsOn ? h.Model.TotalBallCount : 0;
        // Without this, a level with no balls would make the expected count 0 and the Android case
        // would pass with nothing tested.
        Assert.True(h.Model.TotalBallCount > 0);
        Assert.Equal(expected, java.VibratorCalls.Count(c => c == "vibrate(20L)"));
    }
}
