/*
 * Checks that Preferences keeps its values across restarts and never loses a file it cannot read
 * or replace. A restart is played by building a second Preferences on the same path, which works
 * because a Set call or DeleteKey writes the file at once. Malformed content is moved aside under
 * a ".corrupt-" name, while a file that cannot be opened or replaced stays in place and the values
 * live in memory. Saving goes through a ".tmp" file beside the target, so many tests check that
 * none is left behind.
 */
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each case gets its own
    /// folder and Dispose removes it afterwards.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "hollowhouse-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The "config" folder does not exist at first. Tests that place a file themselves create it,
    /// and in the others the first save has to.
    /// </summary>
    string FilePath => Path.Combine(folder, "config", "preferences.json");

    public void Dispose()
    {
        // A test that returns early on Windows may not have created the folder, and deleting a
        // missing one throws.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_and_the_file_is_written_whole()
    {
        var log = new Log();
        var preferences = new Preferences(log, FilePath);
        preferences.SetFloat("PlayerCamSpeed", 0.1f);
        preferences.SetInt("Level", 3);
        preferences.SetString("Name", "Ann \"the brave\"");
        Assert.Equal(0.1f, preferences.GetFloat("PlayerCamSpeed"));

        var again = new Preferences(log, FilePath);
        // The float has to come back exactly, without a tolerance, although it went through
        // decimal text.
        Assert.Equal(0.1f, again.GetFloat("PlayerCamSpeed"));
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal("Ann \"the brave\"", again.GetString("Name"));
        Assert.Equal(7.5f, again.GetFloat("Missing", 7.5f));
        Assert.Equal("fallback", again.GetString("Level", "fallback")); // a number is not a string
        Assert.False(File.Exists(FilePath + ".tmp"));
        again.DeleteKey("Level");
        Assert.False(new Preferences(log, FilePath).HasKey("Level"));
        Assert.Equal(0, log.WarningCount);
    }

    /// <summary>
    /// Some of these contain a readable speed of 2, but a file with any such fault is refused as a
    /// whole, so the test expects the default of 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"PlayerCamSpeed\": 2,, }")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"PlayerCamSpeed\": 2, \"PlayerCamSpeed\": 3 }")]   // duplicate key
    [InlineData("{ \"PlayerCamSpeed\": 2")]                              // cut short
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_defaults_load(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var preferences = new Preferences(log, FilePath);
        Assert.Equal(1f, preferences.GetFloat("PlayerCamSpeed", 1f));
        Assert.True(log.Contains(LogLevel.Warning, $"Preferences '{FilePath}' could not be read"));
        var aside = Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "preferences.json.corrupt-*");
        Assert.Single(aside);
        // What is set aside must be the user's text unchanged, so that it can still be repaired by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // A second corrupt file never overwrites the first one set aside.
        File.WriteAllText(FilePath, "{");
        new Preferences(log, FilePath);
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "preferences.json.corrupt-*").Length);

        // The older instance can still save: both corrupt files have been moved away, so the path
        // is free for a new file.
        preferences.SetFloat("PlayerCamSpeed", 2f);
        Assert.Equal(2f, new Preferences(log, FilePath).GetFloat("PlayerCamSpeed"));
    }

    [Fact]
    public void Entries_of_other_kinds_are_ignored_with_a_warning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ \"Volume\": 0.5, \"Nested\": { \"a\": 1 }, \"Flag\": true }");
        var log = new Log();
        var preferences = new Preferences(log, FilePath);
        Assert.Equal(0.5f, preferences.GetFloat("Volume"));
        Assert.False(preferences.HasKey("Nested"));
        // One warning each for the object and the boolean. The number beside them is still loaded,
        // so one odd entry does not spoil the file.
        Assert.Equal(2, log.Count(LogLevel.Warning, "which is not a number or a string"));
    }

    /// <summary>
    /// The "config" folder that holds the file, one level below the lower-case field, which is the
    /// root that Dispose deletes.
    /// </summary>
    string Folder => Path.GetDirectoryName(FilePath)!;

    [Fact]
    public void Bytes_that_are_not_UTF8_are_a_malformed_file_moved_aside()
    {
        Directory.CreateDirectory(Folder);
        // The bytes 0xff and 0xfe cannot occur in UTF-8. They are compared as raw bytes below,
        // because reading them as text would replace them.
        var bytes = new byte[] { (byte)'{', 0xff, 0xfe, (byte)'}' };
        File.WriteAllBytes(FilePath, bytes);
        var log = new Log();
        new Preferences(log, FilePath);
        Assert.True(log.Contains(LogLevel.Warning, "not UTF-8 text"));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Folder, "preferences.json.corrupt-*"))));
    }

    /// <summary>What cannot be opened or replaced is left exactly as it was; the game runs on defaults in memory.</summary>
    [Theory]
    [InlineData("folder", "is not a regular file (a folder)")]
    [InlineData("pipe", "is not a regular file (a pipe, socket or device)")]
    [InlineData("locked", "cannot be opened")]
    [InlineData("read-only", "is read-only")]
    public void A_file_that_cannot_be_used_is_left_untouched(string kind, string warning)
    {
        Directory.CreateDirectory(Folder);
        const string content = "{ \"PlayerCamSpeed\": 40 }";
        FileStream? lockHolder = null;
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(FilePath); break;
            case "pipe":
                // Windows has no mkfifo, so this case ends there without checking anything.
                if (OperatingSystem.IsWindows()) return;
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", FilePath)) mkfifo.WaitForExit();
                break;
            case "locked":
                File.WriteAllText(FilePath, content);
                // Holds the file without sharing, so that Preferences cannot open it while the
                // test runs.
                lockHolder = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            case "read-only":
                File.WriteAllText(FilePath, content);
                File.SetAttributes(FilePath, FileAttributes.ReadOnly);
                break;
        }
        try
        {
            var log = new Log();
            // A pipe with no writer must not hang the start.
            var opening = Task.Run(() => new Preferences(log, FilePath));
            // Opening a pipe for reading blocks until someone writes to it. The task and the limit
            // turn such a hang into a failed test.
            Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), "opening the preferences hung");
            var preferences = opening.Result;
            Assert.True(log.Contains(LogLevel.Warning, warning), string.Join("\n", log.Entries.Select(entry => entry.Message)));
            preferences.SetFloat("PlayerCamSpeed", 70f);
            Assert.Equal(70f, preferences.GetFloat("PlayerCamSpeed"));
            // Setting a value still works in memory, and Saves tells the caller that it will not
            // reach the disk.
            Assert.False(preferences.Saves);
            Assert.Empty(Directory.GetFiles(Folder, "preferences.json.corrupt-*"));
            Assert.False(File.Exists(FilePath + ".tmp"));
            // The lock has to go before the content check, since it would shut out the test's own
            // read as well. The pipe gets no such check because reading it would block.
            lockHolder?.Dispose();
            lockHolder = null;
            if (kind is "locked" or "read-only") Assert.Equal(content, File.ReadAllText(FilePath));
            if (kind == "folder") Assert.True(Directory.Exists(FilePath));
            // A read-only file is still read: its 40 loads, and only saving is turned off.
            if (kind == "read-only") Assert.Equal(40f, new Preferences(new Log(), FilePath).GetFloat("PlayerCamSpeed"));
        }
        finally
        {
            lockHolder?.Dispose();
            // Windows refuses to delete a read-only file, so without this Dispose would fail
            // there.
            if (kind == "read-only") File.SetAttributes(FilePath, FileAttributes.Normal);
        }
    }

    [Fact]
    public void A_symlinked_file_is_written_through_the_link()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Folder);
        string real = Path.Combine(folder, "dotfiles", "hollowhouse.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{ \"PlayerCamSpeed\": 40 }");
        File.CreateSymbolicLink(FilePath, real);
        var preferences = new Preferences(new Log(), FilePath);
        Assert.Equal(40f, preferences.GetFloat("PlayerCamSpeed"));
        preferences.SetFloat("PlayerCamSpeed", 55f);
        // Renaming a temporary file over the link would replace the link with a plain file, and
        // LinkTarget would be null. The new value has to land in the file it points to.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(55f, new Preferences(new Log(), real).GetFloat("PlayerCamSpeed"));
        Assert.False(File.Exists(real + ".tmp"));
    }

    /// <summary>
    /// A string, two numbers below the range and one above it. All are valid entries in the file,
    /// so they load without complaint until ExpectNumber states the range.
    /// </summary>
    [Theory]
    [InlineData("\"fast\"")]
    [InlineData("0")]
    [InlineData("1e9")]
    [InlineData("-30")]
    public void A_number_out_of_its_range_falls_back_to_the_default_and_is_not_saved_back(string stored)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FilePath, "{ \"PlayerCamSpeed\": " + stored + ", \"Other\": 1 }");
        var log = new Log();
        var preferences = new Preferences(log, FilePath);
        // Called after loading, so it removes a value that is already there. Reads made before it
        // would still see the bad number.
        preferences.ExpectNumber("PlayerCamSpeed", 5, 100);
        Assert.False(preferences.HasKey("PlayerCamSpeed"));
        Assert.Equal(30f, preferences.GetFloat("PlayerCamSpeed", 30f));
        Assert.True(log.Contains(LogLevel.Warning, "not a number from 5 to 100"));
        // Saving another key rewrites the whole file, which shows that the rejected value is gone
        // from the stored set too.
        preferences.SetInt("Other", 2);
        Assert.DoesNotContain("PlayerCamSpeed", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// A save killed at any point leaves the old file with a partial temporary beside it (before
    /// the rename) or the new file (after it); either way the next start reads a whole file.
    /// </summary>
    [Fact]
    public void A_save_cut_off_at_any_byte_leaves_the_old_file_or_the_new_one()
    {
        var preferences = new Preferences(new Log(), FilePath);
        preferences.SetFloat("PlayerCamSpeed", 40f);
        string old = File.ReadAllText(FilePath);
        preferences.SetFloat("PlayerCamSpeed", 60f);
        byte[] written = File.ReadAllBytes(FilePath);
        // The bounds include both ends: 0 is a temporary file just created and still empty, and
        // the full length is one completely written but not yet renamed.
        for (int cut = 0; cut <= written.Length; cut++)
        {
            // The round before ended with the new value saved, so the old file has to be put back
            // first.
            File.WriteAllText(FilePath, old);
            File.WriteAllBytes(FilePath + ".tmp", written[..cut]);
            var log = new Log();
            var restarted = new Preferences(log, FilePath);
            Assert.Equal(40f, restarted.GetFloat("PlayerCamSpeed"));
            Assert.Equal(0, log.WarningCount);
            restarted.SetFloat("PlayerCamSpeed", 60f);
            // The next save must overwrite the leftover temporary file, whatever its length, and
            // then remove it by the rename.
            Assert.Equal(written, File.ReadAllBytes(FilePath));
            Assert.False(File.Exists(FilePath + ".tmp"));
        }
    }

    /// <summary>Seeded mutations of a valid file: the reader never throws, and the bytes are never lost.</summary>
    [Fact]
    public void Fuzzed_files_never_throw_and_are_kept_or_set_aside_whole()
    {
        // The fixed seed repeats the same inputs on each run, so a failing round can be
        // reproduced.
        var random = new Random(16);
        byte[] valid = System.Text.Encoding.UTF8.GetBytes("{ \"PlayerCamSpeed\": 30.5, \"Name\": \"Ann\", \"Level\": 3 }");
        Directory.CreateDirectory(Folder);
        for (int round = 0; round < 1500; round++)
        {
            // About one round in four uses 0 to 63 random bytes. The others change a valid file
            // slightly, which gets further into the reader than noise does.
            byte[] bytes = random.Next(4) == 0 ? RandomBytes(random, random.Next(0, 64)) : Mutate(random, valid);
            // Clears the file and anything set aside in the round before, or Assert.Single below
            // would find more than one.
            foreach (var aside in Directory.GetFiles(Folder)) File.Delete(aside);
            File.WriteAllBytes(FilePath, bytes);
            var preferences = new Preferences(new Log(), FilePath);
            preferences.GetFloat("PlayerCamSpeed");
            var asideFiles = Directory.GetFiles(Folder, "preferences.json.corrupt-*");
            // A mutated file may still be valid and stay in place. Otherwise exactly one file set
            // aside must hold the same bytes.
            byte[] kept = File.Exists(FilePath) ? File.ReadAllBytes(FilePath) : File.ReadAllBytes(Assert.Single(asideFiles));
            Assert.Equal(bytes, kept);
        }
    }

    static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    static byte[] Mutate(Random random, byte[] valid)
    {
        var bytes = valid.ToList();
        // Makes one to three edits. The count is checked each time because a removal can empty a
        // short list, and indexing it would then throw.
        for (int edits = random.Next(1, 4); edits > 0 && bytes.Count > 0; edits--)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(3))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveAt(at); break;
                // Inserts a character that has a meaning in JSON, to hit the parser's branches
                // more often. The 12 must match the length of the string.
                default: bytes.Insert(at, (byte)"{}[]\",:0e-.\\"[random.Next(12)]); break;
            }
        }
        return bytes.ToArray();
    }
}
