namespace Platform;

/// <summary>
/// Holds a data folder for one running game. Two copies on one folder would each write their whole table
/// and the last writer would win, so the second copy is turned away before it reads anything.
/// </summary>
/// <remarks>
/// The lock is the operating system's own (an exclusive share on Windows, flock on Unix, which is how
/// <see cref="FileShare.None"/> is done there), taken on a lock file that stays in the folder. The system
/// drops it when the process ends in any way, so a crashed game never blocks the next start; the file
/// left behind means nothing by itself.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "fragile-pile.lock";

    private readonly FileStream _stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    public string Folder { get; }

    public enum Outcome { Acquired, InUse, Failed }

    /// <summary>Creates the folder if needed and takes its lock; on failure says why in <paramref name="problem"/>.</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        folder = Path.GetFullPath(folder);
        held = null;
        problem = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(folder, stream);
            return Outcome.Acquired;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            problem = $"the data folder '{folder}' is in use by another copy of the game";
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder '{folder}' cannot be locked ({e.Message.ReplaceLineEndings(" ")})";
            return Outcome.Failed;
        }
    }

    // EWOULDBLOCK from flock (11 on Linux, 35 on macOS); sharing and lock violations on Windows.
    private static bool IsSharingViolation(IOException e) =>
        e.GetType() == typeof(IOException)
        && (OperatingSystem.IsWindows()
            ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
            : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11));

    public void Dispose() => _stream.Dispose();
}
