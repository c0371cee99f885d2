using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>What the weather builder made: the component, both effects and the spinning decorations.</summary>
public sealed record WeatherParts(WeatherHandling Weather, SceneObject Rain, SceneObject Snow, AudioSource RainLoop, SceneObject[] Rotors);

/// <summary>The level's weather: the two skies, the rain with its loop, the snow, and wind turbines on the skyline.</summary>
public static class WeatherBuilder
{
    /// <summary>Sky 0: a clear day with a few clouds.</summary>
    public static readonly SkyMaterial ClearDay = new("Clear Day", new Color(96, 150, 222), new Color(205, 226, 240),
        new Color(214, 228, 236))
    { Cloudiness = 0.25f };

    /// <summary>Sky 1: low grey cloud over everything.</summary>
    public static readonly SkyMaterial Overcast = new("Overcast", new Color(120, 128, 140), new Color(184, 188, 194),
        new Color(174, 178, 184))
    { Cloudiness = 1f };

    private static readonly Color s_mast = new(236, 238, 240);

    /// <summary>Builds the weather around <paramref name="camera"/>; the effects travel with it.</summary>
    public static WeatherParts Build(Scene scene, Transform camera)
    {
        // The weather decides first, as the scene is created, so an effect switched off never wakes.
        var root = scene.Create("Weather");
        var weather = root.AddComponent(new WeatherHandling { skybox_material = [ClearDay, Overcast] });

        var rain = scene.Create("Rain", root);
        rain.AddComponent(new ParticleField
        {
            Count = 2400,
            Extent = new Vector3(70f, 36f, 70f),
            Velocity = new Vector3(1.5f, -26f, 0.5f),
            Spread = new Vector3(0.4f, 5f, 0.4f),
            Look = ParticleLook.Streak,
            Size = 0.045f,
            Color = new Color(120, 140, 170, 170),
            Target = camera,
        });
        var loop = rain.AddComponent(new AudioSource { Clip = GameplayClips.Rain, Loop = true, PlayOnAwake = true, Volume = 0.6f });
        weather.rain_particles = rain;

        var snow = scene.Create("Snow", root);
        snow.Tag = WeatherHandling.SnowTag;
        snow.AddComponent(new ParticleField
        {
            Count = 1800,
            Extent = new Vector3(60f, 30f, 60f),
            Velocity = new Vector3(0.6f, -2.2f, 0.2f),
            Spread = new Vector3(0.3f, 0.8f, 0.3f),
            Sway = 1.2f,
            Look = ParticleLook.Flake,
            Size = 0.14f,
            Color = new Color(250, 252, 255, 230),
            Target = camera,
        });

        var rotors = new SceneObject[3];
        for (int i = 0; i < rotors.Length; i++)
        {
            rotors[i] = Turbine(scene, root, new Vector3(-120f - 25f * (i % 2), 0f, 110f + 95f * i), i * 40f);
        }

        return new WeatherParts(weather, rain, snow, loop, rotors);
    }

    // A mast and a three-bladed rotor facing along z, so the rotor turns about the world z axis.
    private static SceneObject Turbine(Scene scene, SceneObject parent, Vector3 foot, float startAngle)
    {
        const float height = 46f;
        var turbine = scene.Create("WindTurbine", parent);
        turbine.Transform.Position = foot;
        turbine.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Cylinder,
            Offset = new Vector3(0f, height * 0.5f, 0f),
            Size = new Vector3(1.6f, height, 1.6f),
            Color = s_mast
        });
        turbine.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Box,
            Offset = new Vector3(0f, height, 1.2f),
            Size = new Vector3(2f, 2f, 4.5f),
            Color = s_mast
        });

        var rotor = scene.Create("Rotor", turbine);
        rotor.Transform.Position = foot + new Vector3(0f, height, -1.4f);
        rotor.Transform.Rotate(Vector3.UnitZ, startAngle, Space.World);
        for (int b = 0; b < 3; b++)
        {
            var blade = scene.Create("Blade", rotor);
            blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b * 120f * MathEx.Deg2Rad);
            blade.AddComponent(new MeshRenderer
            {
                Shape = MeshShape.Box,
                Offset = new Vector3(0f, 8.5f, 0f),
                Size = new Vector3(1.3f, 17f, 0.3f),
                Color = s_mast
            });
        }

        rotor.AddComponent(new Animations());
        return rotor;
    }
}
