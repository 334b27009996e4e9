namespace Tintaloo.Engine;

/// <summary>Tells a full disk (or a used-up quota) from other write failures, on Windows and on Linux.</summary>
public static class DiskFull
{
    private const int WindowsDiskFull = 112;       // ERROR_DISK_FULL
    private const int WindowsHandleDiskFull = 39;  // ERROR_HANDLE_DISK_FULL
    private const int NoSpace = 28;                // ENOSPC
    private const int QuotaExceeded = 122;         // EDQUOT

    public static bool Is(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is not IOException) continue;
            var code = x.HResult & 0xFFFF;
            if (code is WindowsDiskFull or WindowsHandleDiskFull or NoSpace or QuotaExceeded) return true;
        }
        return false;
    }
}
