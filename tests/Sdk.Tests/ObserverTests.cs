/*
 * Checks the keyed callback bus that the scene's Observer component provides. The constructor
 * loads scene 0, whose build step adds the component, and only then reads the singleton, which
 * loading has set. Callbacks append to a shared call list, so a test can compare both which ones
 * ran and in what order. Logged errors are read from the fixture's log.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Sdk.Tests;

public class ObserverTests : IDisposable
{
    private readonly SdkFixture _f = new((s, _) => s.Create("Observer").AddComponent<Observer>());
    private readonly Observer _bus;
    private readonly List<string> _calls = new();

    public ObserverTests()
    {
        _f.Load();
        _bus = Singleton<Observer>.Instant!;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void NotifyOnAnUnknownKeyDoesNothing()
    {
        _bus.Notify("nobody", 1);
        Assert.Empty(_f.Log.Snapshot());
    }

    [Fact]
    public void TheSameCallbackTwiceIsCalledTwiceAndOneUnsubscribeRemovesOne()
    {
        Action<object?> cb = v => _calls.Add("cb:" + v);
        // The null callback is accepted without throwing and adds nothing, so 7 arrives twice, not
        // three times.
        _bus.Subcribe("k", cb).Subcribe("k", cb).Subcribe("k", null).Notify("k", 7);
        Assert.Equal(new[] { "cb:7", "cb:7" }, _calls);
        _calls.Clear();
        _bus.UnSubcribe("k", cb).Notify("k", 8);
        Assert.Equal(new[] { "cb:8" }, _calls);
        // Removing a callback that was not registered, or using an unknown key, is harmless: the
        // one remaining cb keeps "k" listed.
        _bus.UnSubcribe("k", v => { }).UnSubcribe("unknown", cb);
        Assert.True(_bus.Listeners.ContainsKey("k"));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedWithTheKeyAndTheOthersRun()
    {
        _bus.Subcribe("k", v => _calls.Add("1"))
            .Subcribe("k", v => throw new FormatException("bad listener"))
            .Subcribe("k", v => _calls.Add("3"))
            .Notify("k", null);
        Assert.Equal(new[] { "1", "3" }, _calls);
        var e = Assert.Single(_f.Log.Snapshot());
        Assert.Equal(LogLevel.Error, e.Level);
        // The start and end are compared separately because the exception's stack trace lies
        // between them.
        Assert.StartsWith(SdkFixture.Tag + "====>Notify action on key k error: System.FormatException: bad listener", e.Message);
        Assert.EndsWith("<====", e.Message);
    }

    [Fact]
    public void ACallbackMayRegisterUnderAnotherKey()
    {
        _bus.Subcribe("a", v =>
        {
            _calls.Add("a");
            _bus.Subcribe("b", w => _calls.Add("b:" + w));
        }).Subcribe("a", v => _calls.Add("a2"));
        _bus.Notify("a", 1);
        Assert.Equal(new[] { "a", "a2" }, _calls);
        _bus.Notify("b", 2);
        Assert.Equal(new[] { "a", "a2", "b:2" }, _calls);
    }

    [Fact]
    public void ACallbackThatChangesItsOwnKeyEndsTheNotificationWithAnError()
    {
        // Declared before it is assigned so that the lambda can capture it and unsubscribe itself.
        Action<object?>? self = null;
        self = v =>
        {
            _calls.Add("self");
            _bus.UnSubcribe("k", self);
        };
        _bus.Subcribe("k", self).Subcribe("k", v => _calls.Add("after"));
        // Unlike an exception from a callback, which is logged, this one reaches the caller, and
        // "after" does not run.
        Assert.Throws<InvalidOperationException>(() => _bus.Notify("k", 0));
        Assert.Equal(new[] { "self" }, _calls);
    }

    [Fact]
    public void AnAbsentKeyIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => _bus.Subcribe(null!, v => { }));
        Assert.Throws<ArgumentNullException>(() => _bus.UnSubcribe(null!, v => { }));
        Assert.Throws<ArgumentNullException>(() => _bus.Notify(null!, 1));
    }
}
