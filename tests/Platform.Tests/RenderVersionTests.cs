/*
 * Applies one change per row and compares a version number before and after it: the renderer's own
 * for what is drawn, the engine's for which objects and components exist and are active. Rows
 * marked false matter as much as the others, since a number that moves without need makes
 * unchanged geometry look changed.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

/// <summary>
/// The window keeps geometry that has stopped changing uploaded; these are the signals it trusts to know
/// when something drawn changed and when the set of objects changed.
/// </summary>
public class RenderVersionTests
{
    /// <summary>
    /// Each row gets a new renderer, so the "same" rows assign the values it starts with: white, a
    /// box, size one and no mesh. If a default changes, its row has to follow.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>, bool> Changes() => new()
    {
        { "colour", r => r.Color = new Color(1, 2, 3), true },
        { "same colour", r => r.Color = Color.White, false },
        { "shape", r => r.Shape = MeshShape.Sphere, true },
        { "same shape", r => r.Shape = MeshShape.Box, false },
        { "texture", r => r.Texture = TexturePattern.Bricks, true },
        { "size", r => r.Size = new Vector3(2f), true },
        { "same size", r => r.Size = Vector3.One, false },
        { "offset", r => r.Offset = new Vector3(0f, 1f, 0f), true },
        { "mesh", r => r.Mesh = new Mesh([Vector3.Zero, Vector3.UnitX, MathEx.Up], [0, 1, 2]), true },
        { "no mesh again", r => r.Mesh = null, false },
        { "shadow flag (not drawn)", r => r.CastShadows = true, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void RendererVersionMovesOnlyWhenWhatIsDrawnChanges(string what, Action<MeshRenderer> change, bool moves)
    {
        var r = new MeshRenderer();
        int before = r.Version;
        change(r);
        Assert.True((r.Version != before) == moves, what);
    }

    public static TheoryData<string, Action<Engine, SceneObject>, bool> StructureChanges() => new()
    {
        { "object created", (e, o) => e.CreateObject("other"), true },
        { "component added", (e, o) => o.AddComponent(new MeshRenderer()), true },
        { "object deactivated", (e, o) => o.SetActive(false), true },
        { "object destroyed", (e, o) => e.Destroy(o), true },
        { "component destroyed", (e, o) => e.Destroy(o.GetComponent<MeshRenderer>()!), true },
        { "object moved", (e, o) => o.Transform.Position = new Vector3(5f, 0f, 0f), false },
        { "renderer recoloured", (e, o) => o.GetComponent<MeshRenderer>()!.Color = Color.Black, false },
    };

    [Theory]
    [MemberData(nameof(StructureChanges))]
    public void StructureVersionMovesWhenObjectsComeGoOrSwitch(string what, Action<Engine, SceneObject> change, bool moves)
    {
        var e = TestKit.Loaded(s => s.Create("box").AddComponent(new MeshRenderer()));
        // Lets the loaded scene settle, so that its own start-up is not counted as the change
        // under test.
        e.Steps(2);
        var box = e.Find("box")!;
        int before = e.StructureVersion;
        change(e, box);
        // Destroyed objects and components go at the end of a frame, so the version is read only
        // after one more step.
        e.Steps(1);
        Assert.True((e.StructureVersion != before) == moves, what);
    }
}
