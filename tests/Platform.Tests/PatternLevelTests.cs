using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// The pattern textures' smaller levels are made on the CPU instead of by the graphics driver. They must hold what
/// the software renderer's own mipmaps held (each pixel the rounded mean of the rounded means of its upper and lower
/// pair), or every distant textured surface in the compared pictures would change.
/// </summary>
public class PatternLevelTests
{
    // Upper left, upper right, lower left, lower right, and the pixel they make. The cases tell apart a plain mean of
    // four (rounded or not) and the pairs taken down first instead of across.
    public static TheoryData<byte, byte, byte, byte, byte> Quads() => new()
    {
        { 0, 1, 0, 3, 2 },
        { 0, 0, 1, 3, 1 },
        { 0, 1, 0, 0, 1 },
        { 255, 254, 254, 254, 255 },
        { 200, 200, 200, 200, 200 },
        { 0, 255, 255, 0, 128 },
        { 17, 90, 243, 5, 89 },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void APixelOfTheNextLevelIsTheRoundedMeanOfItsUpperAndLowerPairs(byte ul, byte ur, byte ll, byte lr, byte expected)
    {
        // Each channel on its own: the quad in red, its mirror image in green (the same across the pairs), flat blue and alpha.
        byte[] source = [ul, ur, 10, 255, ur, ul, 10, 255, ll, lr, 10, 255, lr, ll, 10, 255];
        var target = new byte[4];

        PatternTextures.Halve(source, target, 1);

        Assert.Equal(expected, target[0]);
        Assert.Equal(expected, target[1]);
        Assert.Equal(10, target[2]);
        Assert.Equal(255, target[3]);
    }

    [Fact]
    public void EachLevelHalvesTheOneAboveItDownToOnePixel()
    {
        var levels = PatternTextures.Levels(TexturePattern.Windows);

        Assert.Equal(8, PatternTextures.LevelCount);
        Assert.Equal(PatternTextures.LevelBytes(PatternTextures.LevelCount), levels.Length);
        for (int level = 1, size = 64; level < PatternTextures.LevelCount; level++, size /= 2)
        {
            var above = levels.AsSpan(PatternTextures.LevelBytes(level - 1), size * size * 16);
            var expected = new byte[size * size * 4];
            PatternTextures.Halve(above, expected, size);
            Assert.Equal(expected, levels.AsSpan(PatternTextures.LevelBytes(level), size * size * 4).ToArray());
        }
    }

    [Fact]
    public void APixelOfALevelComesFromItsOwnFourAboveIt()
    {
        // A 4 x 4 picture with one bright pixel: only the pixel of the next level that covers it brightens.
        var source = new byte[4 * 4 * 4];
        source[(2 * 4 + 3) * 4] = 200;
        var target = new byte[2 * 2 * 4];

        PatternTextures.Halve(source, target, 2);

        Assert.Equal(new byte[] { 0, 0, 0, 50 }, new[] { target[0], target[4], target[8], target[12] });
    }

    [Fact]
    public void TheCheckersLevelsRunFromItsOwnPixelsDownToTheMeanOfItsQuarters()
    {
        var levels = PatternTextures.Levels(TexturePattern.Checker);

        // The checker's quarters: light in the upper left, darker to its right.
        Assert.Equal(255, levels[0]);
        Assert.Equal(205, levels[(0 * 128 + 64) * 4]);
        Assert.Equal(255, levels[3]);
        Assert.Equal(230, levels[PatternTextures.LevelBytes(PatternTextures.LevelCount - 1)]);
    }
}
