using Microsoft.Extensions.Time.Testing;
using QORA;
using Trestlan.Platform;

namespace Trestlan.App;

/// <summary>
/// The service layer of a recorded or replayed run. Its clock is the frames' own time and its ad network works
/// only between frames, with the shipped ad settings: whether an ad is up at a given frame then follows from the
/// recorded inputs and frame times alone, not from the wall clock or the player's ads.json.
/// </summary>
internal sealed class FrameTimeServices : IDisposable
{
    // A clock that moves only when told to; the frames tell it.
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);
    private readonly Log _log;
    private bool _reportedStall;

    public FrameTimeServices(Log log, AdNetworkSettings? ads = null)
    {
        _log = log;
        Network = new AdNetwork(ads ?? new AdNetworkSettings(), _clock, log, pumped: true);
        log.Info("A recorded or replayed run: the ads follow the frames' time and the shipped ad settings (ads.json is not read).");
    }

    public AdNetwork Network { get; }

    public ServiceSettings Settings => new() { Time = _clock, AdNetwork = Network };

    /// <summary>The frames of <paramref name="inner"/>, each settling the services' clock and ad network before it runs.</summary>
    public IFrameSource Wrap(IFrameSource inner) => new Frames(inner, this);

    public void Dispose() => Network.Dispose();

    private void BeforeFrame(float dt)
    {
        _clock.Advance(TimeSpan.FromSeconds(dt));
        if (!Network.Pump() && !_reportedStall)
        {
            _reportedStall = true;
            _log.Warning("AdNetwork: the network thread did not settle before a frame; this run may not replay as recorded.");
        }
    }

    private sealed class Frames(IFrameSource inner, FrameTimeServices services) : IFrameSource
    {
        public bool Advance(Engine engine, float liveDt, out float dt)
        {
            if (!inner.Advance(engine, liveDt, out dt))
            {
                return false;
            }

            services.BeforeFrame(dt);
            return true;
        }

        public void Finish(Engine engine) => inner.Finish(engine);
    }
}
