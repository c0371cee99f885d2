/*
 * Keeps the input table in Bindings consistent with the GameAction enum, with itself and with the
 * keys table in README.md. The tests read Bindings.All directly and need no engine or scene. For
 * the README, RepositoryFile finds the file on disk and Row renders each binding as a Markdown
 * row, which is compared with the rows in the file.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class InputBindingsTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and accepts the file only where
    /// Trestlan.slnx lies beside it, so a copy with the same name in an output folder is passed
    /// over. Throws when no parent folder has both.
    /// </summary>
    internal static string RepositoryFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, name);
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "Trestlan.slnx")))
            {
                return path;
            }
        }

        throw new FileNotFoundException($"{name} not found above {AppContext.BaseDirectory}.");
    }

    /// <summary>
    /// The spacing and the dash for a binding without gamepad input are part of the comparison:
    /// such a row ends in "| – |", and a README row written otherwise fails.
    /// </summary>
    private static string Row(ActionBinding b)
    {
        string pad = Bindings.GamepadText(b);
        return $"| {b.Description} | {Bindings.KeysText(b)} | {(pad.Length == 0 ? "–" : pad)} |";
    }

    [Fact]
    public void TheReadmeKeysTableListsEveryBindingWithItsKeysInTableOrder()
    {
        var lines = File.ReadAllLines(RepositoryFile("README.md"));
        int start = Array.IndexOf(lines, "## Keys");
        Assert.True(start >= 0, "README.md has no '## Keys' section.");
        var rows = new List<string>();
        // Reads up to the next second-level heading or the end of the file. A "### " line does not
        // end the section, because its third character is not a space.
        for (int i = start + 1; i < lines.Length && !lines[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            if (lines[i].StartsWith("| ", StringComparison.Ordinal) && !lines[i].StartsWith("| Action |", StringComparison.Ordinal)
                && !lines[i].StartsWith("| ---", StringComparison.Ordinal))
            {
                rows.Add(lines[i].TrimEnd());
            }
        }

        var expected = new List<string>();
        foreach (var b in Bindings.All)
        {
            expected.Add(Row(b));
        }

        // Order counts as well as content. The message prints the full expected rows, ready to be
        // pasted into the README after a binding changes.
        Assert.True(expected.SequenceEqual(rows), "The README keys table should read:\n" + string.Join("\n", expected));
    }

    [Fact]
    public void TheTableHasOneRowPerActionInOrderEachWithAKeyAndALabel()
    {
        var actions = Enum.GetValues<GameAction>();
        Assert.Equal(actions.Length, Bindings.All.Count);
        for (int i = 0; i < actions.Length; i++)
        {
            var b = Bindings.All[i];
            Assert.Equal(actions[i], b.Action);
            // Get must hand out the very object held in the list, not an equal one.
            Assert.Same(b, Bindings.Get(actions[i]));
            Assert.NotEmpty(b.Input.Keys);
            Assert.False(string.IsNullOrWhiteSpace(b.Label));
            Assert.False(string.IsNullOrWhiteSpace(b.Description));
        }
    }

    // Two driving actions on one input would fire together; only these pairs share on purpose.
    [Fact]
    public void NoInputDrivesTwoGameplayActionsExceptTheDoorButtonWhichShowsOneAtATime()
    {
        // OpenDoors must stay ahead of CloseDoors here, since the exception below accepts the pair
        // only in that order.
        GameAction[] driving = [GameAction.ThrottleUp, GameAction.ThrottleDown, GameAction.Gear, GameAction.SteerLeft,
            GameAction.SteerRight,
            GameAction.OpenDoors, GameAction.CloseDoors, GameAction.Horn, GameAction.Camera, GameAction.Pause, GameAction.Autopilot,
            GameAction.KeyOverlay];
        var owners = new Dictionary<string, GameAction>();
        foreach (var a in driving)
        {
            var b = Bindings.Get(a).Input;
            // The prefixes keep a key and a gamepad button of the same name apart as dictionary
            // keys.
            var inputs = b.Keys.Select(k => "key " + k).Concat(b.Buttons.Select(x => "button " + x)).Concat(
                b.Axes.Select(x => "axis " + x));
            foreach (var input in inputs)
            {
                if (owners.TryGetValue(input, out var other))
                {
                    // The first owner is kept, so a third action on the door input is compared
                    // with OpenDoors too and fails. An action that lists one input twice also
                    // fails, as it meets itself.
                    Assert.True(other == GameAction.OpenDoors && a == GameAction.CloseDoors, $"{input} drives both {other} and {a}.");
                }
                else
                {
                    owners[input] = a;
                }
            }
        }
    }

    [Fact]
    public void EveryKeyInTheTableHasAName()
    {
        foreach (var b in Bindings.All)
        {
            foreach (var k in b.Input.Keys)
            {
                Assert.NotEqual(Key.None, k);
                Assert.False(string.IsNullOrEmpty(Bindings.KeyName(k)));
            }
        }
    }
}
