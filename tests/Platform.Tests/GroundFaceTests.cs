using System.Numerics;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>Merged geometry leaves out faces that look straight down from the ground: no camera sees them.</summary>
public class GroundFaceTests
{
    public static TheoryData<MeshShape, float, float, int, int> Cases => new()
    {
        // shape, height of its centre (a unit tall), tilt about x in degrees, corners baked, corners of the whole shape
        { MeshShape.Box, 0.5f, 0, 20, 24 },
        { MeshShape.Box, 0.53f, 0, 20, 24 },
        { MeshShape.Box, 0.6f, 0, 24, 24 },
        { MeshShape.Box, -2f, 0, 20, 24 },
        { MeshShape.Box, 0.5f, 10, 24, 24 },
        { MeshShape.Box, 0.5f, 180, 20, 24 },
        { MeshShape.Cylinder, 0.5f, 0, 80 + 36, 80 + 72 },
        { MeshShape.Cylinder, 3f, 0, 80 + 72, 80 + 72 },
        { MeshShape.Sphere, 0.5f, 0, 20 * 12 * 4, 20 * 12 * 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyTheFaceOnTheGroundLookingDownIsLeftOut(MeshShape shape, float height, float tilt, int baked, int whole)
    {
        MeshRenderer r = null!;
        _ = TestKit.Loaded(s =>
        {
            var o = s.Create("Shape");
            o.Transform.Position = new Vector3(3, height, -4);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(MathEx.Up, 0.7f);
            r = o.AddComponent(new MeshRenderer { Shape = shape });
        });
        Assert.Equal(whole, UnitShapes.Level(shape, 0).Vertices.Length);

        var buffer = new GeometryBuffer();
        MeshBaker.Append(buffer, r, 0);
        Assert.Equal(baked, buffer.VertexCount);
    }
}
