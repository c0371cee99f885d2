/*
 * Checks that the solution lists exactly one autopilot test project for each share, by reading the
 * share number out of every project file under the autopilot folder.
 */
using System.Globalization;
using System.Xml.Linq;

namespace Trestlan.Game.Tests;

public class AutopilotShareTests
{
    [Fact]
    public void EveryPartOfThePlaythroughsIsATestProjectOfTheSolution()
    {
        // A part missing from the solution would leave its levels unplayed without any test failing.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Trestlan.slnx")))
        {
            // The trailing separator must go first, or GetDirectoryName would only strip it and
            // stay in the same folder.
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))
                ?? throw new InvalidOperationException("no Trestlan.slnx above " + AppContext.BaseDirectory);
        }

        var parts = new List<int>();
        foreach (var project in XDocument.Load(Path.Combine(root, "Trestlan.slnx")).Descendants("Project"))
        {
            string path = project.Attribute("Path")!.Value;
            if (path.StartsWith("tests/Game.Autopilot.Tests/", StringComparison.Ordinal))
            {
                var share = XDocument.Load(Path.Combine(root, path)).Descendants("AutopilotShare").Single();
                parts.Add(int.Parse(share.Value, CultureInfo.InvariantCulture));
            }
        }

        parts.Sort();
        // Catches gaps and repeats alike: with a count of 3, both 0, 2 and 0, 1, 1 fail.
        Assert.Equal(Enumerable.Range(0, AutopilotShare.Count), parts);
        Assert.InRange(AutopilotShare.Index, 0, AutopilotShare.Count - 1);
    }
}
