using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Hides what native libraries print straight to the process's standard error (ALSA complains at length on machines
/// without a sound card) while a call runs. Our own log is written before and after, never during.
/// </summary>
internal static partial class NativeStderr
{
    private const int STDERR_FILENO = 2;
    private const int O_WRONLY = 1;

    public static void Silence(Action action)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            action();
            return;
        }

        var saved = -1;
        var devNull = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(STDERR_FILENO);
            devNull = Open("/dev/null", O_WRONLY);
            if (saved >= 0 && devNull >= 0)
            {
                Dup2(devNull, STDERR_FILENO);
            }
        }
        catch (Exception)
        {
            // No libc to talk to: let the noise through.
        }

        try
        {
            action();
        }
        finally
        {
            try
            {
                if (saved >= 0)
                {
                    Dup2(saved, STDERR_FILENO);
                    Close(saved);
                }

                if (devNull >= 0)
                {
                    Close(devNull);
                }
            }
            catch (Exception)
            {
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int oldFd, int newFd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
