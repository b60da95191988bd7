/*
 * These tests check two things: a store of best runs that lives in a text file with a backup
 * beside it, and a compact encoding of a driven path. The record tests each work in their own
 * temporary folder, open a book there, offer runs to it and then open a second book on the same
 * folder to see what reached the disk. Damage tests write the files before opening, because
 * loading, moving a bad file aside and restoring from the backup all happen inside Open. The path
 * test encodes a made-up drive, decodes it and compares the two sample by sample.
 */
using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Records;

/// <summary>The records file: the best run per level, truck and difficulty, written atomically and surviving damage.</summary>
public sealed class RecordBookTests
{
    private static readonly DateOnly Day = new(2026, 12, 31);

    /// <summary>
    /// The defaults make a run for level 3, truck 1, difficulty 2, which is why the tests look it
    /// up with Best(3, 1, 2). The arguments here are in another order than the constructor's, so
    /// name them when adding a call.
    /// </summary>
    private static RunRecord Run(int timeMs, int lives = 3, int level = 3, int truck = 1, int difficulty = 2, int loadingMs = 1000) =>
        new(level, truck, difficulty, timeMs, lives, Day, loadingMs);

    [Fact]
    public void Only_a_better_run_replaces_the_best_and_each_truck_and_difficulty_keeps_its_own()
    {
        using var dir = new TempDir();
        var log = new Log { WriteToStandardError = false };
        var book = RecordBook.Open(dir.Path, log, MissionLevels.Standard.Count);
        Assert.True(book.Offer(Run(90_000, lives: 2)));
        Assert.False(book.Offer(Run(95_000)));                 // slower
        Assert.False(book.Offer(Run(90_000, lives: 1)));       // as fast, fewer lives
        Assert.True(book.Offer(Run(90_000, lives: 3)));        // as fast, more lives
        Assert.True(book.Offer(Run(80_000, lives: 1)));        // faster, whatever the lives
        Assert.True(book.Offer(Run(99_000, truck: 2)));
        Assert.True(book.Offer(Run(99_000, difficulty: 3)));
        Assert.False(book.Offer(Run(0)));                      // no run takes no time
        // Its 50 s would beat the standing 80 s, so the loading time of 60 s is what gets it
        // refused.
        Assert.False(book.Offer(Run(50_000, loadingMs: 60_000))); // loaded after it was delivered

        // A fresh start reads what was saved, and the file kept the one before as its backup.
        var again = RecordBook.Open(dir.Path, log, MissionLevels.Standard.Count);
        // Seven offers share level 3, truck 1, difficulty 2 and leave one record; truck 2 and
        // difficulty 3 add one each, which makes three.
        Assert.Equal(3, again.Count);
        Assert.Equal(Run(80_000, lives: 1), again.Best(3, 1, 2));
        Assert.Equal(99_000, again.Best(3, 2, 2)!.Value.TimeMs);
        Assert.Null(again.Best(4, 1, 2));
        Assert.True(File.Exists(Path.Combine(dir.Path, "records.txt.bak")));
        // A save must also leave no temporary file behind once it has finished.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));
        Assert.False(File.Exists(Path.Combine(dir.Path, "progress.txt")));
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "", "cut off" },
        { "RidgeHaul records 1\nlevel=1 truck=1 difficulty=1 time_ms=1000 lives=3 date=2026-12-31 loading_ms=0\n", "end line is missing" },
        { "RidgeHaul records 1\nlevel=1 truck=1 difficulty=1 time_ms=1000 lives=3 date=2026-12-31 loading_ms=0\nend 2\n", "cut off" },
        { "RidgeHaul records 1\nlevel=1 truck=1 difficulty=1 time_ms=1000 lives=3 date=2026-12-31 loading_ms=0", "incomplete" },
        { "RidgeHaul progress 1\nend 0\n", "not a RidgeHaul records header" },
        { "RidgeHaul records 9\nend 0\n", "another format" },
        { "RidgeHaul records 1\nlevel=11 truck=1 difficulty=1 time_ms=1000 lives=3 date=2026-12-31 loading_ms=0\nend 1\n", "line 2" },
        { "RidgeHaul records 1\nlevel=1 truck=1 difficulty=1 time_ms=-5 lives=3 date=2026-12-31 loading_ms=0\nend 1\n", "line 2" },
        { "RidgeHaul records 1\nlevel=1 truck=1 difficulty=1 time_ms=1000 lives=4 date=2026-12-31 loading_ms=0\nend 1\n", "line 2" },
        { "RidgeHaul records 1\nlevel=1 truck=1 difficulty=1 time_ms=1000 lives=3 date=2026-02-30 loading_ms=0\nend 1\n", "line 2" },
        { "RidgeHaul records 1\nlevel=1 truck=1 difficulty=1 lives=3 time_ms=1000 date=2026-12-31 loading_ms=0\nend 1\n", "line 2" },
        { "RidgeHaul records 1\nlevel=1 truck=1 difficulty=1 time_ms=1000 lives=3 date=2026-12-31 loading_ms=0\nlevel=1 truck=1 difficulty=1 time_ms=900 lives=3 date=2026-12-31 loading_ms=0\nend 2\n", "repeats" },
        { "RidgeHaul records 1\n\u00ff\u00fe\nend 1\n", "line 2" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_with_one_line_and_the_backup_is_used(string content, string why)
    {
        using var dir = new TempDir();
        // This text must be exactly what the book itself writes, field order and final line break
        // included, because the restored file is compared with it character by character.
        var good = "RidgeHaul records 1\nlevel=2 truck=1 difficulty=1 time_ms=61000 lives=2 date=2026-12-30 loading_ms=20000\nend 1\n";
        File.WriteAllText(Path.Combine(dir.Path, "records.txt"), content);
        File.WriteAllText(Path.Combine(dir.Path, "records.txt.bak"), good);
        File.WriteAllText(Path.Combine(dir.Path, "progress.txt"), "RidgeHaul progress 1\nLEVEL=3\nend 1\n");
        var log = new Log { WriteToStandardError = false };
        // Capturing has to start before Open, since the damage is reported while the file is being
        // loaded.
        var lines = log.Capture();

        var book = RecordBook.Open(dir.Path, log, MissionLevels.Standard.Count);

        // Single also proves that the restore from the backup adds no message of its own.
        var line = Assert.Single(lines);
        Assert.Contains("records.txt are damaged", line);
        Assert.Contains(why, line);
        Assert.Contains("records.txt.bad-1", line);
        // The damaged content is kept unchanged under the new name, so a player's file can still
        // be examined or repaired by hand.
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir.Path, "records.txt.bad-1")));
        Assert.Equal(61_000, book.Best(2, 1, 1)!.Value.TimeMs);
        // The records file is written again from the backup; the progress is not touched.
        Assert.Equal(good, File.ReadAllText(Path.Combine(dir.Path, "records.txt")));
        Assert.Equal("RidgeHaul progress 1\nLEVEL=3\nend 1\n", File.ReadAllText(Path.Combine(dir.Path, "progress.txt")));
    }

    [Fact]
    public void Damage_without_a_good_backup_starts_with_no_records_and_the_next_best_is_saved()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "records.txt"), "garbage\n");
        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        var book = RecordBook.Open(dir.Path, log, MissionLevels.Standard.Count);
        Assert.Contains("no backup, starting with no records", Assert.Single(lines));
        Assert.Equal(0, book.Count);
        Assert.True(book.Offer(Run(70_000)));
        // A second book reads the folder afresh, so this passes only if the offer above was
        // written to disk and not just held in memory.
        Assert.Equal(70_000, RecordBook.Open(dir.Path, log, MissionLevels.Standard.Count).Best(3, 1, 2)!.Value.TimeMs);
        Assert.Equal("garbage\n", File.ReadAllText(Path.Combine(dir.Path, "records.txt.bad-1")));
    }

    [Fact]
    public void A_save_that_fails_leaves_the_file_as_it_was_and_keeps_the_records_for_the_run_with_one_line()
    {
        using var dir = new TempDir();
        var log = new Log { WriteToStandardError = false };
        var lines = log.Capture();
        var book = RecordBook.Open(dir.Path, log, MissionLevels.Standard.Count);
        Assert.True(book.Offer(Run(90_000)));
        // The first save has to succeed, so that there is a file whose bytes the failing saves
        // could spoil.
        var before = File.ReadAllBytes(Path.Combine(dir.Path, "records.txt"));
        // A folder where the backup goes: the save is refused before anything is replaced.
        Directory.CreateDirectory(Path.Combine(dir.Path, "records.txt.bak"));
        // Offer answers whether the run is the new best, not whether it was saved, so it stays
        // true while the disk refuses.
        Assert.True(book.Offer(Run(80_000)));
        Assert.True(book.Offer(Run(70_000)));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir.Path, "records.txt")));
        Assert.Equal(70_000, book.Best(3, 1, 2)!.Value.TimeMs);
        // Two saves fail here, at 80 s and at 70 s, yet the message may appear only once.
        Assert.Single(lines, l => l.Contains("Cannot save the records", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp*"));
    }
}

/// <summary>The compact pose track of the ghost.</summary>
public sealed class PoseTrackTests
{
    [Fact]
    public void A_minute_of_driving_packs_into_a_few_kilobytes_and_comes_back_to_the_centimetre()
    {
        // A minute of samples: a winding drive over a hill with a stop in the middle.
        int samples = (int)(60 * PoseTrack.Rate);
        var track = new PoseTrack(samples + 10);
        var p = new Vector3(-812.4f, 31.2f, 455.9f);
        float yaw = 0.3f;
        for (int i = 0; i < samples; i++)
        {
            float t = i * PoseTrack.Interval;
            // The truck stands still from half to two thirds of the samples, about ten seconds of
            // the minute; otherwise its speed swings between 10 and 18.
            float speed = i > samples / 2 && i < samples * 2 / 3 ? 0f : 14f + 4f * MathF.Sin(t * 0.3f);
            yaw += 0.02f * MathF.Sin(t * 0.7f);
            // The step follows the heading in yaw, so position and rotation change together as in
            // a real drive, which keeps the size measured below realistic.
            p += new Vector3(MathF.Sin(yaw), 0.05f * MathF.Cos(t), MathF.Cos(yaw)) * speed * PoseTrack.Interval;
            var q = Quaternion.CreateFromYawPitchRoll(yaw, 0.05f * MathF.Sin(t), 0.02f * MathF.Cos(t * 1.3f));
            track.Add(p, q);
        }
        var bytes = track.Encode();
        var compressed = Deflated(bytes);
        // The limit of 6144 bytes applies to the deflated size; the raw size is only named in the
        // message.
        Assert.True(compressed < 6 * 1024, $"a minute takes {bytes.Length} bytes, {compressed} compressed");

        var back = PoseTrack.Decode(bytes)!;
        Assert.Equal(track.Count, back.Count);
        for (int i = 0; i < track.Count; i++)
        {
            Assert.True(Vector3.Distance(track.PositionAt(i), back.PositionAt(i)) < 0.01f, $"sample {i}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped. A value of 0.99999 allows an error of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(track.RotationAt(i), back.RotationAt(i))) > 0.99999f, $"sample {i}");
        }
        // Between samples the pose is blended; past the end it stays at the last.
        Assert.True(back.Sample(PoseTrack.Interval / 2f, out var mid, out _));
        // Half an interval after the start must give the midpoint of samples 0 and 1, so positions
        // are blended linearly.
        Assert.True(Vector3.Distance(mid, (back.PositionAt(0) + back.PositionAt(1)) / 2f) < 1e-3f);
        // 999 s is far past the minute recorded, and Sample still returns true with exactly the
        // last position.
        Assert.True(back.Sample(999f, out var end, out _));
        Assert.Equal(back.PositionAt(back.Count - 1), end);

        // Cut off or with bytes past the end, it is no track.
        Assert.Null(PoseTrack.Decode(bytes.AsSpan(0, bytes.Length - 3)));
        Assert.Null(PoseTrack.Decode([.. bytes, 0]));
        // Input this short and malformed has to give null as well, not an exception.
        Assert.Null(PoseTrack.Decode([0xFF, 0xFF, 0xFF, 0xFF, 0x0F]));
    }

    private static int Deflated(byte[] bytes)
    {
        using var o = new MemoryStream();
        // The inner using closes the compressor before the length is read, because it writes its
        // last bytes only on closing. The final true keeps the memory stream open, so that its
        // Length can still be asked for.
        using (var z = new System.IO.Compression.DeflateStream(o, System.IO.Compression.CompressionLevel.SmallestSize, true)) z.Write(bytes);
        return (int)o.Length;
    }
}
