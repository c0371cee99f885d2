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

    /// <summary>The weather table (<see cref="LevelWeather.For"/>); a layout outside 0–9 gets the overcast sky, dry.</summary>
    public static LevelWeather For(int level) => LevelWeather.For(level);

    protected override void Awake()
    {
        snow_particle = Engine.FindWithTag(SnowTag);
        var w = For(LevelSelection.current_level);
        Engine.App.Sky = skybox_material[w.Sky];
        rain_particles?.SetActive(w.Rain);
        snow_particle?.SetActive(w.Snow);
    }
}
