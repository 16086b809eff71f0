/*
 * Checks a store that keeps named strings encrypted in one file, with the key in a second file
 * beside it. Most tests write through one store, sometimes damage or delete a file, then open
 * another store on the same folder, so what they read comes from disk and not from memory. A value
 * that cannot be recovered must read as an empty string instead of throwing. Warnings are
 * collected in a list, so tests can check how many there are and what they say. The second class
 * covers damage to a whole file, for both the credentials and the key.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Storage;

public sealed class CredentialStoreTests : IDisposable
{
    private const string UserName = "marta.kowalczyk@example.org";
    /// <summary>
    /// The letter outside ASCII takes two bytes in UTF-8, so the encodings searched for below
    /// differ in more than zero bytes.
    /// </summary>
    private const string Password = "S3cret-Pässword!";

    private readonly TempFolder dir = new();
    private readonly List<string> warnings = [];

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each call makes a separate store over the same folder, and all of them report to the same
    /// warnings list.
    /// </summary>
    private CredentialStore Open() => new(dir.Path, null, warnings.Add);

    [Fact]
    public void Values_survive_reopening_and_absent_keys_read_empty()
    {
        var store = Open();
        Assert.Equal("", store.GetString("UserId"));
        store.SetString("UserId", UserName);
        store.SetString("UserPass", Password);

        var reopened = Open();
        Assert.Equal(UserName, reopened.GetString("UserId"));
        Assert.Equal(Password, reopened.GetString("UserPass"));
        Assert.Equal("", reopened.GetString("Other"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void No_file_holds_the_user_name_or_password_in_any_common_encoding()
    {
        var store = Open();
        store.SetString("UserId", UserName);
        store.SetString("UserPass", Password);
        store.SetString("UserPass", Password); // a rewrite must not leave anything behind either

        var files = Directory.GetFiles(dir.Path);
        // The two files are the credentials and the key. An exact count also catches a temporary
        // or backup copy left by the rewrite.
        Assert.Equal(2, files.Length);
        foreach (var secret in new[] { UserName, Password })
        {
            // The plain encodings catch text written as it is, the Base64 ones catch text that was
            // merely encoded, and the fragment catches a partial copy.
            var forms = new[]
            {
                Encoding.UTF8.GetBytes(secret),
                Encoding.Unicode.GetBytes(secret),
                Encoding.BigEndianUnicode.GetBytes(secret),
                Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret))),
                Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.Unicode.GetBytes(secret))),
                Encoding.UTF8.GetBytes(secret[..8]), // a leading fragment
            };
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(file);
                foreach (var form in forms)
                    Assert.True(bytes.AsSpan().IndexOf(form) < 0, $"{Path.GetFileName(file)} contains a form of a secret");
            }
        }
    }

    [Fact]
    public void Each_write_uses_a_fresh_nonce()
    {
        var store = Open();
        store.SetString("UserPass", Password);
        // Takes the stored text from the file, since GetString would return the same password both
        // times. With the same key and the same nonce the two entries would be equal.
        var first = EntryOf("UserPass");
        store.SetString("UserPass", Password);
        Assert.NotEqual(first, EntryOf("UserPass"));
    }

    [Fact]
    public void The_key_file_is_private_to_the_user_and_holds_256_bits()
    {
        Open().SetString("UserId", UserName);

        var keyFile = dir.File(CredentialStore.KeyFileName);
        // 32 bytes of 8 bits each make the 256 bits.
        Assert.Equal(32, File.ReadAllBytes(keyFile).Length);
        // Unix file modes are not supported on Windows, so the permission checks run elsewhere
        // only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                File.GetUnixFileMode(dir.File(CredentialStore.FileName)));
        }
    }

    [Fact]
    public void A_key_file_open_to_others_is_restricted_on_load()
    {
        if (OperatingSystem.IsWindows())
            return;
        Open().SetString("UserId", UserName);
        var keyFile = dir.File(CredentialStore.KeyFileName);
        // Adds read access for group and others. The next open must take it away again, give one
        // warning, and still read the value with the same key.
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(UserName, Open().GetString("UserId"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Single(warnings);
    }

    [Fact]
    public void Installs_have_different_keys()
    {
        using var other = new TempFolder();
        Open().SetString("UserId", UserName);
        new CredentialStore(other.Path, null, warnings.Add).SetString("UserId", UserName);
        Assert.NotEqual(File.ReadAllBytes(dir.File(CredentialStore.KeyFileName)),
            File.ReadAllBytes(other.File(CredentialStore.KeyFileName)));
    }

    /// <summary>
    /// Ways to damage the stored password entry; the other entry is left intact in every case.
    /// </summary>
    public enum Tamper { FlipCiphertextBit, FlipTagBit, Truncate, SwapEntries, NotBase64 }

    [Theory]
    [InlineData(Tamper.FlipCiphertextBit)]
    [InlineData(Tamper.FlipTagBit)]
    [InlineData(Tamper.Truncate)]
    [InlineData(Tamper.SwapEntries)]
    [InlineData(Tamper.NotBase64)]
    public void Tampered_values_read_as_absent_with_a_warning(Tamper tamper)
    {
        var store = Open();
        store.SetString("UserId", UserName);
        store.SetString("UserPass", Password);

        var root = JsonNode.Parse(File.ReadAllText(dir.File(CredentialStore.FileName)))!;
        var entries = root["entries"]!;
        var pass = Convert.FromBase64String((string)entries["UserPass"]!);
        // The indexes rest on the stored layout: byte 14 is taken to lie in the tag and the last
        // byte in the ciphertext. A change of layout must change them too, or the cases no longer
        // test what their names say.
        switch (tamper)
        {
            case Tamper.FlipCiphertextBit: pass[^1] ^= 0x01; entries["UserPass"] = Convert.ToBase64String(pass); break;
            case Tamper.FlipTagBit: pass[14] ^= 0x80; entries["UserPass"] = Convert.ToBase64String(pass); break;
            case Tamper.Truncate: entries["UserPass"] = Convert.ToBase64String(pass[..10]); break;
            // Both entries are genuine and made with the same key, so refusing this one shows that
            // a value is tied to the name it was stored under.
            case Tamper.SwapEntries: entries["UserPass"] = (string)entries["UserId"]!; break;
            // The percent sign is not in the Base64 alphabet, so decoding fails before any
            // decryption.
            case Tamper.NotBase64: entries["UserPass"] = "%%%"; break;
        }
        File.WriteAllText(dir.File(CredentialStore.FileName), root.ToJsonString());

        var reopened = Open();
        Assert.Equal("", reopened.GetString("UserPass"));
        // Damage to one entry must not cost the other. The single warning names the entry
        // concerned but must not contain either secret.
        Assert.Equal(UserName, reopened.GetString("UserId"));
        Assert.Single(warnings);
        Assert.Contains("UserPass", warnings[0]);
        Assert.DoesNotContain(Password, warnings[0]);
        Assert.DoesNotContain(UserName, warnings[0]);
    }

    [Fact]
    public void A_lost_key_makes_old_values_absent_and_new_values_work()
    {
        Open().SetString("UserPass", Password);
        // The credential file stays, but what it holds can no longer be decrypted.
        File.Delete(dir.File(CredentialStore.KeyFileName));

        var store = Open();
        Assert.Equal("", store.GetString("UserPass"));
        store.SetString("UserId", UserName);

        var reopened = Open();
        Assert.Equal(UserName, reopened.GetString("UserId"));
        // HasKey tells an absent entry from one that holds an empty string; GetString gives the
        // same result for both.
        Assert.False(reopened.HasKey("UserPass"));
    }

    [Fact]
    public void A_corrupt_credential_file_is_moved_aside()
    {
        Open().SetString("UserId", UserName);
        File.WriteAllText(dir.File(CredentialStore.FileName), "{ not json");

        var store = Open();
        Assert.Equal("", store.GetString("UserId"));
        Assert.Single(warnings);
        // The bad file is kept under a new name that begins with the old one, which frees the
        // usual name for the write below.
        Assert.Contains(dir.Names(), n => n.StartsWith(CredentialStore.FileName + ".corrupt-"));
        store.SetString("UserId", "again");
        Assert.Equal("again", Open().GetString("UserId"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_are_written_at_once()
    {
        var store = Open();
        store.SetString("UserId", UserName);
        store.SetString("UserPass", Password);
        store.SetString("Extra", "x");

        store.DeleteKey("UserPass");
        // No save call comes between the deletion and this open, so DeleteKey itself must have
        // written the file.
        var reopened = Open();
        Assert.False(reopened.HasKey("UserPass"));
        Assert.Equal(UserName, reopened.GetString("UserId"));

        reopened.DeleteAll();
        var last = Open();
        Assert.Equal("", last.GetString("UserId"));
        Assert.Equal("", last.GetString("Extra"));
    }

    /// <summary>
    /// Returns an entry's encrypted text straight from the JSON file, without going through a
    /// store.
    /// </summary>
    private string EntryOf(string name) =>
        (string)JsonNode.Parse(File.ReadAllText(dir.File(CredentialStore.FileName)))!["entries"]![name]!;
}

/// <summary>
/// Starts from files that are damaged as a whole, where the tests above mostly spoil single
/// entries.
/// </summary>
public sealed class CredentialStoreCorruptionTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x65, 0x6E, 0x74, 0x72, 0x69, 0x65, 0x73, 0x22, 0x3A, 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x22, 0x41, 0x41, 0x3D, 0x3D, 0x22, 0x7D, 0x7D })] // bad UTF-8 in a name
    [InlineData(new byte[] { 0x00, 0x00, 0x00 })]
    [InlineData(new byte[] { 0x5B, 0x5D })] // []
    public void Undecodable_files_are_moved_aside_without_crashing(byte[] content)
    {
        // The content is in place before the store is built, so the store meets it as its existing
        // file.
        File.WriteAllBytes(dir.File(CredentialStore.FileName), content);
        var warnings = new List<string>();

        var store = new CredentialStore(dir.Path, null, warnings.Add);

        Assert.Equal("", store.GetString("UserId"));
        Assert.Single(warnings);
        Assert.Contains(dir.Names(), n => n.StartsWith(CredentialStore.FileName + ".corrupt-"));
    }

    [Fact]
    public void A_key_file_of_the_wrong_size_is_replaced_and_old_values_are_dropped()
    {
        var warnings = new List<string>();
        new CredentialStore(dir.Path, null, warnings.Add).SetString("UserPass", "secret-1");
        // Five bytes instead of 32 cannot serve as the key. The store must set this file aside and
        // make a new key, which leaves the old password unreadable.
        File.WriteAllBytes(dir.File(CredentialStore.KeyFileName), new byte[5]);

        var store = new CredentialStore(dir.Path, null, warnings.Add);
        Assert.Equal("", store.GetString("UserPass"));
        store.SetString("UserId", "someone");

        // Reading through another store shows that the new key was saved to disk and not just held
        // in memory.
        Assert.Equal("someone", new CredentialStore(dir.Path, null, warnings.Add).GetString("UserId"));
        Assert.Equal(32, File.ReadAllBytes(dir.File(CredentialStore.KeyFileName)).Length);
        Assert.Contains(dir.Names(), n => n.StartsWith(CredentialStore.KeyFileName + ".corrupt-"));
    }
}
