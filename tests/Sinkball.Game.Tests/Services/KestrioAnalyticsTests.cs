/*
 * Drives the static calls of KestrioSauce and KestrioAnalytics and reads back the events they
 * leave behind, through the Publisher helper. The constructor gives each test a reset engine, a
 * scene and started local clients; tests about uninitialised clients reset once more and leave the
 * clients unstarted. Events are read as JSON from memory, or from a file once
 * LocalServices.Configure has named one. A game start raises the stored game count and sends a
 * progression event, and the finish sends a second one plus the count and any milestone, so the
 * order of start and finish matters.
 */
using System.Text.Json;
using KestrioInternal;
using Kestrio.Internal.Ads;
using Sinkball.Engine;
using Sinkball.Game.Services;

namespace Sinkball.Game.Tests.Services;

/// <summary>
/// Clients, preferences, recorded events and log are static. Test classes in one xUnit collection
/// do not run in parallel, so another class here cannot reset them in mid-test.
/// </summary>
[Collection("Static")]
public sealed class KestrioAnalyticsTests
{
    private readonly Scene _scene;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so game counts and events do
    /// not carry over between rows.
    /// </summary>
    public KestrioAnalyticsTests()
    {
        Publisher.ResetEngine();
        (_scene, _) = Publisher.NewScene();
        Publisher.StartLocalClients(_scene);
    }

    /// <summary>
    /// Flattens each progression event to "status progression01 progression02", for example "Start
    /// Game level_001", so that one list comparison checks content, number and order together.
    /// </summary>
    private static List<string> Progressions() =>
        Publisher.Events("analytics", "progression")
            .Select(e => $"{e.GetProperty("status").GetString()} {e.GetProperty("progression01").GetString()} {e.GetProperty("progression02").GetString()}")
            .ToList();

    /// <summary>
    /// Three digits is a minimum width, not a limit: 7 becomes level_007, while 1000 keeps its four
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(1, "level_001")]
    [InlineData(7, "level_007")]
    [InlineData(25, "level_025")]
    [InlineData(999, "level_999")]
    [InlineData(1000, "level_1000")]
    [InlineData(1234, "level_1234")]
    public void Levels_are_written_zero_padded_to_three_digits(int level, string name)
    {
        KestrioSauce.OnGameStarted(level);
        Assert.Equal([$"Start Game {name}"], Progressions());
    }

    [Fact]
    public void The_first_game_ever_counts_one_and_sends_no_milestone()
    {
        KestrioSauce.OnGameStarted(1);
        // The count is already 1 before the game is finished, which shows that the start raises
        // it.
        Assert.Equal(1, Prefs.GetInt("game_count"));
        KestrioSauce.OnGameFinished(1, true);

        Assert.Equal(["Start Game level_001", "Complete Game level_001"], Progressions());
        // Assert.Single also proves that no GamesPlayed event was sent beside GameCount.
        var design = Assert.Single(Publisher.Events("analytics", "design"));
        Assert.Equal("GameCount", design.GetProperty("name").GetString());
        Assert.Equal(1f, design.GetProperty("value").GetSingle());
        Assert.Empty(Publisher.SocialNames());
    }

    /// <summary>
    /// Two starts and one finish leave the count at 2. The finish therefore reports the milestone
    /// for 2, although one of those games was abandoned and the other lost.
    /// </summary>
    [Fact]
    public void A_lost_game_is_a_fail_and_a_game_never_finished_still_counts_toward_the_next()
    {
        KestrioSauce.OnGameStarted(4); // abandoned
        KestrioSauce.OnGameStarted(4);
        KestrioSauce.OnGameFinished(4, false);

        Assert.Equal(["Start Game level_004", "Start Game level_004", "Fail Game level_004"], Progressions());
        Assert.Equal(["GameCount", "GamesPlayed:2"], Publisher.DesignNames());
        Assert.Equal(["Game Played 2"], Publisher.SocialNames());
        Assert.Equal(2, KestrioDataManager.GameCounut);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(100, true)]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void Milestones_are_sent_at_2_5_10_100_and_1000_games(int count, bool milestone)
    {
        // The start adds one to the stored count, so it is set one lower: for the row 5 it goes
        // from 4 to 5 before the finish looks for a milestone.
        KestrioDataManager.GameCounut = count - 1;
        KestrioSauce.OnGameStarted(1);
        KestrioSauce.OnGameFinished(1, true);

        Assert.Equal(milestone ? ["GameCount", "GamesPlayed:" + count] : ["GameCount"], Publisher.DesignNames());
        Assert.Equal(milestone ? ["Game Played " + count] : [], Publisher.SocialNames());
        // GameCount is sent before the milestone event, so index 0 holds the count in both cases.
        Assert.Equal(count, Publisher.Events("analytics", "design")[0].GetProperty("value").GetSingle());
        // Comparing with the flag checks both directions: the line must be logged at a milestone
        // and must be missing otherwise.
        Assert.Equal(milestone, Publisher.Logged("KestrioAnalytics", "Sending " + count + "_games_played event to Analytics."));
        // The parameters must be present as an empty object, since GetProperty throws when the
        // name is missing.
        if (milestone) Assert.Empty(Publisher.Events("social", "app_event")[0].GetProperty("parameters").EnumerateObject());
    }

    /// <summary>
    /// The two services word a failure differently, "Fail" and "Failure". A banner has no format
    /// name here: the design name drops that segment, while the social name keeps its separating
    /// space and starts with a blank.
    /// </summary>
    [Theory]
    [InlineData(AdUnitType.RewardedVideo, true, "Ads:RewardedVideo:Success", "RewardedVideo Success")]
    [InlineData(AdUnitType.RewardedVideo, false, "Ads:RewardedVideo:Fail", "RewardedVideo Failure")]
    [InlineData(AdUnitType.Interstitial, true, "Ads:Interstitial:Success", "Interstitial Success")]
    [InlineData(AdUnitType.Interstitial, false, "Ads:Interstitial:Fail", "Interstitial Failure")]
    [InlineData(AdUnitType.Banner, true, "Ads:Success", " Success")]
    public void Ad_events_are_named_after_the_format_and_the_outcome(AdUnitType type, bool success, string design, string social)
    {
        KestrioAnalytics.analyticsAds("SkipLevel", type, success);

        Assert.Equal([design], Publisher.DesignNames());
        var e = Assert.Single(Publisher.Events("social", "app_event"));
        Assert.Equal(social, e.GetProperty("name").GetString());
        // Comparing the raw text pins the key, the quoting and the absence of any further
        // parameter.
        Assert.Equal("""{"Placement":"SkipLevel"}""", e.GetProperty("parameters").GetRawText());
        Assert.True(Publisher.Logged("KestrioAnalytics", "SendDesignEvent : " + design));
        Assert.Contains(Publisher.Lines(), l => l.EndsWith($"TrackCustomEvent : EventName : {social} : Eventkey : Placement : EventValue : SkipLevel"));
    }

    [Theory]
    [InlineData(RewardVideoPlacement.FreeGetCoin, "FreeGetCoin")]
    [InlineData(RewardVideoPlacement.SkipLevel, "SkipLevel")]
    public void Placements_are_reported_by_their_names(RewardVideoPlacement placement, string name)
    {
        KestrioAnalytics.OnRvShown(placement);
        KestrioAnalytics.OnFsShown(InterstitialAdPlacement.None, true);

        // The two calls use different placement enums, and the list order shows that their events
        // are recorded in call order.
        Assert.Equal([name, "None"], Publisher.Events("social", "app_event").Select(e => e.GetProperty("parameters").GetProperty("Placement").GetString()));
    }

    [Fact]
    public void TrackCustomEvent_sends_a_design_event_and_an_app_event_with_its_parameters()
    {
        // Mixed value types show that numbers and booleans stay bare in the JSON and are not
        // turned into strings.
        KestrioSauce.TrackCustomEvent("shop_opened", new Dictionary<string, object> { ["coins"] = 150, ["skin"] = "Classic", ["rare"] = true });

        Assert.Equal(["shop_opened"], Publisher.DesignNames());
        var e = Assert.Single(Publisher.Events("social", "app_event"));
        Assert.Equal("""{"coins":150,"skin":"Classic","rare":true}""", e.GetProperty("parameters").GetRawText());
        // The property must be left out altogether; one written as null would still be found and
        // fail this.
        Assert.False(e.TryGetProperty("valueToSum", out _));
        Assert.Contains(Publisher.Lines(), l => l.EndsWith("TrackCustomEvent : EventName : shop_opened : Eventkey : coins : EventValue : 150"));
    }

    [Fact]
    public void Social_events_are_dropped_while_the_social_client_is_not_initialised()
    {
        // The constructor has already started the clients, so a second reset is needed to get back
        // to an uninitialised social client.
        Publisher.ResetEngine();
        var (scene, _) = Publisher.NewScene();
        Assert.False(SocialClient.IsInitialized);

        KestrioAnalytics.analyticsAds("None", AdUnitType.Interstitial, true);
        // Null parameters have to be accepted without an exception.
        KestrioSauce.TrackCustomEvent("custom", null);

        Assert.Empty(Publisher.Events("social", "app_event"));
        // The log line is written even though the event itself is dropped.
        Assert.Contains(Publisher.Lines(), l => l.EndsWith("Eventkey : Placement : EventValue : None"));
    }

    [Fact]
    public void Events_go_one_JSON_object_a_line_to_the_configured_file_created_for_this_user_only()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sinkball-events-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "events.jsonl");
            // Configured after the constructor's start-up, so the file receives what the three
            // calls below send.
            LocalServices.Configure(path);

            KestrioSauce.OnGameStarted(12);
            KestrioSauce.OnGameFinished(12, true);
            KestrioAnalytics.OnRvShown(RewardVideoPlacement.SkipLevel);

            var lines = File.ReadAllLines(path);
            // With a file configured, events go there and not also into the in-memory list.
            Assert.Empty(LocalServices.RecordedLines);
            var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Five lines are expected: start, completion, GameCount, then the design and social
            // events of the ad. A count of 1 is no milestone, so the finish adds nothing more.
            Assert.Equal(
                ["analytics progression", "analytics progression", "analytics design", "analytics design", "social app_event"],
                events.Select(e => e.GetProperty("service").GetString() + " " + e.GetProperty("kind").GetString()));
            Assert.All(events, e => Assert.True(DateTimeOffset.TryParse(e.GetProperty("time").GetString(), out _)));
            Assert.Equal("level_012", events[0].GetProperty("progression02").GetString());
            // Unix file modes are not supported on Windows, where GetUnixFileMode throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // File and log are searched together, so a key leaking into either one fails the test.
            string all = File.ReadAllText(path) + string.Join("\n", Publisher.Lines());
            Assert.DoesNotContain("test-game-key", all);
            Assert.DoesNotContain("test-secret-key", all);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_events_file_that_cannot_be_written_drops_its_lines_with_one_warning()
    {
        // The folder in this path is never created, so opening the file fails.
        string path = Path.Combine(Path.GetTempPath(), "sinkball-missing-" + Guid.NewGuid().ToString("N"), "events.jsonl");
        LocalServices.Configure(path);

        KestrioSauce.OnGameStarted(1);
        KestrioSauce.OnGameStarted(2);

        // Nothing piles up in memory for the rest of the run.
        Assert.Empty(LocalServices.RecordedLines);
        // Two starts lose two lines but must give a single warning.
        Assert.Single(Publisher.Lines(LogLevel.Warning), l => l.Contains("cannot write " + path));
    }

    [Fact]
    public void The_events_file_rotates_at_ten_megabytes_keeping_the_previous_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sinkball-events-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "events.jsonl");
            // The file holds 10,485,660 characters and a newline, 10,485,661 bytes in all. That is
            // 99 below the limit, so the first event no longer fits.
            File.WriteAllText(path, new string('x', 10 * 1024 * 1024 - 100) + "\n");
            LocalServices.Configure(path);

            KestrioSauce.OnGameStarted(1); // about 200 bytes: past 10 MB, so it starts a new file
            KestrioSauce.OnGameStarted(2);

            // The old file keeps its exact size, which proves that it was moved before the event
            // was written and not after.
            Assert.Equal(10 * 1024 * 1024 - 99, new FileInfo(path + ".1").Length);
            // The line of x characters is not JSON, so parsing each line also shows that no old
            // content came along.
            Assert.All(File.ReadAllLines(path), l => JsonDocument.Parse(l));
            Assert.Equal(2, File.ReadAllLines(path).Length); // one progression event per start
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Analytics_events_before_the_client_is_initialised_are_not_recorded()
    {
        // Undoes the client start of the constructor; a new scene alone does not initialise
        // analytics.
        Publisher.ResetEngine();
        Publisher.NewScene();

        KestrioSauce.OnGameStarted(1);
        KestrioSauce.OnGameFinished(1, true);

        Assert.Empty(LocalServices.RecordedLines);
        // The game count is kept apart from the client and still rises when the events are
        // dropped.
        Assert.Equal(1, KestrioDataManager.GameCounut);
        // Start and finish together attempt several events, yet the warning is given once.
        Assert.Single(Publisher.Lines(LogLevel.Warning), l => l.Contains("Analytics: the client is not initialised"));
    }
}
