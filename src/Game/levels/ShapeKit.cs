using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The primitive shapes every builder of the world makes its objects from: a box, any mesh shape, a shade of a colour.</summary>
internal static class ShapeKit
{
    internal static SceneObject Box(Scene scene, SceneObject parent, string name, Vector3 local, Vector3 size, Color color,
        TexturePattern texture = TexturePattern.None) =>
        Shape(scene, parent, name, MeshShape.Box, local, size, color, texture);

    internal static SceneObject Shape(Scene scene, SceneObject parent, string name, MeshShape shape, Vector3 local, Vector3 size,
        Color color, TexturePattern texture = TexturePattern.None)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = local;
        o.AddComponent(new MeshRenderer { Shape = shape, Size = size, Color = color, Texture = texture });
        return o;
    }

    internal static Color Shade(Color c, float f) => new((int)(c.R * f), (int)(c.G * f), (int)(c.B * f), c.A);
}
