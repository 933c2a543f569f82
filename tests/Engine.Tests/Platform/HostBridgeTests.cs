/*
 * Exercises the bridge through which game code calls host classes by name and the host calls back,
 * with plain C# objects registered in place of the host's. The constructor registers a FakeAdCall
 * under a class name and a separate activity; tests then go through HostClass and HostObject and
 * compare what the fakes recorded with the "host.call" trace. In the other direction, a Listener
 * handed to the fake is invoked by method name. The registry is static, so it is cleared before
 * and after each test.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Platform;

public sealed class HostBridgeTests : RecordingWorldTest
{
    // A stand-in for a host class in the shape the game calls: a static getInstance() and instance methods.
    private sealed class FakeAdCall
    {
        /// <summary>
        /// getInstance hands out this same object each time, so a test can read the calls that
        /// arrived through the bridge.
        /// </summary>
        public readonly FakeAdCallInstance Instance = new();
        public FakeAdCallInstance getInstance() => Instance;
        /// <summary>
        /// An instance field here, yet the tests read it with GetStatic: the registered object's
        /// members serve as the host class's static ones.
        /// </summary>
        public string version = "1.2";
    }

    private sealed class FakeAdCallInstance
    {
        public readonly List<string> Calls = new();
        public HostProxy? Listener;
        public void showAd(string adType, string adSpot, string mark) => Calls.Add($"show {adType} {adSpot} '{mark}'");
        public void ShakePhone(long ms, int amplitude) => Calls.Add($"shake {ms} {amplitude}");
        /// <summary>
        /// The two PayEvent overloads record different words, so the list of calls shows which one
        /// the arguments selected.
        /// </summary>
        public void PayEvent(float a, float b, int c) => Calls.Add("pay3");
        public void PayEvent(float a, string b, int c, float d, int e) => Calls.Add("pay5");
        public bool IsADEnable(string spot) => spot != "Banner";
        public void setAdInterface(HostProxy proxy) => Listener = proxy;
        public void crash() => throw new InvalidOperationException("host side failure");
    }

    private sealed class Listener : HostProxy
    {
        public readonly List<string> Calls = new();
        public int Thread;
        /// <summary>
        /// The name given to the base is the host interface's name; it appears in the trace when
        /// the listener is passed as an argument and in the error for an unknown method.
        /// </summary>
        public Listener() : base("com.ad.AdEventInterface") { }
        public void onAdShow(string adType, string adSpot)
        {
            Calls.Add($"show {adType} {adSpot}");
            Thread = Environment.CurrentManagedThreadId;
        }
        public void onAdClose(string adType, string adSpot) => Calls.Add($"close {adType} {adSpot}");
    }

    private readonly FakeAdCall m_AdCall = new();

    public HostBridgeTests()
    {
        HostBridge.Clear();
        HostBridge.Register("com.ad.AdCall", m_AdCall);
        // A second instance, so calls made on the activity do not land in m_AdCall's list.
        HostBridge.RegisterActivity(new FakeAdCallInstance());
    }

    public override void Dispose()
    {
        HostBridge.Clear();
        base.Dispose();
    }

    [Fact]
    public void Static_and_instance_calls_reach_the_stand_in_with_converted_arguments_and_are_traced()
    {
        var cls = new HostClass("com.ad.AdCall");
        var ad = cls.CallStatic<HostObject>("getInstance")!;
        ad.Call("showAd", "RewardVideoAD", "GetCoin", "");
        ad.Call("ShakePhone", 20, 255); // int widens to the host's long
        ad.Call("PayEvent", 1f, 2f, 3);
        ad.Call("PayEvent", 1f, "x", 3, 4f, 5);

        Assert.Equal(new[] { "show RewardVideoAD GetCoin ''", "shake 20 255", "pay3", "pay5" }, m_AdCall.Instance.Calls);
        Assert.True(ad.Call<bool>("IsADEnable", "GetCoin"));
        Assert.False(ad.Call<bool>("IsADEnable", "Banner"));
        Assert.Equal("1.2", cls.GetStatic<string>("version"));

        // Entry 0 is the getInstance call, so showAd is entry 1 and the five-argument PayEvent is
        // entry 4. Arguments are traced as text, 1f as "1".
        var calls = TraceEvents.Of("host.call");
        Assert.Equal("com.ad.AdCall", calls[1]["target"]);
        Assert.Equal("showAd", calls[1]["method"]);
        Assert.Equal(new[] { "RewardVideoAD", "GetCoin", "" }, calls[1]["args"]);
        Assert.Equal(new[] { "1", "x", "3", "4", "5" }, calls[4]["args"]);
    }

    [Fact]
    public void The_current_activity_is_the_player_class_static_field()
    {
        var activity = HostBridge.CurrentActivity;
        Assert.True(activity.Call<bool>("IsADEnable", "ShowWinPanel"));
        Assert.Equal("currentActivity", TraceEvents.Of("host.call")[0]["target"]);
    }

    /// <summary>
    /// Pairs a part of the expected message with the call that must raise it: unknown class,
    /// unknown method, wrong argument types, unknown field, an exception inside the host method,
    /// and a result that does not convert.
    /// </summary>
    public static TheoryData<string, Action> Failures => new()
    {
        { "host class not found: com.tamrovi.UMEvent", () => _ = new HostClass("com.tamrovi.UMEvent") },
        { "has no method closeAd", () => new HostClass("com.ad.AdCall").CallStatic<HostObject>("getInstance")!.Call("closeAd", "a", "b", "c") },
        { "has no method showAd taking (String, Int32, String)", () => new HostClass("com.ad.AdCall").CallStatic<HostObject>("getInstance")!.Call("showAd", "a", 1, "c") },
        { "has no field missing", () => new HostClass("com.ad.AdCall").GetStatic<string>("missing") },
        { "failed: host side failure", () => new HostClass("com.ad.AdCall").CallStatic<HostObject>("getInstance")!.Call("crash") },
        { "not Int32", () => new HostClass("com.ad.AdCall").CallStatic<int>("getInstance") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_raise_a_host_exception_the_caller_can_catch(string message, Action call)
    {
        // Assert.Throws accepts just this exact type, so the InvalidOperationException from crash
        // has to arrive wrapped, with its text kept in the message.
        var e = Assert.Throws<HostException>(call);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_host_calls_the_proxy_by_name_on_its_own_thread()
    {
        var listener = new Listener();
        new HostClass("com.ad.AdCall").CallStatic<HostObject>("getInstance")!.Call("setAdInterface", listener);
        Assert.Same(listener, m_AdCall.Instance.Listener);
        Assert.Equal("com.ad.AdEventInterface", TraceEvents.Of("host.call")[1]["args"] is string[] a ? a[0] : null);

        HostException? missing = null;
        // Plays the host's own thread. The expected failure is caught inside it, because an
        // exception that escapes a thread would end the whole test process.
        var host = new Thread(() =>
        {
            var proxy = m_AdCall.Instance.Listener!;
            proxy.Invoke("onAdShow", "RewardVideoAD", "GetCoin");
            proxy.Invoke("onAdClose", "RewardVideoAD", "GetCoin");
            try { proxy.Invoke("onUserReward", "RewardVideoAD", "GetCoin"); }
            catch (HostException e) { missing = e; }
        });
        host.Start();
        // Waiting for the thread to end makes its writes to the list, the thread id and the caught
        // exception visible to the assertions.
        host.Join();

        Assert.Equal(new[] { "show RewardVideoAD GetCoin", "close RewardVideoAD GetCoin" }, listener.Calls);
        // The callback ran directly on the calling thread and was not handed over to the test's
        // thread.
        Assert.Equal(host.ManagedThreadId, listener.Thread);
        Assert.Contains("com.ad.AdEventInterface has no method onUserReward", missing?.Message);
        // Invoke is itself a public method of the proxy, but the lookup by name must not let the
        // host reach it.
        Assert.Throws<HostException>(() => listener.Invoke("Invoke", "onAdShow", Array.Empty<object?>()));
    }
}
