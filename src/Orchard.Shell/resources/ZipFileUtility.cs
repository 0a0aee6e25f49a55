// Zip archives and gzip blocks: packing a directory tree reproducibly, unpacking packaged and
// downloaded archives into the writable root, and gzip of byte blocks for payloads.
// Archive entry names come from outside; an entry is only ever written below the output directory.
using ICSharpCode.SharpZipLib.GZip;
using ICSharpCode.SharpZipLib.Zip;
using Orchard.Engine;

namespace Framework;

public static class ZipFileUtility
{
    /// <summary>Prefix of every extraction error in the log.</summary>
    public const string DecompressErrorPrefix = "FileUtility.Decompress: ";

    private const int CopyBlock = 1024;

    // ---- packing ----

    /// <summary>Packs the tree of <paramref name="inputPath"/> into a new archive without a password.</summary>
    public static void Compress(string inputPath, string outputPath, string[]? filter) =>
        Compress(inputPath, outputPath, null, filter);

    /// <summary>
    /// Replaces <paramref name="outputPath"/> with an archive of the tree of <paramref name="inputPath"/>
    /// at the strongest level, encrypted with <paramref name="pwd"/> when it is not empty. Files whose
    /// extension is in <paramref name="filter"/> are left out. Errors pass to the caller.
    /// </summary>
    public static void Compress(string inputPath, string outputPath, string? pwd, string[]? filter)
    {
        if (File.Exists(outputPath)) File.Delete(outputPath);
        using var file = new FileStream(outputPath, FileMode.CreateNew, FileAccess.Write);
        using var zip = new ZipOutputStream(file);
        zip.SetLevel(9);
        if (!string.IsNullOrEmpty(pwd)) zip.Password = pwd;
        CreateZip(inputPath, zip, "", filter);
        zip.Finish();
        zip.Close();
    }

    /// <summary>
    /// Adds every entry of the directory <paramref name="inputPath"/> under the name prefix
    /// <paramref name="entryPath"/>: directories as "name/" followed by their content, files that pass
    /// <see cref="IsValid"/> whole. Every entry carries time stamp 0, so a tree always packs the same.
    /// </summary>
    public static void CreateZip(string inputPath, ZipOutputStream zipOutputStream, string entryPath, string[]? filter)
    {
        // Directory listing order differs between copies of the same tree (and between volumes),
        // so entries go in ordinal name order to keep archives byte-identical.
        var entries = Directory.GetFileSystemEntries(inputPath);
        Array.Sort(entries, StringComparer.Ordinal);
        foreach (string path in entries)
        {
            string name = entryPath + Path.GetFileName(path);
            if (Directory.Exists(path))
            {
                string dirName = name + "/";
                zipOutputStream.PutNextEntry(NewEntry(dirName, 0));
                zipOutputStream.CloseEntry();
                CreateZip(path, zipOutputStream, dirName, filter);
            }
            else if (IsValid(path, filter))
            {
                byte[] data = File.ReadAllBytes(path);
                zipOutputStream.PutNextEntry(NewEntry(name, data.Length));
                zipOutputStream.Write(data, 0, data.Length);
                zipOutputStream.CloseEntry();
            }
        }
    }

    /// <summary>True when there is no filter, or the file's extension (with its dot) is not in it.</summary>
    public static bool IsValid(string file, string[]? filter)
    {
        if (filter is null || filter.Length == 0) return true;
        return Array.IndexOf(filter, Path.GetExtension(file)) < 0;
    }

    private static ZipEntry NewEntry(string name, long size) => new(name)
    {
        DosTime = 0,
        Size = size,
        IsUnicodeText = true,
    };

    // ---- unpacking ----

    /// <summary>Unpacks an archive without a password; see <see cref="Decompress(string, string, string?)"/>.</summary>
    public static bool Decompress(string inputPath, string outputPath) => Decompress(inputPath, outputPath, null);

    /// <summary>
    /// Unpacks every entry of the archive below <paramref name="outputPath"/>, in archive order.
    /// Returns false, with the error logged, when anything fails; entries written before stay.
    /// Runs on the calling thread (usually a worker).
    /// </summary>
    public static bool Decompress(string inputPath, string outputPath, string? pwd)
    {
        long unused = 0;
        return Extract(inputPath, outputPath, pwd, ref unused, DefaultReaders);
    }

    /// <summary>
    /// <see cref="Decompress(string, string)"/>, adding each file entry's uncompressed size to
    /// <paramref name="size"/> just before writing it. The counter is updated atomically, so another
    /// thread may read it whole with <see cref="Interlocked.Read(ref long)"/>.
    /// </summary>
    public static bool DecompressSize(string inputPath, string outputPath, ref long size) =>
        Extract(inputPath, outputPath, null, ref size, DefaultReaders);

    /// <summary><see cref="DecompressSize(string, string, ref long)"/> with a given number of readers.</summary>
    internal static bool DecompressSize(string inputPath, string outputPath, ref long size, int readers) =>
        Extract(inputPath, outputPath, null, ref size, readers);

    /// <summary>How many readers decompress one archive at once, unless told otherwise.</summary>
    internal static int DefaultReaders => Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>
    /// Entries are decompressed by several readers at once, each over its own handle on the archive,
    /// into a staging folder beside the output; they are then moved into place in archive order.
    /// So the result is what one reader going through the archive would leave: when an entry fails,
    /// the entries before it are in place and none after it.
    /// </summary>
    private static unsafe bool Extract(string inputPath, string outputPath, string? pwd, ref long size, int readers)
    {
        string? staging = null;
        try
        {
            Directory.CreateDirectory(outputPath);
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath));
            ZipEntry[] entries;
            using (var zip = new ZipFile(new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), leaveOpen: false))
                entries = zip.Cast<ZipEntry>().ToArray();

            // Names are checked in archive order; a refused name ends the archive at that entry.
            var targets = new string[entries.Length];
            Exception? failure = null;
            int end = entries.Length;
            for (int i = 0; i < entries.Length; i++)
            {
                try { targets[i] = ResolveInside(root, entries[i].Name); }
                catch (InvalidDataException ex) { failure = ex; end = i; break; }
            }

            string parent = Path.GetDirectoryName(root) ?? root, prefix = "." + Path.GetFileName(root) + ".unzip-";
            RemoveStaleStaging(parent, prefix);
            staging = Path.Combine(parent, prefix + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId);
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            Directory.CreateDirectory(staging);

            var failures = new Exception?[end];
            // Nothing unpacks to more than the archive declares: each entry stops at its own size,
            // and the whole run at the sum (which also bounds entries that declare none).
            var budget = new Budget(entries.Take(end).Where(e => e.IsFile && e.Size > 0).Sum(e => e.Size));
            fixed (long* counter = &size)
            {
                long* shared = counter;
                Parallel.For(0, end, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, readers) },
                    () => new Reader(inputPath, pwd),
                    (i, loop, reader) =>
                    {
                        var entry = entries[i];
                        if (!entry.IsFile) return reader;
                        try { reader.Unpack(entry, Path.Combine(staging, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), shared, budget); }
                        catch (Exception ex)
                        {
                            failures[i] = ex;
                            loop.Break(); // entries before this one still run; later ones need not
                        }
                        return reader;
                    },
                    reader => reader.Dispose());
            }

            PauseIfAsked();
            for (int i = 0; i < end; i++)
            {
                if (failures[i] is { } ex) { failure = ex; break; }
                if (entries[i].IsDirectory) Directory.CreateDirectory(targets[i]);
                else if (entries[i].IsFile)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(targets[i])!);
                    File.Move(Path.Combine(staging, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), targets[i], true);
                }
            }
            if (failure is not null) throw failure;
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(DecompressErrorPrefix + (ex is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerExceptions[0] : ex));
            return false;
        }
        finally
        {
            if (staging is not null)
                try { Directory.Delete(staging, true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// When set to "staged" in the environment, an extraction stops for good once every entry is
    /// decompressed and none is in place yet, after saying so on standard error: a test kills the
    /// process there to see what a kill in the middle of an extraction leaves.
    /// </summary>
    public const string PauseVariable = "ORCHARD_UNZIP_PAUSE_AT";

    /// <summary>The line written when an extraction stops at the pause point.</summary>
    public const string PausedLine = "extraction paused: staged";

    private static void PauseIfAsked() => TestPausePoint.At(PauseVariable, "staged", PausedLine);

    // A process killed while extracting leaves its staging folder behind; the next extraction
    // beside the same output removes the ones whose process is gone.
    private static void RemoveStaleStaging(string parent, string prefix)
    {
        foreach (var dir in Directory.GetDirectories(parent, prefix + "*"))
        {
            var owner = Path.GetFileName(dir)[prefix.Length..].Split('-')[0];
            if (int.TryParse(owner, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
                && (pid == Environment.ProcessId || Directory.Exists("/proc/" + pid)))
                continue;
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The bytes an extraction may still write, shared by its readers.</summary>
    private sealed class Budget(long declared)
    {
        private long _left = declared;
        public long Declared { get; } = declared;
        public bool Take(int n) => Interlocked.Add(ref _left, -n) >= 0;
    }

    /// <summary>One reader's own handle on the archive.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly string _path;
        private readonly string? _pwd;
        private readonly FileStream _file;
        private readonly byte[] _block = new byte[CopyBlock];
        private readonly byte[] _header = new byte[30];
        private ZipFile? _zip;

        public Reader(string path, string? pwd)
        {
            _path = path;
            _pwd = pwd;
            _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }

        /// <summary>Decompresses one file entry to <paramref name="target"/>, checking its size and checksum.</summary>
        public unsafe void Unpack(ZipEntry entry, string target, long* size, Budget budget)
        {
            bool sizeKnown = entry.Size >= 0;
            if (sizeKnown) Interlocked.Add(ref *size, entry.Size);
            long written = 0;
            var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
            using (var input = OpenEntry(entry))
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                int n;
                while ((n = input.Read(_block, 0, _block.Length)) > 0)
                {
                    if (sizeKnown && written + n > entry.Size)
                        throw new InvalidDataException($"The archive entry \"{entry.Name}\" holds more than the {entry.Size} bytes it declares.");
                    if (!budget.Take(n))
                        throw new InvalidDataException($"The archive unpacks to more than the {budget.Declared} bytes its entries declare.");
                    output.Write(_block, 0, n);
                    crc.Update(new ArraySegment<byte>(_block, 0, n));
                    written += n;
                }
            }
            if (!sizeKnown) Interlocked.Add(ref *size, written);
            else if (written != entry.Size)
                throw new InvalidDataException($"The archive entry \"{entry.Name}\" holds {written} bytes, not the {entry.Size} it declares.");
            if (entry.HasCrc && (uint)crc.Value != (uint)entry.Crc)
                throw new InvalidDataException($"The archive entry \"{entry.Name}\" is damaged (its checksum does not match).");
        }

        // Plain deflated and stored entries are read straight from the file, deflate through the
        // runtime's native inflater; encrypted entries and other methods go through the zip library.
        private Stream OpenEntry(ZipEntry entry)
        {
            bool plain = !entry.IsCrypted && string.IsNullOrEmpty(_pwd)
                         && entry.CompressionMethod is CompressionMethod.Deflated or CompressionMethod.Stored;
            if (!plain)
            {
                if (_zip is null)
                {
                    _zip = new ZipFile(new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), leaveOpen: false);
                    if (!string.IsNullOrEmpty(_pwd)) _zip.Password = _pwd;
                }
                return _zip.GetInputStream(entry);
            }
            _file.Position = entry.Offset;
            _file.ReadExactly(_header);
            if (BitConverter.ToUInt32(_header, 0) != 0x04034b50)
                throw new InvalidDataException($"The archive entry \"{entry.Name}\" has no local header where the directory says.");
            long data = entry.Offset + 30 + BitConverter.ToUInt16(_header, 26) + BitConverter.ToUInt16(_header, 28);
            if (data + entry.CompressedSize > _file.Length)
                throw new InvalidDataException($"The archive entry \"{entry.Name}\" runs past the end of the archive.");
            var raw = new Window(_file, data, entry.CompressedSize);
            return entry.CompressionMethod == CompressionMethod.Stored
                ? raw
                : new System.IO.Compression.DeflateStream(raw, System.IO.Compression.CompressionMode.Decompress, leaveOpen: false);
        }

        public void Dispose()
        {
            _zip?.Close();
            _file.Dispose();
        }
    }

    /// <summary>A read-only view of a range of a stream that is not disposed with the view.</summary>
    private sealed class Window : Stream
    {
        private readonly Stream _inner;
        private readonly long _start, _length;
        private long _position;

        public Window(Stream inner, long start, long length)
        {
            _inner = inner;
            _start = start;
            _length = length;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            long left = _length - _position;
            if (left <= 0) return 0;
            if (buffer.Length > left) buffer = buffer[..(int)left];
            _inner.Position = _start + _position;
            int n = _inner.Read(buffer);
            if (n == 0) throw new EndOfStreamException("The archive ends inside an entry.");
            _position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>The full path of an entry, refused when it is absolute or leaves <paramref name="root"/>.</summary>
    internal static string ResolveInside(string root, string entryName)
    {
        if (string.IsNullOrEmpty(entryName))
            throw new InvalidDataException("The archive holds an entry without a name.");
        if (Path.IsPathRooted(entryName) || entryName[0] is '/' or '\\' || (entryName.Length >= 2 && entryName[1] == ':'))
            throw new InvalidDataException($"The archive entry \"{entryName}\" has an absolute name.");
        string full = Path.GetFullPath(Path.Combine(root, entryName));
        string rootDir = Path.TrimEndingDirectorySeparator(root);
        string inside = Path.TrimEndingDirectorySeparator(full);
        if (inside != rootDir && !inside.StartsWith(rootDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"The archive entry \"{entryName}\" leads outside the output directory.");
        return full;
    }

    // ---- gzip ----

    /// <summary>The gzip encoding of <paramref name="data"/>; null, with the error logged, on failure.</summary>
    public static byte[]? CompressBytes(byte[] data)
    {
        try
        {
            using var memory = new MemoryStream();
            using (var gzip = new GZipOutputStream(memory) { IsStreamOwner = false })
            {
                gzip.Write(data, 0, data.Length);
                gzip.Finish();
            }
            return memory.ToArray();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>The gzip decoding of <paramref name="data"/>; null, with the error logged, on failure.</summary>
    public static byte[]? DecompressBytes(byte[] data)
    {
        try
        {
            using var input = new GZipInputStream(new MemoryStream(data, writable: false));
            using var output = new MemoryStream();
            byte[] block = new byte[CopyBlock];
            int n;
            while ((n = input.Read(block, 0, block.Length)) > 0) output.Write(block, 0, n);
            return output.ToArray();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return null;
        }
    }
}
