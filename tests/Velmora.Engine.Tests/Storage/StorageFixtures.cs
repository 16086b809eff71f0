/*
 * Supplies the storage tests with a throwaway folder and a file system that can fail on demand.
 * FaultyFileSystem forwards calls to LocalFileSystem, so the tests touch real files. Its two
 * switches simulate a write cut short, through FailingStream, and a failed replacement of the
 * destination. A test may change either switch between saves on the same store.
 */
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // System.IO is spelled out because Path and File name this class's own members here. The
        // GUID keeps tests that run at the same time apart.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists top-level files by bare name in no guaranteed order, so comparing against a whole list
    /// is reliable for a single file.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).ToArray()!;

    public void Dispose()
    {
        try
        {
            // A folder that cannot be removed because of an IOException is left behind rather than
            // failing a test that has passed.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The real file system, except that writes to temporary files can be made to fail part-way.</summary>
public sealed class FaultyFileSystem : IStorageFileSystem
{
    private readonly LocalFileSystem real = LocalFileSystem.Instance;

    /// <summary>When set, a temporary file accepts this many bytes and then throws.</summary>
    public int? FailAfterBytes { get; set; }

    public bool FailRename { get; set; }

    public bool FileExists(string path) => real.FileExists(path);
    public byte[] ReadAllBytes(string path) => real.ReadAllBytes(path);

    public Stream CreatePrivateFile(string path)
    {
        var inner = real.CreatePrivateFile(path);
        // The limit is fixed when the file is created; changing FailAfterBytes later does not
        // affect an open stream. Zero is a real limit that refuses the first byte, while null
        // means no fault.
        return FailAfterBytes is { } limit ? new FailingStream(inner, limit) : inner;
    }

    public void Replace(string source, string destination)
    {
        // Throws before touching the disk, so source and destination are both left as they were.
        if (FailRename)
            throw new IOException("simulated rename failure");
        real.Replace(source, destination);
    }

    public void MoveNoOverwrite(string source, string destination) => real.MoveNoOverwrite(source, destination);
    public void Delete(string path) => real.Delete(path);
    public IEnumerable<string> EnumerateFiles(string directory, string searchPattern) => real.EnumerateFiles(directory, searchPattern);
    public void EnsureDirectory(string path) => real.EnsureDirectory(path);
    public UnixFileMode? GetUnixMode(string path) => real.GetUnixMode(path);
    public void SetUnixMode(string path, UnixFileMode mode) => real.SetUnixMode(path, mode);

    private sealed class FailingStream(Stream inner, int limit) : Stream
    {
        private int written;

        /// <summary>
        /// Forwards to the span overload, so the bytes are counted in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 5, a write of 3 bytes leaves room for 2, and a following write of 4
            // stores 2 bytes and throws. A write that exactly fills the room succeeds.
            var room = Math.Max(0, limit - written);
            if (buffer.Length > room)
            {
                inner.Write(buffer[..room]);
                // Pushes the accepted part out before throwing, so the partial content is there as
                // after a real crash.
                inner.Flush();
                written += room;
                throw new IOException("simulated crash mid-write");
            }
            inner.Write(buffer);
            written += buffer.Length;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // The wrapper owns the inner stream; leaving it open could block deletion of the
            // temporary file.
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
