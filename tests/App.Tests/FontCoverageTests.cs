/*
 * Checks that the font is loaded with each printable character found in the game's texts and
 * button labels. One engine per scene is built with an in-memory store, stepped once and searched,
 * and what is missing is gathered so that one failure lists it all.
 */
using System.Text;
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Platform.Raylib;

namespace Trestlan.App.Tests;

/// <summary>Every character the screens show is one the font is loaded with, and none the loader must drop.</summary>
[Collection("LevelSelection statics")]
public sealed class FontCoverageTests
{
    [Fact]
    public void EveryCharacterOfEveryScreenIsLoadedAndNoneTheLoaderWouldDropIsAsked()
    {
        var loaded = new HashSet<int>(TextDrawer.Codepoints());
        foreach (int tall in TextDrawer.TooTall)
        {
            Assert.DoesNotContain(tall, loaded);
        }

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        for (int scene = GameScenes.Startup; scene <= GameScenes.Gameplay; scene++)
        {
            var engine = new Engine(new EngineOptions
            {
                Scenes = GameScenes.CreateRegistry(),
                Store = new MemoryIntStore(),
                Log = new Log(console: false)
            });
            engine.Scenes.LoadNow(scene);
            engine.Step(1f / 60f);
            var texts = new List<UiText>();
            // Hidden panels count too, as they may be shown later without the scene being loaded
            // again.
            engine.FindComponents(texts, includeInactive: true);
            var buttons = new List<UiButton>();
            engine.FindComponents(buttons, includeInactive: true);
            var all = texts.ConvertAll(t => t.Text);
            all.AddRange(buttons.ConvertAll(b => b.Label));
            foreach (var text in all)
            {
                // Tags are markup and are not drawn, so they are removed first. Runes keep a
                // surrogate pair together as one code point, the form in which the loaded set is
                // held.
                foreach (var rune in Log.StripTags(text).EnumerateRunes())
                {
                    // Values below 32 are control characters such as line breaks, which need no
                    // glyph.
                    if (rune.Value >= 32 && !loaded.Contains(rune.Value))
                    {
                        missing.Add($"U+{rune.Value:X4} in \"{text}\" (scene {scene})");
                    }
                }
            }
        }

        // These statics outlive the test, so they are set to 0 for the next class, and before the
        // assertion so that a failure does not skip it.
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
