using System.Globalization;
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Short captions for the sounds that carry words or a result: each station announcement ("Next stop: Pier
/// Street"), the level-complete and level-failed sounds and the crash, shown while they play. They come from the
/// same per-frame list of one-shots the mixer plays, on a canvas that lives through every scene. Shown while
/// sound is off unless the settings say always or never.
/// </summary>
public sealed class Captions : Component
{
    public const string RootName = "Captions";

    /// <summary>A caption stays at least this long (unscaled seconds), so a short sound can still be read.</summary>
    public const float MinimumSeconds = 2f;

    public const string LevelCompleteText = "[Level complete fanfare]";
    public const string LevelFailedText = "[Level failed buzzer]";
    public const string CrashText = "[Crash]";

    private static readonly Dictionary<string, string> s_texts = MakeTexts();

    /// <summary>The two caption lines, newest at the bottom.</summary>
    public UiText[] lines = [];

    public SceneObject[] plates = [];

    private const float Width = 520f;
    private const float Height = 40f;

    private readonly double[] _until = new double[2];
    private bool _top;

    /// <summary>The caption for the clip named <paramref name="clip"/>, or null for a sound without one.</summary>
    public static string? TextFor(string clip) => s_texts.TryGetValue(clip, out var t) ? t : null;

    /// <summary>The captions exist once, made with the first scene and kept through every load after.</summary>
    public static void Ensure(Scene scene)
    {
        if (scene.Engine.FindComponent<Captions>(includeInactive: true) == null)
        {
            Build(scene);
        }
    }

    public static Captions Build(Scene scene)
    {
        var root = scene.Create(RootName);
        root.AddComponent(new Canvas { SortOrder = 900, Focusable = false });
        root.AddComponent<DontDestroyOnLoad>();
        var captions = root.AddComponent(new Captions());
        captions.lines = new UiText[2];
        captions.plates = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            var plate = scene.Create("CaptionPlate" + i, root);
            plate.AddComponent(new UiImage
            {
                Color = new Color(0, 0, 0, 200),
                Sprite = new Sprite("CaptionPlate", SpriteShape.RoundedRect),
                RaycastTarget = false,
            }).Size = new Vector2(Width, Height);
            var text = scene.Create("Caption" + i, plate);
            captions.lines[i] = text.AddComponent(new UiText { FontSize = 24f, Color = Color.White, Stretch = true });
            captions.plates[i] = plate;
            plate.SetActive(false);
        }

        captions.Place(top: false);
        return captions;
    }

    protected override void LateUpdate()
    {
        // While the game stands still a panel fills the middle: the captions go to the top edge, out of its way.
        bool top = Engine.Time.TimeScale == 0f;
        if (top != _top)
        {
            Place(top);
        }

        double now = Engine.Time.UnscaledTime;
        var shots = Engine.Audio.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var clip = shots[i].Clip;
            if (s_texts.TryGetValue(clip.Name, out var text) && GameSettings.CaptionsOn(Engine.Store))
            {
                Add(text, now + Math.Max(MinimumSeconds, clip.Length));
            }
        }

        for (int i = 0; i < plates.Length; i++)
        {
            if (plates[i].ActiveSelf && now >= _until[i])
            {
                plates[i].SetActive(false);
            }
        }

        // Switched off in the settings while one shows.
        if ((plates[0].ActiveSelf || plates[1].ActiveSelf) && !GameSettings.CaptionsOn(Engine.Store))
        {
            plates[0].SetActive(false);
            plates[1].SetActive(false);
        }
    }

    // Driving: above the door buttons, between the steering and the gear, clear of a banner's band. The newest line is
    // the one nearer the edge.
    private void Place(bool top)
    {
        _top = top;
        var size = new Vector2(Width, Height);
        for (int i = 0; i < plates.Length; i++)
        {
            float fromEdge = i == 1 ? 0f : Height + 6f;
            plates[i].GetComponent<UiImage>()!.Place(top ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f),
                new Vector2(0f, top ? 6f + fromEdge : -138f - fromEdge), size);
        }
    }

    // The newest caption takes line 1; the one before moves to line 0 while it still plays.
    private void Add(string text, double until)
    {
        if (plates[1].ActiveSelf)
        {
            lines[0].Text = lines[1].Text;
            _until[0] = _until[1];
            plates[0].SetActive(true);
        }

        lines[1].Text = text;
        _until[1] = until;
        plates[1].SetActive(true);
    }

    private static Dictionary<string, string> MakeTexts()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["level_complete"] = LevelCompleteText,
            ["level_failed"] = LevelFailedText,
            ["crash"] = CrashText,
        };
        for (int i = 0; i < GameplayClips.AnnouncementCount; i++)
        {
            string station = RingLine.Stations[i / 2];
            texts[GameplayClips.AnnouncementName(i)] = i % 2 == 0
                ? string.Create(CultureInfo.InvariantCulture, $"Next stop: {station}")
                : string.Create(CultureInfo.InvariantCulture, $"This is {station}");
        }

        return texts;
    }
}
