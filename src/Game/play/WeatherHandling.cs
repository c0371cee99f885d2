using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Picks the level's sky, rain and snow by <see cref="LevelSelection.current_level"/> as the scene is
/// created, before any component starts; the weather then stays for the whole level.
/// </summary>
public class WeatherHandling : Component
{
    public const string SnowTag = "Snow_Particle";

    /// <summary>Index 0 the clear sky, index 1 the overcast one.</summary>
    public SkyMaterial[] skybox_material = new SkyMaterial[2];

    /// <summary>The rain effect (with its loop).</summary>
    public SceneObject? rain_particles;

    private SceneObject? snow_particle;

    /// <summary>The weather of a layout: which sky, and whether it rains or snows.</summary>
    public readonly record struct Weather(int Sky, bool Rain, bool Snow);

    /// <summary>The weather table; a layout outside 0–9 gets the overcast sky, dry.</summary>
    public static Weather For(int level) => level switch
    {
        0 or 4 or 8 => new Weather(0, Rain: false, Snow: true),
        2 or 6 or 9 => new Weather(0, Rain: true, Snow: false),
        1 or 3 or 5 or 7 => new Weather(1, Rain: false, Snow: false),
        _ => new Weather(1, Rain: false, Snow: false),
    };

    protected override void Awake()
    {
        snow_particle = Engine.FindWithTag(SnowTag);
        var w = For(LevelSelection.current_level);
        Engine.App.Sky = skybox_material[w.Sky];
        rain_particles?.SetActive(w.Rain);
        snow_particle?.SetActive(w.Snow);
    }
}
