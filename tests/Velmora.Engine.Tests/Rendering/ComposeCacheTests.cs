using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class ComposeCacheTests
{
    [Fact]
    public void The_compose_cache_goes_in_a_private_folder_of_the_programs_own_unless_the_environment_names_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("velmora-compose-").FullName;
        try
        {
            var set = new Dictionary<string, string>();
            bool Write(string name, string value) { set[name] = value; return true; }

            // a new folder is made private; the X library ignores one that others can write
            var fresh = Path.Combine(root, "data", "compose-cache");
            Assert.Equal(fresh, GlLibraries.ComposeCache(fresh, _ => null, Write));
            Assert.Equal(fresh, set["XCOMPOSECACHE"]);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));

            // an existing folder open to others is closed
            var open = Path.Combine(root, "open");
            Directory.CreateDirectory(open);
            File.SetUnixFileMode(open, (UnixFileMode)0b111_111_111);
            Assert.Equal(open, GlLibraries.ComposeCache(open, _ => null, Write));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(open));

            // the player's own choice stands, and nothing is made
            set.Clear();
            var untouched = Path.Combine(root, "unused");
            Assert.Null(GlLibraries.ComposeCache(untouched, name => name == "XCOMPOSECACHE" ? "/home/someone/.compose-cache" : null, Write));
            Assert.Empty(set);
            Assert.False(Directory.Exists(untouched));

            // a folder that cannot be made leaves the environment alone
            var file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "");
            Assert.Null(GlLibraries.ComposeCache(Path.Combine(file, "compose-cache"), _ => null, Write));
            Assert.Empty(set);
        }
        finally { Directory.Delete(root, true); }
    }
}
