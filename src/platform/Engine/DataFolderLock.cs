namespace Palabras.Platform;

/// <summary>
/// One game per data folder: two games saving over each other's preferences would lose a best score
/// without a word. The lock is the system's own lock on a file in the folder, so it goes with the
/// process however it ends (a killed game leaves no stale lock behind).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's lock; null, with <paramref name="problem"/>, when another game holds it or it cannot be taken.</summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, DataDirectory.LockFileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            // Without sharing, the runtime takes an exclusive lock on the open file (flock on Unix).
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"another Palabras is already using the data folder {dataDir}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot use the data folder {dataDir}: {e.Message}";
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
