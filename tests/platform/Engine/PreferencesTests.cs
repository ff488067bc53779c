/*
 * Checks PreferencesStore against real files, comparing the values read, the log lines and the
 * files left on disk. A test usually opens a store, changes it, calls Save and opens a second
 * store on the same path, because a fresh load is what proves that the data reached the disk. The
 * cases run from plain round trips through unreadable entries, sections and whole files to failing
 * save steps and a saver process that gets killed. FailingFiles sits between the store and the
 * real file operations and throws at one chosen step.
 */
using System.Diagnostics;
using System.Text;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Engine;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder
    /// and an empty log list.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-prefs-").FullName;
    private readonly List<LogLine> _log = [];
    private readonly IDisposable _sink;

    /// <summary>
    /// The lock keeps the list intact if log lines arrive from more than one thread.
    /// </summary>
    public PreferencesTests() => _sink = Log.Attach(l => { lock (_log) _log.Add(l); });

    public void Dispose()
    {
        _sink.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void Values_survive_a_save_and_reopen_by_type_and_a_missing_file_means_defaults()
    {
        var store = PreferencesStore.Open(PrefsPath);
        // With no file yet, each getter must hand back the default passed to it, and HasKey must
        // still say false.
        Assert.Equal((7, 1.5f, "x", false), (store.GetInt("a", 7), store.GetFloat("b", 1.5f), store.GetString("c", "x"), store.HasKey("a")));
        store.SetInt("a", 3);
        store.SetFloat("b", 0.1f);
        // Accented letters and guillemets show that text survives the file's encoding.
        store.SetString("c", "¿Qué tal? «ñandú»");
        // Set and deleted before the save, so the key must not reach the file.
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = PreferencesStore.Open(PrefsPath);
        Assert.Equal((3, 0.1f, "¿Qué tal? «ñandú»", false), (again.GetInt("a"), again.GetFloat("b"), again.GetString("c"), again.HasKey("gone")));
        // Neither the missing file nor the normal round trip may log anything.
        Assert.Empty(_log);
    }

    [Fact]
    public void The_first_save_creates_the_data_folder()
    {
        // Two folder levels are missing below _dir, so Save has to create the whole chain and not
        // just the last folder.
        var path = Path.Combine(_dir, "new", "deeper", "preferences.json");
        var store = PreferencesStore.Open(path);
        store.SetInt("a", 3);
        Assert.True(store.Save());
        Assert.Equal(3, PreferencesStore.Open(path).GetInt("a"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_reads_as_missing_with_a_warning()
    {
        // Four entries are wrong: text under "Rated" and "PlayTime", a number under "Name", and
        // 1e40, which is a number but far beyond the range of an int. Category_0 is the one good
        // entry.
        File.WriteAllText(PrefsPath, """{"ints":{"Rated":"yes","Category_0":12,"Big":1e40},"floats":{"PlayTime":"long"},"strings":{"Name":5}}""");
        var store = PreferencesStore.Open(PrefsPath);
        Assert.Equal(12, store.GetInt("Category_0"));
        Assert.Equal(0, store.GetInt("Rated", 0));
        Assert.Equal(0, store.GetInt("Big", 0));
        Assert.Equal(0f, store.GetFloat("PlayTime", 0f));
        Assert.Equal("", store.GetString("Name", ""));
        // One warning per wrong entry, each naming the file; the good entry adds none.
        Assert.Equal(4, _log.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(PrefsPath, StringComparison.Ordinal)));
        Assert.True(File.Exists(PrefsPath));

        // A key stored as one type and read as another is also missing, with a warning.
        store.SetFloat("f", 2f);
        // The stored 2 is not converted to an int: the read gives the caller's default, 9.
        Assert.Equal(9, store.GetInt("f", 9));
        Assert.Contains(_log, l => l.Text.Contains("\"f\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Entries_that_cannot_be_read_are_written_back_unchanged_on_save()
    {
        // Mixes two readable values with an integer too big for an int, a bool, a text, a number
        // beyond the range of a double and a section the store does not know.
        File.WriteAllText(PrefsPath, """
            {"ints":{"Category_0":12,"Huge":99999999999999999999999999,"Rated":true,"Gone":"x"},
             "floats":{"PlayTime":1e309,"SoundVolume":0.5},
             "strings":{"Name":5},
             "cloud":{"token":[1,2]}}
            """);
        var store = PreferencesStore.Open(PrefsPath);
        Assert.Equal((12, 0, 0, 0.5f), (store.GetInt("Category_0"), store.GetInt("Huge"), store.GetInt("Rated"), store.GetFloat("SoundVolume")));
        Assert.False(store.HasKey("Huge"));
        // Nothing has asked for "Gone" or "PlayTime" by this point, so their warnings must come
        // from Open and not from a getter.
        var warnings = _log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("\"Rated\" under \"ints\" holds true; it reads as missing and is kept", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Gone\" under \"ints\" holds the text \"x\";", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"PlayTime\" under \"floats\" holds the number 1e309;", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("unknown entry \"cloud\"", StringComparison.Ordinal));

        // The game writes one of the unreadable keys and deletes another: those are its own now.
        store.SetInt("Category_0", 13);
        store.SetInt("Rated", 1);
        store.DeleteKey("Gone");
        Assert.True(store.Save());

        // The file is parsed directly because the store reports kept entries as missing. Comparing
        // raw text also catches a value that was converted and written back in another form, such
        // as 1E+26 for the long integer.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        var root = saved.RootElement;
        Assert.Equal("99999999999999999999999999", root.GetProperty("ints").GetProperty("Huge").GetRawText());
        Assert.Equal("1", root.GetProperty("ints").GetProperty("Rated").GetRawText());
        Assert.False(root.GetProperty("ints").TryGetProperty("Gone", out _));
        Assert.Equal("1e309", root.GetProperty("floats").GetProperty("PlayTime").GetRawText());
        Assert.Equal("5", root.GetProperty("strings").GetProperty("Name").GetRawText());
        Assert.Equal("[1,2]", root.GetProperty("cloud").GetProperty("token").GetRawText());
        // Bad entries stay in place inside the file, so the file as a whole is not set aside.
        Assert.False(File.Exists(PrefsPath + ".bad"));

        // And again: a second load and save keeps them still.
        var again = PreferencesStore.Open(PrefsPath);
        Assert.Equal((13, 1), (again.GetInt("Category_0"), again.GetInt("Rated")));
        Assert.True(again.Save());
        Assert.Contains("99999999999999999999999999", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void A_named_number_keeps_only_its_own_entry_aside_and_every_other_entry_is_read(string token)
    {
        // Only the unquoted TOKEN is replaced. The text under "Name" holds the same words inside
        // quotes and must come back untouched.
        File.WriteAllText(PrefsPath, """
            {"ints":{"Category_0":12,"Category_1":7,"SoundVolume":0},
             "floats":{"PlayTime":TOKEN, "Other": 2.5},
             "strings":{"Name":"NaN [Infinity]"} }
            """.Replace("TOKEN", token, StringComparison.Ordinal));
        var store = PreferencesStore.Open(PrefsPath);
        // SoundVolume is read with default 1, so the 0 proves that the stored value was found.
        Assert.Equal((12, 7, 0, 2.5f, "NaN [Infinity]"), (store.GetInt("Category_0"), store.GetInt("Category_1"), store.GetInt("SoundVolume", 1), store.GetFloat("Other"), store.GetString("Name")));
        Assert.False(store.HasKey("PlayTime"));
        Assert.False(File.Exists(PrefsPath + ".bad"));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains($"\"PlayTime\" under \"floats\" holds {token}, which is not a number", StringComparison.Ordinal));

        store.SetInt("Category_0", 13);
        Assert.True(store.Save());
        var saved = File.ReadAllText(PrefsPath);
        // The token goes back without quotes, as it came, so the saved file again holds something
        // that strict JSON does not allow. The reopen below shows that the store still reads it.
        Assert.Contains($"\"PlayTime\": {token}", saved, StringComparison.Ordinal);
        Assert.Equal(13, PreferencesStore.Open(PrefsPath).GetInt("Category_0"));
    }

    [Fact]
    public void A_preferences_file_that_is_a_pipe_or_too_large_is_moved_aside_at_once()
    {
        // Opening a named pipe for reading blocks until a writer appears, so a store that simply
        // read the path would hang here. The test needs the mkfifo command.
        Process.Start("mkfifo", PrefsPath)!.WaitForExit();
        var store = PreferencesStore.Open(PrefsPath);
        Assert.Equal(-1, store.GetInt("counter", -1));
        Assert.True(File.Exists(PrefsPath + ".bad"));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("not a regular file", StringComparison.Ordinal));
        // Moving the pipe away frees the path, so an ordinary save and reopen must work again.
        store.SetInt("Category_0", 3);
        Assert.True(store.Save());
        Assert.Equal(3, PreferencesStore.Open(PrefsPath).GetInt("Category_0"));
    }

    [Fact]
    public void A_section_that_is_not_an_object_is_kept_aside_before_the_first_save()
    {
        // "ints" is an array, so nothing in it can be kept entry by entry, while "strings" is
        // still readable.
        var original = """{"ints":[1,2],"strings":{"Name":"Ana"}}""";
        File.WriteAllText(PrefsPath, original);
        var store = PreferencesStore.Open(PrefsPath);
        Assert.Equal("Ana", store.GetString("Name"));
        // Opening leaves the file where it is. The copy is due at the first save, which would
        // otherwise overwrite the odd section.
        Assert.False(File.Exists(PrefsPath + ".bad"));
        store.SetInt("Category_0", 4);
        Assert.True(store.Save());
        Assert.Equal(original, File.ReadAllText(PrefsPath + ".bad"));
        // A second save has nothing more to set aside, so no further copy may appear.
        Assert.True(store.Save());
        Assert.False(File.Exists(PrefsPath + ".bad2"));
        Assert.Equal((4, "Ana"), (PreferencesStore.Open(PrefsPath).GetInt("Category_0"), PreferencesStore.Open(PrefsPath).GetString("Name")));
    }

    /// <summary>
    /// Supplies a label and the file's bytes for each case; the label shows up in the failure
    /// message.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "all zero", new byte[512] },
            { "not json", Encoding.UTF8.GetBytes("Category_0=12\n") },
            { "json array", Encoding.UTF8.GetBytes("[1,2]") },
        };
        // The fixed seed gives the same byte arrays on repeated runs, so a failing case can be
        // repeated.
        var random = new Random(7);
        for (var i = 0; i < 5; i++)
        {
            // The upper bound is exclusive, so lengths run from 1 to 299; the "empty" case covers
            // 0.
            var bytes = new byte[random.Next(1, 300)];
            random.NextBytes(bytes);
            data.Add($"random {i}", bytes);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_loads_as_defaults_and_is_kept_aside_with_a_warning(string what, byte[] bytes)
    {
        File.WriteAllBytes(PrefsPath, bytes);
        var store = PreferencesStore.Open(PrefsPath);
        Assert.Equal(-1, store.GetInt("counter", -1));
        // The unreadable file is moved and not copied: its old path is empty and ".bad" holds the
        // same bytes.
        Assert.False(File.Exists(PrefsPath), what);
        Assert.Equal(bytes, File.ReadAllBytes(PrefsPath + ".bad"));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains(PrefsPath, StringComparison.Ordinal) && l.Text.Contains(".bad", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_truncated_at_every_byte_never_crashes_and_never_loses_the_bad_copy()
    {
        var store = PreferencesStore.Open(PrefsPath);
        store.SetInt("counter", 42);
        store.SetFloat("PlayTime", 12.5f);
        store.SetString("name", "José");
        store.Save();
        var full = File.ReadAllBytes(PrefsPath);

        // Cuts the saved file to every shorter length, from 0 bytes to one byte less than the
        // whole.
        for (var length = 0; length < full.Length; length++)
        {
            // A folder per length keeps the ".bad" file of one cut from being taken for that of
            // the next.
            var dir = Directory.CreateTempSubdirectory("palabras-trunc-").FullName;
            try
            {
                var path = Path.Combine(dir, "preferences.json");
                File.WriteAllBytes(path, full[..length]);
                var loaded = PreferencesStore.Open(path);
                var value = loaded.GetInt("counter", -1);
                // There are two permitted outcomes: the default with an exact copy set aside, or
                // the full value. A partial load without a copy fails the test.
                if (File.Exists(path + ".bad"))
                {
                    Assert.Equal(-1, value);
                    Assert.Equal(full[..length], File.ReadAllBytes(path + ".bad"));
                }
                else
                {
                    // Only a cut inside the trailing whitespace leaves a readable file; it must hold everything.
                    Assert.Equal(42, value);
                }
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData(FailingFiles.Step.Create)]
    [InlineData(FailingFiles.Step.Write)]
    [InlineData(FailingFiles.Step.Flush)]
    [InlineData(FailingFiles.Step.Rename)]
    public void A_failing_save_step_keeps_the_old_file_and_is_reported(FailingFiles.Step step)
    {
        // FailAt starts as null, so the first save goes through and leaves 1 on disk as the old
        // file to protect.
        var files = new FailingFiles();
        var store = PreferencesStore.Open(PrefsPath, files);
        store.SetInt("counter", 1);
        Assert.True(store.Save());

        files.FailAt = step;
        store.SetInt("counter", 2);
        // The injected IOException must not escape: Save turns it into false and an error line.
        Assert.False(store.Save());
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains(PrefsPath, StringComparison.Ordinal));
        // Reads through a new store, since the first one already holds 2 in memory.
        Assert.Equal(1, PreferencesStore.Open(PrefsPath).GetInt("counter"));
        // A failure after Create leaves a partial or complete temporary file, which the store has
        // to remove.
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        files.FailAt = null;
        // The failed save did not drop the change, so a retry writes 2 without setting it again.
        Assert.True(store.Save());
        Assert.Equal(2, PreferencesStore.Open(PrefsPath).GetInt("counter"));
    }

    [Fact]
    public async Task A_saver_killed_at_random_moments_always_leaves_the_last_acknowledged_save_or_the_next()
    {
        var saver = Path.Combine(AppContext.BaseDirectory, "PrefsSaver.dll");
        // The seed fixes the random choices below but not the timing of the processes.
        var random = new Random(20261223);
        var lastAck = 0;
        for (var run = 0; run < 200; run++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(saver);
            info.ArgumentList.Add(PrefsPath);
            using var process = Process.Start(info)!;
            var acks = 0;
            // Starts from the previous run's value, so a run killed before it prints anything is
            // still checked against what was on disk.
            var lastSeen = lastAck;
            // Reads the saver's output, one number per line, on another thread while this one
            // times the kill. The loop ends when the killed process closes its output.
            var reader = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    Volatile.Write(ref lastSeen, int.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
                    Interlocked.Increment(ref acks);
                }
            });

            // Wait for the first save most of the time, so that kills land inside the loop of saves.
            var waitForFirstSave = random.Next(8) != 0;
            // Stops the wait after five seconds, so a saver that prints nothing cannot hang the
            // test.
            var until = Stopwatch.StartNew();
            while (waitForFirstSave && Volatile.Read(ref acks) == 0 && until.ElapsedMilliseconds < 5000)
                Thread.Sleep(1);
            Thread.Sleep(random.Next(0, 15));
            process.Kill();
            await process.WaitForExitAsync();
            // Lines printed before the kill may still be in the pipe; lastSeen is final once the
            // reader has finished.
            await reader;

            var loaded = PreferencesStore.Open(PrefsPath).GetInt("counter", 0);
            Assert.False(File.Exists(PrefsPath + ".bad"), $"run {run}: the file was unreadable");
            // The kill can land after a save but before its line is printed. If the last line was
            // 41, the file may hold 41 or 42; 40 would be a lost save.
            Assert.InRange(loaded, lastSeen, lastSeen + 1);
            lastAck = loaded;
        }

        // Guards against a hollow pass: a low counter would mean that the kills landed before the
        // saver did any real work.
        Assert.True(lastAck > 200, $"only {lastAck} saves in 200 runs");
    }
}

/// <summary>Real file operations, with one chosen step made to fail.</summary>
public sealed class FailingFiles : IPreferencesFileSystem
{
    /// <summary>
    /// Each value matches one method below; Rename belongs to Replace.
    /// </summary>
    public enum Step
    {
        Create,
        Write,
        Flush,
        Rename,
    }

    /// <summary>
    /// Null lets every step through. It can change between saves, so one store can succeed, fail
    /// and then recover.
    /// </summary>
    public Step? FailAt { get; set; }

    public Stream CreateTemporary(string path)
    {
        // Throws before the real call, so no temporary file is made.
        Fail(Step.Create);
        return RealPreferencesFileSystem.Instance.CreateTemporary(path);
    }

    public void Write(Stream stream, byte[] bytes)
    {
        // Half the bytes reach the temporary file before the failure, as with a full disk.
        if (FailAt == Step.Write)
            stream.Write(bytes, 0, bytes.Length / 2);
        Fail(Step.Write);
        RealPreferencesFileSystem.Instance.Write(stream, bytes);
    }

    public void Flush(Stream stream)
    {
        Fail(Step.Flush);
        RealPreferencesFileSystem.Instance.Flush(stream);
    }

    public void Replace(string temporary, string destination)
    {
        // By now the temporary file is complete and the destination is still the old one.
        Fail(Step.Rename);
        RealPreferencesFileSystem.Instance.Replace(temporary, destination);
    }

    private void Fail(Step step)
    {
        // A null FailAt equals no step, so nothing is thrown then.
        if (FailAt == step)
            throw new IOException($"injected failure at {step}");
    }
}
