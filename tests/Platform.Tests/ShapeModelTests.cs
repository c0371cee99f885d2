using System.Numerics;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>A shape sits where its renderer says: sized, offset, scaled with its object (parents included), turned and moved.</summary>
public class ShapeModelTests
{
    public static TheoryData<Vector3, Vector3, Vector3, float, Vector3> Cases => new()
    {
        // renderer size, renderer offset, object scale, turn about a tilted axis (degrees), parent scale
        { Vector3.One, Vector3.Zero, Vector3.One, 0, Vector3.One },
        { new Vector3(2, 0.5f, 3), new Vector3(0.2f, 1, -0.4f), Vector3.One, 37, Vector3.One },
        { new Vector3(1, 2, 1), new Vector3(0, 0.5f, 0), new Vector3(3, 1, 0.5f), 120, Vector3.One },
        { new Vector3(0.4f, 0.4f, 4), new Vector3(1, -2, 0.5f), new Vector3(1, 2, 1), -75, new Vector3(2, 0.5f, 1.5f) },
        { Vector3.One, new Vector3(0, 0, 1), new Vector3(-1, 1, 1), 200, Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryCornerLandsWhereTheRendererPutsIt(Vector3 size, Vector3 offset, Vector3 scale, float degrees, Vector3 parentScale)
    {
        MeshRenderer r = null!;
        _ = TestKit.Loaded(s =>
        {
            var parent = s.Create("Parent");
            parent.Transform.LocalScale = parentScale;
            parent.Transform.Position = new Vector3(5, 1, -3);
            var o = s.Create("Shape");
            o.SetParent(parent);
            o.Transform.LocalPosition = new Vector3(1, 2, 3);
            o.Transform.LocalScale = scale;
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), degrees * MathF.PI / 180f);
            r = o.AddComponent(new MeshRenderer { Size = size, Offset = offset });
        });

        Assert.True(MeshBaker.Model(r, out var model, out var full));
        var t = r.Transform;
        Assert.Equal(size * t.LossyScale, full);

        // The culling sphere of a unit shape is centred on its model's origin (the renderer culls by the matrix it draws with).
        Assert.True(ViewCone.Bounds(r, out var center, out float radius));
        Assert.True(Vector3.Distance(center, model.Translation) < 1e-4f, $"{center} against {model.Translation}");
        Assert.Equal(0.5f * full.Length(), radius, 4);
        foreach (var corner in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.25f),
            Vector3.Zero })
        {
            var expected = t.Position + Vector3.Transform((corner * size + offset) * t.LossyScale, t.Rotation);
            var got = Vector3.Transform(corner, model);
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{corner}: {got} instead of {expected}");
        }
    }
}
