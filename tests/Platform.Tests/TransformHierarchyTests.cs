/*
 * Checks cached world transforms against values worked out recursively from local ones. Chain
 * builds a line of nodes, each the child of the one before, and the tests then change local values
 * or parents. AssertAllFollow compares position and scale node by node, and its reads also fill
 * the caches that the next change has to mark stale. The order of reads and writes in a test is
 * therefore part of what it tests.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

/// <summary>
/// World values are cached; a change marks everything below it stale. These read a hierarchy, change it at
/// every level and in every order, and check each node against its world values worked out from scratch.
/// </summary>
public class TransformHierarchyTests
{
    /// <summary>
    /// Gives each level different local values, so that a skipped or doubled level shows up as a
    /// wrong result. Node 2, for example, gets position (3, 0, 0), a turn of 0.9 rad and scale 1.2.
    /// The array is filled inside the callback and is complete once Loaded has run it.
    /// </summary>
    private static (Engine Engine, SceneObject[] Chain) Chain(int depth)
    {
        SceneObject[] chain = new SceneObject[depth];
        var e = TestKit.Loaded(s =>
        {
            for (int i = 0; i < depth; i++)
            {
                chain[i] = s.Create("n" + i, i == 0 ? null : chain[i - 1]);
                chain[i].Transform.LocalPosition = new Vector3(i + 1, 0, 0);
                chain[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(MathEx.Up, 0.3f * (i + 1));
                chain[i].Transform.LocalScale = new Vector3(1f + 0.1f * i);
            }
        });
        return (e, chain);
    }

    // The world position as the chain of local values gives it, with no cache involved.
    private static Vector3 Expected(SceneObject o)
    {
        var t = o.Transform;
        var p = t.Parent;
        if (p == null)
        {
            return t.LocalPosition;
        }

        var parent = p.Object;
        // The offset is scaled and then rotated by the parent's world values before the parent's
        // position is added. Node 1 of a fresh chain has offset (2, 0, 0) under a root of scale 1,
        // so it ends up 2 units from (1, 0, 0), turned by 0.3 rad.
        return Expected(parent) + Vector3.Transform(t.LocalPosition * ExpectedScale(parent), ExpectedRotation(parent));
    }

    /// <summary>
    /// The parent stands on the left because a quaternion product applies its right factor first.
    /// Normalizing at each level keeps rounding from building up with depth.
    /// </summary>
    private static Quaternion ExpectedRotation(SceneObject o) =>
        o.Transform.Parent == null ? o.Transform.LocalRotation
            : Quaternion.Normalize(ExpectedRotation(o.Transform.Parent.Object) * o.Transform.LocalRotation);

    /// <summary>
    /// A plain product per axis is enough because the scales used here are uniform. Node 2 of a
    /// fresh chain gets 1 * 1.1 * 1.2 = 1.32.
    /// </summary>
    private static Vector3 ExpectedScale(SceneObject o) =>
        o.Transform.Parent == null ? o.Transform.LocalScale : ExpectedScale(o.Transform.Parent.Object) * o.Transform.LocalScale;

    private static void AssertAllFollow(SceneObject[] nodes)
    {
        foreach (var n in nodes)
        {
            Assert.True(Vector3.Distance(Expected(n), n.Transform.Position) < 1e-4f,
                $"{n.Name} at {n.Transform.Position}, expected {Expected(n)}");
            Assert.True(Vector3.Distance(ExpectedScale(n), n.Transform.LossyScale) < 1e-5f, n.Name);
        }
    }

    public static TheoryData<int, int[]> MoveOrders => new()
    {
        // Which node to move, in turn, with every node read between moves.
        { 4, [0] },
        { 4, [3] },
        { 4, [1, 3] },
        { 4, [3, 1] },
        { 4, [0, 0, 2] },
        { 5, [2, 4, 0, 2] },
    };

    [Theory]
    [MemberData(nameof(MoveOrders))]
    public void EveryNodeFollowsAMoveAtAnyLevelAfterBeingRead(int depth, int[] moves)
    {
        var (_, chain) = Chain(depth);
        AssertAllFollow(chain);
        foreach (int m in moves)
        {
            // Both changes are relative, so an index that occurs twice in the list really moves
            // its node twice.
            chain[m].Transform.LocalPosition += new Vector3(0.5f, 1f, -2f);
            chain[m].Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
            AssertAllFollow(chain);
        }
    }

    [Fact]
    public void AMoveHigherUpReachesANodeReadOnlyBelowIt()
    {
        var (_, chain) = Chain(4);

        // Only the deepest node was read; the root moves twice, the middle once, before anything is read again.
        _ = chain[3].Transform.Position;
        // From here on the changes land on nodes that may already be stale, and marking them again
        // must not lose the nodes below.
        chain[0].Transform.LocalPosition = new Vector3(10, 0, 0);
        chain[2].Transform.LocalScale = new Vector3(3f);
        chain[0].Transform.LocalPosition = new Vector3(20, 0, 0);
        // The deepest node is checked alone first, so its read has to bring its ancestors up to
        // date without help from earlier reads of them.
        AssertAllFollow([chain[3]]);
        AssertAllFollow(chain);
    }

    [Fact]
    public void TheVersionMovesForEveryNodeBelowAChangeAndForNoOtherNode()
    {
        var (_, chain) = Chain(4);
        var before = chain.Select(c => c.Transform.Version).ToArray();
        // Reading the version must not change it, otherwise the comparison below would not isolate
        // the move.
        Assert.Equal(before, chain.Select(c => c.Transform.Version));
        chain[2].Transform.LocalPosition += MathEx.Up;
        var after = chain.Select(c => c.Transform.Version).ToArray();
        // Only a difference is asked for, not its size. Nodes 0 and 1 lie above the change and
        // keep their version.
        Assert.Equal([false, false, true, true], before.Zip(after, (b, a) => a != b));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReadSubtreeMovedUnderAnotherParentFollowsItsNewParent(bool keepWorld)
    {
        var (e, chain) = Chain(3);
        var other = e.CreateObject("other");
        other.Transform.Position = new Vector3(0, 5, 0);
        other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        AssertAllFollow([.. chain, other]);
        var worldBefore = chain[2].Transform.Position;

        chain[1].SetParent(other, keepWorld);
        // Keeping the world position means new local values are computed for the new parent, hence
        // the looser tolerance of 1e-3.
        if (keepWorld)
        {
            Assert.True(Vector3.Distance(worldBefore, chain[2].Transform.Position) < 1e-3f);
        }

        AssertAllFollow([.. chain, other]);
        // Moving the new parent shows that the subtree now hangs from it. Expected follows the
        // current Parent links, so one check serves both values of keepWorld.
        other.Transform.Position += new Vector3(3, 0, 0);
        AssertAllFollow([.. chain, other]);
        chain[1].SetParent(null, keepWorld);
        AssertAllFollow([.. chain, other]);
    }
}
