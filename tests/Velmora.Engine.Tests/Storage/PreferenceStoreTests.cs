/*
 * Exercises PreferenceStore, which holds strings and ints in memory and writes them to one JSON
 * file on Save, together with the folder lookup in DataFolder. The usual pattern is to change a
 * store, save it, then open a second store over the same temp folder and see what really reached
 * the disk. Failures are injected through FaultyFileSystem or by planting a damaged file before a
 * store is constructed, because loading and recovery have finished once the constructor returns.
 * The warnings list shows whether a problem was reported or passed silently.
 */
using System.Text;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly List<string> warnings = [];

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Constructs a new store over the same folder on each call, so a second Open sees saved data
    /// alone, as after a restart. Stores opened this way within a test share one warnings list.
    /// </summary>
    private PreferenceStore Open(IStorageFileSystem? fs = null) => new(dir.Path, fs, warnings.Add);

    [Fact]
    public void Values_survive_save_and_reopen()
    {
        var store = Open();
        store.SetString("WHEEL_SPIN_DATE", "12/23/2026 13:00:00");
        store.SetString("Empty", "");
        store.SetInt("VOUCHER_COUNT", 3);
        // The lowest 32-bit value, -2147483648, has to survive the round trip through JSON text
        // without overflow.
        store.SetInt("Negative", int.MinValue);
        store.SetString("Unicode", "Grüße \"quoted\" \n line");
        Assert.True(store.Save());

        var reopened = Open();
        Assert.Equal("12/23/2026 13:00:00", reopened.GetString("WHEEL_SPIN_DATE"));
        // HasKey is needed here: GetString returns "" for an absent key too, so it could not tell
        // a stored empty text from a lost one.
        Assert.True(reopened.HasKey("Empty"));
        Assert.Equal(3, reopened.GetInt("VOUCHER_COUNT"));
        Assert.Equal(int.MinValue, reopened.GetInt("Negative"));
        Assert.Equal("Grüße \"quoted\" \n line", reopened.GetString("Unicode"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Absent_and_other_typed_keys_read_as_default()
    {
        var store = Open();
        store.SetString("Version", "1.2.0");
        store.SetInt("FirstNews", 1);

        // A key holding the other type counts as absent for the typed getter: no parsing of
        // "1.2.0" and no exception, just the caller's default.
        Assert.Equal(0, store.GetInt("Version"));
        Assert.Equal(7, store.GetInt("Version", 7));
        Assert.Equal("", store.GetString("FirstNews"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        Assert.Equal(0, store.GetInt("missing"));

        // Setting the other type replaces the value rather than keeping both.
        store.SetInt("Version", 5);
        Assert.Equal("", store.GetString("Version"));
        Assert.Equal(5, store.GetInt("Version"));
    }

    [Fact]
    public void Values_are_kept_in_memory_until_saved()
    {
        var store = Open();
        store.SetInt("FirstNews", 1);
        Assert.False(File.Exists(store.FilePath));
        // The second store reads the folder before any save and gets the default 0, though the
        // first store already holds 1 in memory.
        Assert.Equal(0, Open().GetInt("FirstNews"));

        store.Save();
        Assert.Equal(1, Open().GetInt("FirstNews"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_disk_on_save()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.SetString("c", "y");
        store.Save();

        store.DeleteKey("a");
        // Deleting a key that does not exist must neither throw nor disturb the save that follows.
        store.DeleteKey("never-there");
        store.Save();
        var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.Equal("x", reopened.GetString("b"));

        reopened.DeleteAll();
        // The deletion shows in memory at once; the reopened store below proves that it also
        // reached the file.
        Assert.False(reopened.HasKey("b"));
        reopened.Save();
        Assert.False(Open().HasKey("c"));
    }

    /// <summary>
    /// The limits stop the write before the first byte, near the start, and further into the text.
    /// The outcome must be the same wherever the cut falls.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(40)]
    public void A_save_interrupted_mid_write_leaves_the_previous_store_intact(int bytesBeforeCrash)
    {
        var fs = new FaultyFileSystem();
        var store = Open(fs);
        store.SetString("Version", "1.0.0");
        store.SetInt("FirstNews", 1);
        // No limit is set yet, so this save succeeds and gives the baseline bytes that the failed
        // save must leave untouched.
        Assert.True(store.Save());
        var before = File.ReadAllBytes(store.FilePath);

        // This value alone is 49 characters long, so the JSON exceeds even the largest limit of 40
        // bytes and the write is cut in each case.
        store.SetString("Version", "2.0.0-with-a-much-longer-text-so-the-write-is-cut");
        store.SetInt("IS_FIRST_GAME_EXIT", 1);
        fs.FailAfterBytes = bytesBeforeCrash;
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        // The store file is the sole name left, so the half-written temporary file was deleted
        // after the failure.
        Assert.Equal([PreferenceStore.FileName], dir.Names());
        Assert.Contains(warnings, w => w.Contains("could not be saved"));
        var reopened = Open();
        Assert.Equal("1.0.0", reopened.GetString("Version"));
        Assert.False(reopened.HasKey("IS_FIRST_GAME_EXIT"));

        // Memory still holds the new values, and a later save succeeds.
        Assert.Equal("2.0.0-with-a-much-longer-text-so-the-write-is-cut", store.GetString("Version"));
        fs.FailAfterBytes = null;
        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("IS_FIRST_GAME_EXIT"));
    }

    [Fact]
    public void A_failed_rename_leaves_the_previous_store_and_no_temp_file()
    {
        var fs = new FaultyFileSystem();
        var store = Open(fs);
        store.SetInt("VOUCHER_COUNT", 1);
        store.Save();

        store.SetInt("VOUCHER_COUNT", 2);
        // Here the temporary file is written completely and the failure comes at the last step,
        // when it should take the place of the store file. Both the old value and the cleanup must
        // hold at this stage too.
        fs.FailRename = true;
        Assert.False(store.Save());

        Assert.Equal(1, Open().GetInt("VOUCHER_COUNT"));
        Assert.Equal([PreferenceStore.FileName], dir.Names());
    }

    [Fact]
    public void A_stray_partial_temp_file_from_a_crash_is_ignored_and_removed()
    {
        var store = Open();
        store.SetInt("VOUCHER_COUNT", 4);
        store.Save();
        // Truncated JSON with a different value under a temporary name. If the store read it, the
        // result would be 9 or a warning instead of a silent 4.
        File.WriteAllText(dir.File(PreferenceStore.FileName + ".tmp-0a1b2c"), "{\"VOUCHER_COUNT\": 9");

        var reopened = Open();
        Assert.Equal(4, reopened.GetInt("VOUCHER_COUNT"));
        Assert.Empty(warnings);
        // Nothing was saved after reopening, so opening the store is what removed the stray file.
        Assert.Equal([PreferenceStore.FileName], dir.Names());
    }

    /// <summary>
    /// The cases cover JSON cut off mid-text, text that is no JSON, valid JSON whose root is an
    /// array or a string instead of an object, an empty file, and an escape for half a surrogate
    /// pair, which is well-formed JSON but no valid text.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\": \"1.0")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    [InlineData("{\"a\": \"\\uD800\"}")]
    public void A_corrupt_store_is_moved_aside_and_the_app_starts_empty(string content)
    {
        File.WriteAllText(dir.File(PreferenceStore.FileName), content);

        // A fixed clock makes the set-aside name predictable: 12:30:05 UTC on 23 December 2026
        // becomes the suffix 20261223T123005Z.
        var store = new PreferenceStore(dir.Path, null, warnings.Add, () => new DateTime(2026, 12, 23, 12, 30, 5, DateTimeKind.Utc));

        Assert.False(store.HasKey("Version"));
        var aside = dir.File(PreferenceStore.FileName + ".corrupt-20261223T123005Z");
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file is moved, not copied, so its content survives under the new name and
        // the next start does not trip over it again.
        Assert.False(File.Exists(store.FilePath));
        Assert.Single(warnings);
        Assert.Contains("moved aside", warnings[0]);

        // The fresh store saves normally next to the set-aside file.
        store.SetInt("FirstNews", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("FirstNews"));
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void A_second_corrupt_file_at_the_same_moment_gets_its_own_name()
    {
        // Both stores get the same instant and so want the same set-aside name. The second must
        // add "-1" rather than overwrite the first file.
        var at = () => new DateTime(2026, 12, 23, 12, 30, 5, DateTimeKind.Utc);
        File.WriteAllText(dir.File(PreferenceStore.FileName), "bad one");
        _ = new PreferenceStore(dir.Path, null, warnings.Add, at);
        File.WriteAllText(dir.File(PreferenceStore.FileName), "bad two");
        _ = new PreferenceStore(dir.Path, null, warnings.Add, at);

        Assert.Equal("bad one", File.ReadAllText(dir.File("prefs.json.corrupt-20261223T123005Z")));
        Assert.Equal("bad two", File.ReadAllText(dir.File("prefs.json.corrupt-20261223T123005Z-1")));
    }

    [Fact]
    public void Entries_of_unsupported_types_are_skipped_and_the_rest_load()
    {
        // Two entries are usable and four are not: 4294967296 is 2 to the power 32 and does not
        // fit an int, 1.5 is not whole, and booleans and objects have no getter. That gives the
        // four warnings expected below.
        File.WriteAllText(dir.File(PreferenceStore.FileName),
            "{\"ok\": \"yes\", \"n\": 12, \"big\": 4294967296, \"frac\": 1.5, \"flag\": true, \"obj\": {}}");

        var store = Open();

        Assert.Equal("yes", store.GetString("ok"));
        Assert.Equal(12, store.GetInt("n"));
        Assert.False(store.HasKey("big"));
        Assert.False(store.HasKey("frac"));
        Assert.False(store.HasKey("flag"));
        Assert.Equal(4, warnings.Count);
        // Bad entries do not make the whole file corrupt, so it stays in place.
        Assert.True(File.Exists(store.FilePath));
    }

    [Fact]
    public void The_file_is_plain_json_readable_by_the_user_only()
    {
        var store = Open();
        store.SetString("Version", "1.0.0");
        store.SetInt("FirstNews", 1);
        store.Save();

        var text = Encoding.UTF8.GetString(File.ReadAllBytes(store.FilePath));
        Assert.Contains("\"Version\": \"1.0.0\"", text);
        Assert.Contains("\"FirstNews\": 1", text);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
    }

    [Fact]
    public void A_missing_folder_is_created_on_save()
    {
        // Two levels are missing, so creating just the last folder would not be enough.
        var nested = Path.Combine(dir.Path, "a", "b");
        var store = new PreferenceStore(nested, null, warnings.Add);
        store.SetInt("x", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(nested, null, warnings.Add).GetInt("x"));
    }
}

/// <summary>
/// Resolve takes the variable lookup as a delegate, so these cases feed it a dictionary and leave
/// the real environment of the process alone.
/// </summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// The override is used exactly as given, while the other two sources get the velmora subfolder
    /// appended. A relative, empty or unset XDG_DATA_HOME is passed over in favour of the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/over", "/xdg", "/home/u", "/tmp/over")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/velmora")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/velmora")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/velmora")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/velmora")]
    public void Resolves_override_then_xdg_then_home(string? overridden, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?>
        {
            [DataFolder.OverrideVariable] = overridden,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        Assert.Equal(expected, DataFolder.Resolve(k => env.GetValueOrDefault(k)));
    }
}

public sealed class PreferenceStoreBinaryTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D })] // bad UTF-8 in a text
    [InlineData(new byte[] { 0x00, 0x00, 0x00, 0x00 })] // a file of zeros, as left by a power cut
    public void Undecodable_bytes_recover_to_empty(byte[] content)
    {
        // Written as raw bytes because WriteAllText would encode a string as valid UTF-8 and could
        // not produce these files.
        File.WriteAllBytes(dir.File(PreferenceStore.FileName), content);
        var warnings = new List<string>();

        var store = new PreferenceStore(dir.Path, null, warnings.Add);

        Assert.False(store.HasKey("a"));
        Assert.Single(warnings);
        Assert.Contains(dir.Names(), n => n.StartsWith("prefs.json.corrupt-"));
    }
}

public sealed class PreferenceStoreTextTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_hand_edited_duplicate_key_keeps_the_last_value()
    {
        File.WriteAllText(dir.File(PreferenceStore.FileName), "{\"Version\": \"1\", \"Version\": \"2\"}");
        Assert.Equal("2", new PreferenceStore(dir.Path).GetString("Version"));
    }

    [Fact]
    public void A_text_with_a_broken_surrogate_still_saves()
    {
        var store = new PreferenceStore(dir.Path);
        store.SetString("ok", "fine");
        store.SetString("odd", "a\uD800b");

        Assert.True(store.Save());

        var reopened = new PreferenceStore(dir.Path);
        Assert.Equal("fine", reopened.GetString("ok"));
        Assert.True(reopened.HasKey("odd"));
    }
}
