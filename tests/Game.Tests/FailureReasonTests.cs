/*
 * Fails levels in scripted ways, then checks what the failed panel tells the player and how a
 * crash looks. The strings act as keys: Fail turns each into a harness set up to fail, and the
 * test steps it until the panel appears. The crash test uses one of the same keys for its own
 * measurements. Keys in Causes and in Fail's switch must match exactly, since an unlisted one
 * falls through to the crash volume set-up.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class FailureReasonTests
{
    public static TheoryData<string, FailureCause, int> Causes => new()
    {
        // How the level is failed, the cause the panel explains, and the panel's own reason child (2: neither).
        { "centred through a left zone", FailureCause.TurnNotConfirmed, 0 },
        { "steered the wrong way", FailureCause.TurnNotConfirmed, 0 },
        { "held left at 192 km/h", FailureCause.TooFastIntoTurn, 0 },
        { "crash volume on the track", FailureCause.HitCrashVolume, 0 },
        { "crossing bus", FailureCause.HitAnotherBus, 1 },
        { "budget of two seconds", FailureCause.TimeOut, 2 },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void TheFailedPanelSaysWhyInOneLineAndAdvisesInAnother(string how, FailureCause expected, int partReason)
    {
        var h = Fail(how);
        // Fail can return before the panel is up, so it is awaited here; the key serves as the
        // message that tells the cases apart.
        Assert.True(h.StepUntil(() => h.Shown(GameManager.FailedPanel), 10f), how);
        var panel = h.Panel(GameManager.FailedPanel);
        Assert.Equal(expected, panel.GetComponent<FailureExplainer>()!.Shown);
        Assert.Equal(partReason, h.FailedPanelReason);
        Assert.Equal(FailureTexts.Detail(expected), h.Text("FailureDetail"));
        Assert.Equal(FailureTexts.Advice(expected), h.Text("FailureAdvice"));
        Assert.NotEqual("", h.Text("FailureDetail"));
        Assert.Equal(expected == FailureCause.TimeOut, h.IsActive("TimeOutReason"));
        h.AssertNoErrors();
    }

    [Fact]
    public void EveryCauseHasItsOwnLines()
    {
        var causes = Enum.GetValues<FailureCause>().Where(c => c != FailureCause.None).ToList();
        // Distinct drops repeated texts, so a count below the number of causes means that two
        // causes share a line.
        Assert.Equal(causes.Count, causes.Select(FailureTexts.Detail).Distinct().Count());
        Assert.Equal(causes.Count, causes.Select(FailureTexts.Advice).Distinct().Count());
    }

    [Fact]
    public void ACrashTipsTheBodyBelowTheDeckWhileTheBusItselfStaysPut()
    {
        var h = Fail("crash volume on the track");
        Assert.True(h.StepUntil(() => h.Vehicle.IsCrash, 3f));
        h.Step(1);
        var bus = h.Bus;
        var effects = bus.GetComponent<CrashEffects>()!;
        Assert.True(effects.Playing);
        var stopped = bus.Transform.Position;
        var hull = bus.Transform.Position;
        var shell = bus.GetChild(0).GetChild(0);
        // Read one step after the crash flag, so the drop of more than 1.5 is measured from near
        // the start of the tilt.
        float before = shell.Transform.Position.Y;

        h.StepSeconds(CrashEffects.TiltSeconds + 0.2f);
        Assert.Equal(stopped, bus.Transform.Position);
        Assert.Equal(CrashEffects.Drop, effects.Sunk, 3);
        Assert.True(shell.Transform.Position.Y < before - 1.5f, "the body did not sink");
        // The dot of two unit up vectors is the cosine of the angle between them; below cos 15°,
        // about 0.966, the tilt is more than 15 degrees.
        Assert.True(Vector3.Dot(shell.Transform.Up, bus.Transform.Up) < MathF.Cos(15f * MathF.PI / 180f), "the body did not tip over");
        Assert.True(CountActive(bus.FindChild("CrashSmoke")!) > 0, "no smoke");

        // The hull collider is not moved, so the crash does not set off more triggers.
        Assert.Equal(hull, bus.GetChild(0).Transform.Position);
    }

    [Fact]
    public void ALevelPlayedWellShowsNoCrashEffects()
    {
        var h = GameplayHarness.Start();
        h.Throttle(0.5f);
        h.StepSeconds(2f);
        var effects = h.Bus.GetComponent<CrashEffects>()!;
        Assert.False(effects.Playing);
        Assert.False(effects.Enabled);
        Assert.Equal(0, CountActive(h.Bus.FindChild("CrashSparks")!));
    }

    private static GameplayHarness Fail(string how)
    {
        switch (how)
        {
            case "centred through a left zone":
                return DrivingCrashTests.DriveThroughLeftZone(7, 0.5f);
            case "steered the wrong way":
                return DrivingCrashTests.DriveThroughLeftZone(7, 1f);
            case "held left at 192 km/h":
                return DrivingCrashTests.DriveThroughLeftZone(8, 0f);
            case "budget of two seconds":
                return GameplayHarness.Start(budget: 2f);
        }

        // Both remaining cases put a trigger 12 ahead of a bus at half throttle and differ only in
        // its tag: OtherBus for the crossing bus, Finish for the crash volume. The caller does the
        // stepping into it.
        var h = GameplayHarness.Start();
        h.PlaceBus(120f);
        h.Throttle(0.5f);
        h.VolumeAtBus(how == "crossing bus" ? "OtherBus" : "Finish", h.Bus.Transform.Forward * 12f);
        return h;
    }

    private static int CountActive(SceneObject group)
    {
        int n = 0;
        for (int i = 0; i < group.ChildCount; i++)
        {
            n += group.GetChild(i).ActiveSelf ? 1 : 0;
        }

        return n;
    }
}
