using System.Runtime.InteropServices;
using System.Text;

namespace Varkoda.Server.Storage;

/// <summary>
/// Change counters of one SQLite database, shared by every process that opens it through <see cref="SqliteStore"/>:
/// a small file beside the database ("-changes"), mapped into memory. Slot 0 stands for the whole store, the others
/// for players and settings by a hash of their id or key (two that share a slot only invalidate each other more often).
/// A write of rows the store caches marks its slots odd before it commits and even again after (<see cref="EnterAsync"/>,
/// <see cref="Window.Touch"/>); a read may be cached while its slots hold the same even values as before it ran, and
/// served while they still do. Writers hold an exclusive flock on the file from the first mark to the last, so at most
/// one is between its marks in any process: an odd slot seen while holding the lock was left by a writer that died,
/// and is made even (the kernel drops a dead process's lock; SQLite has rolled its transaction back or kept its commit).
/// Linux only (elsewhere the store neither caches nor marks).
/// </summary>
internal sealed class ChangeCounters : IDisposable
{
    public const int StoreWide = 0;
    private const int SlotCount = 4096;
    // A header line (layout tag) before the slots.
    private const int FirstSlot = 8;
    private const long Length = (FirstSlot + SlotCount) * sizeof(long);
    private const long Layout = 0x5641524B_43484701; // "VARKCHG" and layout 1

    private readonly int _fd;
    private readonly nint _map;
    private readonly int _timeoutMs;
    // Writers of this process one at a time, since the flock belongs to this store's open file, not to a thread.
    private readonly SemaphoreSlim _gate = new(1, 1);
    private int _disposed;

    private ChangeCounters(int fd, nint map, int timeoutMs)
    {
        _fd = fd;
        _map = map;
        _timeoutMs = timeoutMs;
    }

    /// <summary>The counters beside the database at <paramref name="databasePath"/>; null where they are not kept (not Linux).</summary>
    /// <exception cref="IOException">the file cannot be opened or mapped</exception>
    public static ChangeCounters? Open(string databasePath, int timeoutMs)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var path = databasePath + "-changes";
        var name = Encoding.UTF8.GetBytes(path + "\0");
        var fd = Native.open(name, Native.O_RDWR | Native.O_CREAT | Native.O_CLOEXEC, 0x180 /* 0600 */);
        if (fd < 0) throw Failed("open", path);
        IntPtr map;
        try
        {
            var size = Native.lseek(fd, 0, Native.SEEK_END);
            if (size < 0) throw Failed("size", path);
            // Grown by whichever process comes first; the new bytes read as zero, an even count.
            if (size < Length && Native.ftruncate(fd, Length) != 0) throw Failed("grow", path);
            map = Native.mmap(IntPtr.Zero, (nuint)Length, Native.PROT_READ | Native.PROT_WRITE, Native.MAP_SHARED, fd, 0);
            if (map == new IntPtr(-1)) throw Failed("map", path);
        }
        finally
        {
            // The mapping holds the file open. The lock is taken on an open file of its own, which is never mapped: a
            // mapping keeps its open file (and a lock on it) alive after close.
            _ = Native.close(fd);
        }
        var lockFd = Native.open(name, Native.O_RDWR | Native.O_CLOEXEC, 0);
        if (lockFd < 0) throw Failed("open", path);
        var counters = new ChangeCounters(lockFd, map, timeoutMs);
        var tag = Interlocked.CompareExchange(ref counters.Slot(-FirstSlot), Layout, 0);
        if (tag == 0 || tag == Layout) return counters;
        counters.Dispose();
        throw new IOException($"{path} is not a change-counter file of this layout.");
    }

    private static IOException Failed(string what, string path) =>
        new($"Cannot {what} {path}: error {Marshal.GetLastPInvokeError()}.");

    private unsafe ref long Slot(int slot) => ref ((long*)_map)[FirstSlot + slot];

    public long Read(int slot) => Volatile.Read(ref Slot(slot));

    public static bool IsSteady(long value) => (value & 1) == 0;

    public static int PlayerSlot(long userId) => 1 + (int)(unchecked((ulong)userId * 0x9E3779B97F4A7C15UL) % (SlotCount - 1));

    // FNV-1a: the same slot for the same key in every process (string hash codes differ per process).
    public static int SettingSlot(string key)
    {
        var h = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(key)) h = unchecked((h ^ b) * 16777619u);
        return 1 + (int)(h % (SlotCount - 1));
    }

    /// <summary>Starts a write of cached rows: waits for the other writers of every process (up to the timeout).</summary>
    /// <exception cref="TimeoutException">another writer held the counters past the timeout</exception>
    public async ValueTask<Window> EnterAsync()
    {
        var until = Environment.TickCount64 + _timeoutMs;
        if (!await _gate.WaitAsync(_timeoutMs)) throw new TimeoutException("Another write of this store did not finish.");
        try
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
            var delay = 1;
            while (!TryLock())
            {
                if (Environment.TickCount64 >= until) throw new TimeoutException("Another process's write of the store did not finish.");
                await Task.Delay(delay);
                delay = Math.Min(delay * 2, 16);
            }
        }
        catch
        {
            _gate.Release();
            throw;
        }
        return new Window(this);
    }

    private bool TryLock()
    {
        while (true)
        {
            if (Native.flock(_fd, Native.LOCK_EX | Native.LOCK_NB) == 0) return true;
            var error = Marshal.GetLastPInvokeError();
            if (error == Native.EINTR) continue;
            if (error == Native.EWOULDBLOCK) return false;
            throw new IOException($"Cannot lock the change counters: error {error}.");
        }
    }

    private void Unlock()
    {
        if (Volatile.Read(ref _disposed) == 0) _ = Native.flock(_fd, Native.LOCK_UN);
        _gate.Release();
    }

    /// <summary>
    /// Makes an odd slot even when no writer of any process is between its marks (one that died left it odd); a no-op
    /// while one is. Returns the slot's value.
    /// </summary>
    public long Repair(int slot)
    {
        if (_gate.Wait(0))
        {
            try
            {
                if (Volatile.Read(ref _disposed) == 0 && TryLock())
                {
                    try
                    {
                        var v = Read(slot);
                        if (!IsSteady(v)) Interlocked.Exchange(ref Slot(slot), v + 1);
                    }
                    finally { _ = Native.flock(_fd, Native.LOCK_UN); }
                }
            }
            finally { _gate.Release(); }
        }
        return Read(slot);
    }

    // The mapping stays for the process's life: a read racing the store's close may still look at it, and it is only
    // the file's few pages. The lock's file is closed once this process's writers are done (or gave up waiting).
    public void Dispose()
    {
        var idle = _gate.Wait(_timeoutMs);
        if (Interlocked.Exchange(ref _disposed, 1) == 0) _ = Native.close(_fd);
        if (idle) _gate.Release();
    }

    /// <summary>One writer's marks: each slot touched is odd from <see cref="Touch"/> until the window is disposed.</summary>
    public sealed class Window(ChangeCounters counters) : IDisposable
    {
        private readonly List<int> _touched = new(2);
        private bool _done;

        /// <summary>Marks a slot as changing; call it before the commit that changes its rows.</summary>
        public void Touch(int slot)
        {
            ObjectDisposedException.ThrowIf(_done, this);
            if (_touched.Contains(slot)) return;
            ref var s = ref counters.Slot(slot);
            var v = Volatile.Read(ref s);
            // Odd already: a dead writer's; it moves on anyway, so no value cached before is taken for current.
            Interlocked.Exchange(ref s, IsSteady(v) ? v + 1 : v + 2);
            _touched.Add(slot);
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            foreach (var slot in _touched)
            {
                ref var s = ref counters.Slot(slot);
                Interlocked.Exchange(ref s, Volatile.Read(ref s) + 1);
            }
            counters.Unlock();
        }
    }

    private static class Native
    {
        public const int O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
        public const int SEEK_END = 2;
        public const int PROT_READ = 1, PROT_WRITE = 2, MAP_SHARED = 1;
        public const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
        public const int EINTR = 4, EWOULDBLOCK = 11;

        [DllImport("libc", SetLastError = true)] public static extern int open(byte[] path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] public static extern long lseek(int fd, long offset, int whence);
        [DllImport("libc", SetLastError = true)] public static extern int ftruncate(int fd, long length);
        [DllImport("libc", SetLastError = true)] public static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, long offset);
        [DllImport("libc", SetLastError = true)] public static extern int flock(int fd, int operation);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
