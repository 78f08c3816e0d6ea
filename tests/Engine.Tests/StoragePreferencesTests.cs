/*
 * Checks that Preferences keeps typed values across a save and a reload, and how it copes with
 * missing, corrupt and leftover files. Open builds a new store on the same path, so opening again
 * after Save stands for a restart of the program. All stores of a test write to one log list, and
 * an empty log is part of what several tests demand. Setters and deletes change memory only; the
 * file follows when Save is called.
 */
using System.Text;

namespace Pellam.Engine.Tests;

public class StoragePreferencesTests : IDisposable
{
    private readonly StorageTestFolder folder = new();
    private readonly List<string> log = [];

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The data folder does not exist at first, so the first successful Save has to create it.
    /// </summary>
    private string PrefsFile => folder.Combine("data/prefs.json");

    private Preferences Open() => new(PrefsFile, log.Add);

    [Fact]
    public void Values_survive_a_save_and_a_new_store_with_their_types()
    {
        // NaN and the infinities have no number form in JSON, and -0f equals 0f in a plain
        // comparison, so these are the values a text format loses most easily.
        float[] floats = [0.1f, -1e-7f, float.MaxValue, float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f];
        var prefs = Open();
        prefs.SetInt("TutorialShown", 100);
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        for (int i = 0; i < floats.Length; i++)
        {
            prefs.SetFloat($"f{i}", floats[i]);
        }

        prefs.SetString("LANG", "Spa");
        prefs.SetString("empty", "");
        prefs.SetString("odd \"key\"\n✓", "line1\nline2 \"quoted\" \\ ünïcödé 🎬");
        Assert.True(prefs.HasUnsavedChanges);
        Assert.True(prefs.Save());
        Assert.False(prefs.HasUnsavedChanges);

        var loaded = Open();
        Assert.Equal(100, loaded.GetInt("TutorialShown"));
        Assert.Equal(int.MinValue, loaded.GetInt("min"));
        Assert.Equal(int.MaxValue, loaded.GetInt("max"));
        for (int i = 0; i < floats.Length; i++)
        {
            // Bit for bit: no rounding through the text form, signed zero and NaN included.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(loaded.GetFloat($"f{i}")));
        }

        Assert.Equal("Spa", loaded.GetString("LANG"));
        Assert.True(loaded.HasKey("empty"));
        // A stored empty string counts as a value, so the default passed here must not replace it.
        Assert.Equal("", loaded.GetString("empty", "default"));
        Assert.Equal("line1\nline2 \"quoted\" \\ ünïcödé 🎬", loaded.GetString("odd \"key\"\n✓"));
        Assert.Equal(prefs.Count, loaded.Count);
        Assert.Empty(log);
    }

    public static TheoryData<string, string, object> TypeRules() => new()
    {
        // stored as, read as, expected (the defaults are -1, -1.5f and "dflt")
        { "int", "int", 7 },
        { "int", "float", 7f },          // an int widens to float
        { "int", "string", "dflt" },
        { "float", "float", 2.5f },
        { "float", "int", -1 },          // no silent truncation
        { "float", "string", "dflt" },
        { "string", "string", "7" },
        { "string", "int", -1 },         // text is never parsed as a number
        { "string", "float", -1.5f },
        { "none", "int", -1 },
        { "none", "float", -1.5f },
        { "none", "string", "dflt" },
    };

    [Theory]
    [MemberData(nameof(TypeRules))]
    public void A_key_read_with_another_type_follows_the_type_rules(string storedAs, string readAs, object expected)
    {
        // The rules must hold both in memory and after a reload, which shows that the type of a
        // value is stored in the file too.
        foreach (bool reloaded in new[] { false, true })
        {
            var prefs = Open();
            // The second pass opens the file saved by the first, so its key has to be cleared. For
            // "none" the switch below matches nothing and the key stays absent.
            prefs.DeleteAll();
            switch (storedAs)
            {
                case "int": prefs.SetInt("k", 7); break;
                case "float": prefs.SetFloat("k", 2.5f); break;
                case "string": prefs.SetString("k", "7"); break;
            }

            prefs.Save();
            if (reloaded)
            {
                prefs = Open();
            }

            // The arms have no common type, so each is boxed as it is. With only the int and float
            // arms, an int would be widened to float before it reached the assertion.
            object actual = readAs switch
            {
                "int" => prefs.GetInt("k", -1),
                "float" => prefs.GetFloat("k", -1.5f),
                _ => prefs.GetString("k", "dflt"),
            };
            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void A_setter_replaces_the_type_of_its_key()
    {
        var prefs = Open();
        prefs.SetString("Volume", "loud");
        // A key has one value across all types: the int removes the string, so the count is 1 and
        // the string read below falls back to its default.
        prefs.SetInt("Volume", 1);
        prefs.Save();

        var loaded = Open();
        Assert.Equal(1, loaded.GetInt("Volume"));
        Assert.Equal("", loaded.GetString("Volume"));
        Assert.Equal(1, loaded.Count);
    }

    [Fact]
    public void Deleting_keys_is_saved_too()
    {
        var prefs = Open();
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.SetString("c", "3");
        prefs.Save();

        prefs.DeleteKey("a");
        // Deleting an unknown key is harmless and must not throw.
        prefs.DeleteKey("never-there");
        Assert.False(prefs.HasKey("a"));
        prefs.Save();
        var afterDelete = Open();
        Assert.Equal((false, true, true), (afterDelete.HasKey("a"), afterDelete.HasKey("b"), afterDelete.HasKey("c")));

        afterDelete.DeleteAll();
        // Clearing the store is a pending change like any other; until Save runs, the file keeps b
        // and c.
        Assert.True(afterDelete.HasUnsavedChanges);
        afterDelete.Save();
        Assert.Equal(0, Open().Count);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_nothing_is_written_before_a_save()
    {
        var prefs = Open();

        Assert.Equal(0, prefs.Count);
        Assert.Equal(5, prefs.GetInt("Tutorial", 5));
        // Opening must not even create the folder, so merely reading defaults leaves no trace on
        // disk.
        Assert.False(Directory.Exists(Path.GetDirectoryName(PrefsFile)));
        Assert.True(prefs.Save()); // nothing changed: nothing to write
        Assert.False(File.Exists(PrefsFile));

        prefs.SetInt("Tutorial", 1);
        Assert.True(prefs.Save());
        Assert.True(File.Exists(PrefsFile));
        Assert.Empty(log);
    }

    /// <summary>
    /// Valid JSON can be unusable too: a missing or different format number, a value of the wrong
    /// type, or one key under two types. One bad entry rejects the whole file, so no part of it is
    /// loaded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("garbage\0\u0001")]
    [InlineData("[]")]
    [InlineData("{\"int\":{}}")]
    [InlineData("{\"format\":1,\"int\":{\"a\":\"x\"}}")]
    [InlineData("{\"format\":1,\"int\":{\"a\":1.5}}")]
    [InlineData("{\"format\":1,\"int\":{\"a\":1},\"string\":{\"a\":\"1\"}}")]
    [InlineData("{\"format\":2,\"int\":{}}")]
    [InlineData("{\"format\":\"1\",\"int\":{}}")]
    [InlineData("{\"format\":1,\"int\":{\"a\":1},\"float\":{\"b\":2.0},\"string\":{\"c\":\"tru")]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        // Written without a byte order mark, so the file holds exactly the given text, and an
        // empty case is a file of zero bytes.
        File.WriteAllText(PrefsFile, content, new UTF8Encoding(false));

        var prefs = Open();

        Assert.Equal(0, prefs.Count);
        string line = Assert.Single(log);
        Assert.Contains("unusable", line);
        Assert.Contains(".corrupt", line);
        // The bad file is moved, not copied, which frees the name for the next save.
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));

        // The store goes on working, and a second bad file does not replace the first copy.
        prefs.SetInt("LanguageSelectorFlag", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, Open().GetInt("LanguageSelectorFlag"));
        File.WriteAllText(PrefsFile, "{{{");
        // Opened only for its effect: loading moves the second bad file to the next free name,
        // .corrupt.1.
        Open();
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.Equal("{{{", File.ReadAllText(PrefsFile + ".corrupt.1"));
    }

    [Fact]
    public void A_failed_save_is_reported_leaves_no_temp_file_and_keeps_the_changes_pending()
    {
        // A folder where the file should be makes the final rename fail.
        Directory.CreateDirectory(PrefsFile);
        var prefs = Open();
        prefs.SetString("TOKEN", "secret-token-value");

        Assert.False(prefs.Save());
        Assert.True(prefs.HasUnsavedChanges);
        // Exactly one line means that opening the store on a folder logged nothing and only the
        // failed save did.
        string line = Assert.Single(log);
        Assert.Contains("could not save", line);
        // Stored values may be confidential, so the message must not contain them.
        Assert.DoesNotContain("secret-token-value", line);
        // GetFiles skips folders, so the folder standing at the file's path is not counted and any
        // hit would be a leftover temp file.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsFile)!));
    }

    [Fact]
    public void Temp_files_of_an_interrupted_save_are_ignored_and_removed()
    {
        var prefs = Open();
        prefs.SetInt("Prompt", 1);
        prefs.Save();
        // Cleanup goes by name: a hexadecimal middle part marks the store's own temp file, while
        // the other .tmp name below doesn't fit and must survive.
        string leftover = PrefsFile + ".0123456789abcdef.tmp";
        string foreign = PrefsFile + ".notours.tmp";
        File.WriteAllText(leftover, "{\"format\":1,\"int\":{\"Prompt\":");
        File.WriteAllText(foreign, "x");

        var loaded = Open();

        // The value comes from the last complete save; the truncated leftover is neither read nor
        // reported.
        Assert.Equal(1, loaded.GetInt("Prompt"));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(foreign));
        Assert.Empty(log);
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only()
    {
        // Unix file modes are not supported on Windows, where reading one would throw.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var prefs = Open();
        prefs.SetString("TOKEN", "t");
        prefs.Save();

        // The comparison is exact, so any extra bit for group or others fails, and so does a
        // missing owner bit.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsFile));
    }
}
