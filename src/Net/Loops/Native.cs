/*
 * Binds the libc calls for epoll, eventfd and descriptor I/O, and hides the layout of the epoll
 * event, which differs by processor. Ctl builds an event for registration, while EventsAt and
 * DataAt read entries from the buffer that epoll_wait fills; all three rely on the same computed
 * offsets.
 */
using System.Runtime.InteropServices;

namespace Vantor.Net.Loops;

/// <summary>The few Linux calls the loops use: epoll, eventfd, and plain reads and writes on socket descriptors.</summary>
internal static unsafe partial class Native
{
    public const int EPOLL_CTL_ADD = 1, EPOLL_CTL_DEL = 2, EPOLL_CTL_MOD = 3;
    public const uint EPOLLIN = 0x1, EPOLLOUT = 0x4, EPOLLERR = 0x8, EPOLLHUP = 0x10, EPOLLRDHUP = 0x2000;
    public const int EFD_NONBLOCK = 0x800, EFD_CLOEXEC = 0x80000, EPOLL_CLOEXEC = 0x80000;
    public const int MSG_NOSIGNAL = 0x4000, MSG_DONTWAIT = 0x40;
    public const int EAGAIN = 11, EINTR = 4;

    /// <summary>epoll_event is packed on x86-64 (12 bytes), naturally aligned elsewhere (16).</summary>
    public static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    /// <summary>
    /// The data field follows the 4-byte event mask directly when packed, but is aligned to 8 bytes
    /// otherwise.
    /// </summary>
    private static readonly int DataOffset = EventSize == 12 ? 4 : 8;

    public static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    [LibraryImport("libc", SetLastError = true)] public static partial int epoll_create1(int flags);
    [LibraryImport("libc", SetLastError = true)] private static partial int epoll_ctl(int epfd, int op, int fd, byte* ev);
    /// <summary>
    /// The buffer must hold at least max * EventSize bytes. Like the other calls it returns -1 on
    /// failure, with errno kept by SetLastError.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)] public static partial int epoll_wait(int epfd, byte* events, int max, int timeout);
    [LibraryImport("libc", SetLastError = true)] public static partial int eventfd(uint initval, int flags);
    [LibraryImport("libc", SetLastError = true)] public static partial nint read(int fd, byte* buf, nint count);
    [LibraryImport("libc", SetLastError = true)] public static partial nint write(int fd, byte* buf, nint count);
    [LibraryImport("libc", SetLastError = true)] public static partial nint recv(int fd, byte* buf, nint len, int flags);
    [LibraryImport("libc", SetLastError = true)] public static partial nint send(int fd, byte* buf, nint len, int flags);
    [LibraryImport("libc", SetLastError = true)] public static partial int close(int fd);

    public static int Ctl(int epfd, int op, int fd, uint events, long data)
    {
        // 16 bytes fit either layout: the data ends at byte 12 when packed and at 16 when aligned.
        // The kernel copies the event during the call, so stack memory is enough.
        var ev = stackalloc byte[16];
        *(uint*)ev = events;
        *(long*)(ev + DataOffset) = data;
        return epoll_ctl(epfd, op, fd, ev);
    }

    /// <summary>
    /// No bounds check: i must be below the count epoll_wait returned. For i = 2 the mask is at
    /// byte 24 on x64 and 32 on Arm64, with the data at 28 and 40.
    /// </summary>
    public static uint EventsAt(byte* events, int i) => *(uint*)(events + i * EventSize);
    public static long DataAt(byte* events, int i) => *(long*)(events + i * EventSize + DataOffset);
}
