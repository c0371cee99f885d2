using System.Globalization;
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// A developer overlay: a drop-down list of the game's scenes in the top-right corner that jumps to the scene
/// picked, optionally loading it on top of the current one. Shown only in developer runs (--dev).
/// </summary>
public sealed class SceneSwitcher : Component
{
    public const string ObjectName = "SceneSwitcher";
    public const string NoScenesMessage = "Add scenes to the build settings to enable the scene switcher!";

    private string[]? mItems;
    private Rect mDropdownRect;
    private bool mShow;
    private bool mChkAdditive;
    private Vector2 sv = Vector2.Zero;

    /// <summary>Puts a switcher on an object that survives every scene load.</summary>
    public static SceneSwitcher Install(Engine engine)
    {
        var o = engine.Scenes.Persistent.Create(ObjectName);
        return o.AddComponent(new SceneSwitcher());
    }

    /// <summary>Whether the list is open.</summary>
    public bool ListShown => mShow;

    /// <summary>Whether picked scenes are added to the loaded ones.</summary>
    public bool Additive
    {
        get => mChkAdditive;
        set => mChkAdditive = value;
    }

    /// <summary>The build index of the active scene; setting another index loads that scene.</summary>
    public int CurrentLevel
    {
        get => Engine.Scenes.ActiveIndex;
        set
        {
            if (value != Engine.Scenes.ActiveIndex)
            {
                Engine.Scenes.LoadScene(value, mChkAdditive);
            }
        }
    }

    /// <summary>The scene names in build order, from the scene registry the game was built with.</summary>
    public void getScenes()
    {
        var registry = Engine.Scenes.Registry;
        var names = new string[registry.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = registry.Contains(i) ? registry.Get(i).Name : i.ToString(CultureInfo.InvariantCulture);
        }

        mItems = names;
    }

    /// <summary>Picks the scene with this index, passed as a value of any integer type.</summary>
    public void onSelect(object index) => CurrentLevel = Convert.ToInt32(index, CultureInfo.InvariantCulture);

    protected override void Start() => getScenes();

    protected override void OnGUI()
    {
        var gui = Engine.Gui;
        // Anchored to the top-right corner on every pass, so it follows the window when it is resized.
        mDropdownRect = new Rect(Engine.ScreenWidth - 200, 0, 295, 300);
        var r = mDropdownRect;

        int count = mItems?.Length ?? 0;
        if (count == 0)
        {
            gui.Label(new Rect(Engine.ScreenWidth - 480, r.Y, 460, 40), NoScenesMessage);
            return;
        }

        mChkAdditive = gui.Toggle(new Rect(r.X - 180, r.Y, 160, 20), mChkAdditive, "Additive");
        if (gui.Button(new Rect(r.X - 100, r.Y, r.Width, 25), ""))
        {
            mShow = !mShow;
        }

        if (mShow)
        {
            var content = new Rect(0, 0, r.Width, MathF.Max(r.Height, 25 * count));
            sv = gui.BeginScrollView(new Rect(r.X - 100, r.Y + 25, r.Width, r.Height), sv, content);
            gui.Box(content);
            for (int i = 0; i < count; i++)
            {
                if (gui.Button(new Rect(0, 25 * i, r.Width, 25), ""))
                {
                    mShow = false;
                    CurrentLevel = i;
                }

                gui.Label(new Rect(5, 25 * i, r.Width, 25), mItems![i]);
            }

            gui.EndScrollView();
        }
        else
        {
            int active = Engine.Scenes.ActiveIndex;
            if (active >= 0 && active < count)
            {
                gui.Label(new Rect(r.X - 95, r.Y, 300, 25), mItems![active]);
            }
        }
    }
}
