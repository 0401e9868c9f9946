namespace FinRush.App;

/// <summary>
/// One game at a time per data folder. Two would each write their own copy of the saves over the other's
/// (a purchase or a run's diamonds undone by the other window), and the second would rotate the first's log.
/// The lock is a file held open without sharing: the system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "fin-rush.lock";

    readonly FileStream? file;

    DataFolderLock(FileStream? file) => this.file = file;

    /// <summary>
    /// Takes the folder's lock; null when another running game holds it. A folder that cannot be written
    /// gets an empty lock: the game then plays on in memory and says so, as it always has.
    /// </summary>
    public static DataFolderLock? Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path) && HeldByAnother(path)) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new DataFolderLock(null); }
    }

    // A lock file that is there but cannot be opened even for a shared read is held; one that opens was a disk fault.
    static bool HeldByAnother(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Dispose() => file?.Dispose();
}
