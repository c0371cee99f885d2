using QORA;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Starts the platform watchdog for an unresponsive main thread when the game starts, and lives on through every
/// scene. It does nothing per frame: the engine's own frame counter is the heartbeat the watchdog reads.
/// </summary>
public sealed class PreemptANRs : Component
{
    public const string ObjectName = "PreemptANRs";

    protected override void Start()
    {
        Engine.Scenes.MarkPersistent(Object);
        ANRSupervisor.Attach(Engine);
        ANRSupervisor.create();
        ANRSupervisor.start();
    }

    /// <summary>The test button: stalls the main thread past the watchdog's limit.</summary>
    public void OnTestButtonClicked()
    {
        Engine.Log.Info("Watchdog test: stalling the main thread.");
        ANRSupervisor.start();
        ANRSupervisor.generateANROnMainThreadTEST();
    }
}
