/*
 * Exercises Messages, which takes an object name, a method name and a string from whichever thread
 * calls Post and delivers them when the host steps a frame. Tests build named objects carrying a
 * Receiver, post to them, call Host.Step and compare what the Receiver recorded. Each record holds
 * the argument, the thread and the frame number, so order, thread and timing can be checked
 * together. Failed deliveries are looked for in the captured log, not as exceptions from Step.
 */
namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class MessagesTests : SceneTest
{
    /// <summary>
    /// Its handlers are found by the name given to Post, so renaming one breaks the tests that
    /// spell it as a string.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<(string arg, int thread, int frame)> Got = new();
        public string Prefix = "";

        public void OnAdLoaded(string arg) => Got.Add((Prefix + arg, Environment.CurrentManagedThreadId, Time.FrameCount));

        /// <summary>
        /// Private on purpose: delivery must find handlers whatever their access level.
        /// </summary>
        private void OnRewardGranted(string arg) => Got.Add(("reward:" + arg, Environment.CurrentManagedThreadId, Time.FrameCount));

        public void Fails(string arg) => throw new InvalidOperationException("handler failed: " + arg);

        /// <summary>
        /// Takes an int, so a string message cannot fit it. If it were called anyway, the extra
        /// entry in Got would show.
        /// </summary>
        public void WrongShape(int n) => Got.Add(($"int {n}", 0, 0));
    }

    private Receiver MakeReceiver(string name, string prefix = "")
    {
        var r = Make(name).AddComponent<Receiver>();
        r.Prefix = prefix;
        return r;
    }

    [Fact]
    public void AMessageIsDeliveredAtTheStartOfTheNextFrameOnTheFramesThread()
    {
        var receiver = MakeReceiver("Bridge");
        Host.Step();
        int frameThread = Environment.CurrentManagedThreadId;

        // Join guarantees that the post has finished before the assertions, so an empty Got means
        // the message is waiting, not that it was never sent.
        var poster = new Thread(() => Messages.Post("Bridge", "OnAdLoaded", "banner"));
        poster.Start();
        poster.Join();
        Assert.Empty(receiver.Got);
        Assert.Equal(1, Messages.Pending);

        Host.Step();

        // The first Step was frame 1, so delivery falls in frame 2, on the thread that called Step
        // and not on the poster's.
        Assert.Equal([("banner", frameThread, 2)], receiver.Got);
        Assert.Equal(0, Messages.Pending);
    }

    [Fact]
    public void MessagesArriveInOrderAndReachPrivateHandlers()
    {
        var receiver = MakeReceiver("Bridge");
        Messages.Post("Bridge", "OnAdLoaded", "1");
        Messages.Post("Bridge", "OnRewardGranted", "coins");
        Messages.Post("Bridge", "OnAdLoaded", "2");
        // A null argument does not stop delivery: the handler still runs and records an empty
        // string.
        Messages.Post("Bridge", "OnAdLoaded", null!);
        Host.Step();
        Assert.Equal(["1", "reward:coins", "2", ""], receiver.Got.Select(g => g.arg));
    }

    [Fact]
    public void ManyThreadsPostingAtOnceLoseNothingAndKeepEachThreadsOrder()
    {
        const int threads = 4, perThread = 500;
        var receiver = MakeReceiver("Bridge");
        int frameThread = Environment.CurrentManagedThreadId;
        // The barrier counts the four posters and this thread, so posting starts only once all
        // five have arrived and overlaps with the frames below.
        using var go = new Barrier(threads + 1);
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < perThread; i++) Messages.Post("Bridge", "OnAdLoaded", $"{t}:{i}");
        })).ToList();
        posters.ForEach(p => p.Start());
        go.SignalAndWait();

        // Frames run while the posters are still posting.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (receiver.Got.Count < threads * perThread && DateTime.UtcNow < deadline) Host.Step();
        posters.ForEach(p => p.Join());
        // One more frame after the joins delivers whatever was posted late, and would also reveal
        // a message delivered twice, since the count must be exactly 2000.
        Host.Step();

        Assert.Equal(threads * perThread, receiver.Got.Count);
        Assert.All(receiver.Got, g => Assert.Equal(frameThread, g.thread));
        for (int t = 0; t < threads; t++)
        {
            // Lines of different threads may interleave freely. Only the numbers of one thread,
            // picked by the part before the colon, must run from 0 to 499.
            var mine = receiver.Got.Select(g => g.arg.Split(':')).Where(p => p[0] == t.ToString()).Select(p => int.Parse(p[1])).ToList();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
    }

    [Fact]
    public void TheMessageGoesToTheFirstActiveObjectOfThatName()
    {
        // The hidden object is created first, so it would take the message if inactive objects
        // were not skipped.
        var hidden = MakeReceiver("Bridge", "hidden:");
        hidden.GameObject.SetActive(false);
        var first = MakeReceiver("Bridge", "first:");
        var second = MakeReceiver("Bridge", "second:");

        Messages.Post("Bridge", "OnAdLoaded", "x");
        Host.Step();

        Assert.Empty(hidden.Got);
        Assert.Equal(["first:x"], first.Got.Select(g => g.arg));
        Assert.Empty(second.Got);
    }

    [Fact]
    public void AMessageToANestedObjectIsFoundByName()
    {
        var parent = Make("Services");
        var receiver = Make("Ads", default, parent.Transform).AddComponent<Receiver>();
        Messages.Post("Ads", "OnAdLoaded", "deep");
        Host.Step();
        Assert.Equal(["deep"], receiver.Got.Select(g => g.arg));
    }

    /// <summary>
    /// The three cases are an unknown object, an unknown method and a method with the wrong
    /// parameter type. Each must name both target and method in one warning and leave the next
    /// message unharmed.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnAdLoaded")]
    [InlineData("Bridge", "NoSuchMethod")]
    [InlineData("Bridge", "WrongShape")]
    public void AnUndeliverableMessageLogsAWarningAndTheFrameGoesOn(string target, string method)
    {
        var receiver = MakeReceiver("Bridge");
        Messages.Post(target, method, "arg");
        Messages.Post("Bridge", "OnAdLoaded", "after");

        Host.Step();

        var warning = Assert.Single(Warnings());
        Assert.Contains(method, warning.Text);
        Assert.Contains(target, warning.Text);
        Assert.Equal(["after"], receiver.Got.Select(g => g.arg));
    }

    [Fact]
    public void AFailingHandlerIsLoggedAsAnErrorAndLaterMessagesStillArrive()
    {
        var receiver = MakeReceiver("Bridge");
        Messages.Post("Bridge", "Fails", "one");
        Messages.Post("Bridge", "OnAdLoaded", "two");
        Host.Step();
        // The log has to carry the handler's own exception text, so that the cause can be found.
        Assert.Contains(Errors(), l => l.Text.Contains("handler failed: one"));
        Assert.Equal(["two"], receiver.Got.Select(g => g.arg));
    }

    [Fact]
    public void AMessagePostedDuringDeliveryWaitsForTheNextFrame()
    {
        Make("Relay").AddComponent<Relay>();
        var receiver = MakeReceiver("Bridge");
        Messages.Post("Relay", "Forward", "hop");
        // This frame delivers "hop" to the Relay, which posts again while delivery is running. The
        // new message waits for frame 2, so a handler that posts to itself cannot keep one frame
        // going forever.
        Host.Step();
        Assert.Empty(receiver.Got);
        Host.Step();
        Assert.Equal([("hop", Environment.CurrentManagedThreadId, 2)], receiver.Got);
    }

    private sealed class Relay : Component
    {
        public void Forward(string arg) => Messages.Post("Bridge", "OnAdLoaded", arg);
    }
}
