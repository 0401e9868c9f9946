namespace FinRush.Platform;

public enum LogLevel { Info, Error }

/// <summary>Receives every log line of a world.</summary>
public interface ILogSink { void Write(LogLevel level, string message); }

/// <summary>
/// The debug log: information and error lines to the console, a file in the data folder,
/// and any added sink (tests add one that fails on unexpected errors). The file of the run
/// before is kept as <see cref="PreviousFileName"/>, so a crash's log survives the next start,
/// and a file stops growing at <see cref="MaxFileBytes"/> (the console and sinks still get every line).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The log lives as long as its world; every line is flushed as written and World.Shutdown closes the file.")]
public sealed class Log
{
    readonly List<ILogSink> sinks = new();
    StreamWriter? file;
    readonly bool console;
    readonly long maxFileBytes;
    long fileBytes;
    public int ErrorCount { get; private set; }
    public int InfoCount { get; private set; }
    public const string FileName = "fin-rush.log";
    public const string PreviousFileName = FileName + ".1";
    public const long MaxFileBytes = 4 * 1024 * 1024;

    internal Log(string? dataFolder, bool toConsole, long maxFileBytes = MaxFileBytes)
    {
        console = toConsole;
        this.maxFileBytes = maxFileBytes;
        if (dataFolder != null)
        {
            try
            {
                Directory.CreateDirectory(dataFolder);
                string path = Path.Combine(dataFolder, FileName);
                if (File.Exists(path)) File.Move(path, Path.Combine(dataFolder, PreviousFileName), overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot open the log file in {dataFolder}: {ex.Message}");
            }
        }
    }

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message) { InfoCount++; Write(LogLevel.Info, message); }
    public void Error(string message) { ErrorCount++; Write(LogLevel.Error, message); }

    void Write(LogLevel level, string message)
    {
        string line = level == LogLevel.Error ? "[error] " + message : "[info] " + message;
        if (console) { if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line); }
        if (file != null) WriteToFile(line);
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, message);
    }

    void WriteToFile(string line)
    {
        try
        {
            fileBytes += line.Length + 1;
            if (fileBytes <= maxFileBytes) { file!.WriteLine(line); return; }
            file!.WriteLine($"[info] The log file reached its limit of {maxFileBytes:N0} bytes; later lines are not written to it.");
            Close();
        }
        catch (IOException) { }
    }

    public void Flush() { try { file?.Flush(); } catch (IOException) { } }

    /// <summary>Flushes and closes the file; later lines still reach the console and the sinks.</summary>
    public void Close()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); } catch (IOException) { }
    }
}

/// <summary>The running world's log, for code that has no world at hand; without one, the console.</summary>
public static class GameLog
{
    public static void Info(string message) { var w = World.CurrentOrNull; if (w != null) w.Log.Info(message); else Console.WriteLine("[info] " + message); }
    public static void Error(string message) { var w = World.CurrentOrNull; if (w != null) w.Log.Error(message); else Console.Error.WriteLine("[error] " + message); }
}
