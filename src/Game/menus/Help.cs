using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// A four-page picture help. The previous and next buttons call <see cref="indexChange"/> with −1 and 1;
/// the pages wrap around. Each page is a picture drawn from widgets, so a page is an object that is shown.
/// </summary>
public sealed class Help : Component
{
    public const int PageCount = 4;

    /// <summary>The frame the pages are shown in.</summary>
    public UiImage? image_position;

    /// <summary>The pages; 0–3 are used. The scene shows page 0 at first.</summary>
    public SceneObject[] instructions = [];

    public AudioClip? button_press_clip;

    private int current_index;
    private AudioSource? audio_source;

    /// <summary>The page shown now.</summary>
    public int CurrentIndex => current_index;

    protected override void Start()
    {
        current_index = 0;
        audio_source = MenuKit.CameraAudio(Engine);
    }

    public void indexChange(int value)
    {
        audio_source?.PlayOneShot(button_press_clip);
        current_index += value;
        if (current_index < 0)
        {
            current_index = PageCount - 1;
        }
        else if (current_index > PageCount - 1)
        {
            current_index = 0;
        }

        for (int i = 0; i < instructions.Length; i++)
        {
            instructions[i].SetActive(i == current_index);
        }
    }
}
