/*
 * Plants a damaged or whole records.json in a temporary folder, then opens a RecordBook, or an
 * engine showing the level map, on that folder and checks what comes of it. Damages supplies the
 * names of the cases and Damage turns a name into a file, so the two lists must agree: a name
 * Damage has no text for goes on to HostileFiles. The file must be in place before the book or
 * engine is made. A second RecordBook on the same folder shows what really reached the disk.
 */
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>A damaged records.json is set aside with a warning and the game starts without records, in the book and on the map.</summary>
public sealed class RecordsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every kind of damage gets its own empty folder
    /// and files set aside by one case cannot satisfy another.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => Path.Combine(_dir.Path, RecordBook.FileName);

    public static TheoryData<string> Damages()
    {
        var data = new TheoryData<string>
        {
            "not JSON",
            "an array",
            "a number where a record is",
            "a text for the time",
            "a level past the last",
            "more stops in the band than stops",
            "a negative time left",
            "the same level twice",
            "cut short",
        };
        foreach (var kind in HostileFiles.Kinds)
        {
            data.Add(kind);
        }

        return data;
    }

    /// <summary>
    /// Keys in the file count levels from 1 while the book counts from 0, so "level1" here is
    /// Best(0) in the tests.
    /// </summary>
    private const string Good = "{\"level1\": {\"timeLeft\": 12.5, \"stopsInBand\": 3, \"stops\": 4, \"gentlestStop\": 20}}";

    private void Damage(string kind)
    {
        // The cut at 30 characters falls just after "12.5, ", leaving both objects open. Null
        // means the kind is one of HostileFiles.Kinds.
        string? text = kind switch
        {
            "not JSON" => "level1 = 12",
            "an array" => "[1, 2]",
            "a number where a record is" => "{\"level1\": 7}",
            "a text for the time" => "{\"level1\": {\"timeLeft\": \"lots\", \"stopsInBand\": 0, \"stops\": 0, \"gentlestStop\": 0}}",
            "a level past the last" => "{\"level21\": {\"timeLeft\": 1, \"stopsInBand\": 0, \"stops\": 0, \"gentlestStop\": 0}}",
            "more stops in the band than stops" => "{\"level1\": {\"timeLeft\": 1, \"stopsInBand\": 5, \"stops\": 3, \"gentlestStop\": 0}}",
            "a negative time left" => "{\"level1\": {\"timeLeft\": -4, \"stopsInBand\": 0, \"stops\": 0, \"gentlestStop\": 0}}",
            "the same level twice" => "{\"level1\": {\"timeLeft\": 1, \"stopsInBand\": 0, \"stops\": 0, \"gentlestStop\": 0}, "
                + "\"level1\": {\"timeLeft\": 2, \"stopsInBand\": 0, \"stops\": 0, \"gentlestStop\": 0}}",
            "cut short" => Good[..30],
            _ => null,
        };
        if (text != null)
        {
            File.WriteAllText(FilePath, text);
        }
        else
        {
            HostileFiles.Make(kind, FilePath);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsSetAsideAndTheGameStartsWithoutRecords(string kind)
    {
        Damage(kind);
        var log = new Log(console: false);
        var book = new RecordBook(_dir.Path, log);
        // One bad entry costs the whole file: with the same level given twice, neither of the two
        // times is kept.
        Assert.Null(book.Best(0));
        Assert.NotNull(book.SetAsidePath);
        // What was set aside may be a directory as well as a file, so either is accepted.
        Assert.True(File.Exists(book.SetAsidePath) || Directory.Exists(book.SetAsidePath));
        Assert.Contains(log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains(RecordBook.FileName,
            StringComparison.Ordinal));

        // The next best is written whole over the place the damaged file left.
        var record = new LevelRecord(40f, 2, 3, 12f);
        Assert.True(book.Offer(4, record));
        // A new book has only the disk to read from, so this shows that Offer saved the record and
        // that the new file is valid.
        var again = new RecordBook(_dir.Path, null);
        Assert.Null(again.SetAsidePath);
        Assert.Equal(record, again.Best(4));
    }

    [Fact]
    public void AWholeFileIsReadAsWritten()
    {
        File.WriteAllText(FilePath, Good);
        var book = new RecordBook(_dir.Path, null);
        Assert.Equal(new LevelRecord(12.5f, 3, 4, 20f), book.Best(0));
        Assert.Null(book.SetAsidePath);

        // Only a better result replaces it: more time, or as much time and more stops on the marker.
        Assert.False(book.Offer(0, new LevelRecord(12f, 4, 4, 1f)));
        Assert.True(book.Offer(0, new LevelRecord(12.5f, 4, 4, 30f)));
        // A time that is not a number must be refused; the reread below also proves that it did
        // not reach the file.
        Assert.False(book.Offer(0, new LevelRecord(float.NaN, 4, 4, 1f)));
        Assert.Equal(new LevelRecord(12.5f, 4, 4, 30f), new RecordBook(_dir.Path, null).Best(0));
    }

    [Fact]
    public void TheMapStartsWithoutStarsBesideADamagedFile()
    {
        Damage("not JSON");
        var store = new MemoryIntStore();
        store.SetInt(PrefKeys.LevelNumber, 3);
        var log = new Log(console: false);
        var engine = new Engine(new EngineOptions
        {
            Scenes = GameScenes.CreateRegistry(),
            Store = store,
            Log = log,
            DataDirectory = _dir.Path
        });
        engine.Scenes.LoadNow(GameScenes.LevelSelect);
        engine.Step(1f / 30f);
        for (int g = 0; g < LevelMap.LevelCount; g++)
        {
            Assert.Equal("", engine.FindIncludingInactive("Stars" + g)!.GetComponent<UiText>()!.Text);
        }

        Assert.Equal(MapRecords.NoBestText, engine.FindIncludingInactive("BestRecord")!.GetComponent<UiText>()!.Text);
        // The damage itself is logged as a warning, so only errors are ruled out here.
        Assert.DoesNotContain(log.Snapshot(), e => e.Level == LogLevel.Error);
        // Exactly one damaged copy: setting the file aside twice while the map loads would fail
        // here.
        Assert.Single(Directory.GetFiles(_dir.Path, RecordBook.FileName + ".damaged-*"));
    }
}
