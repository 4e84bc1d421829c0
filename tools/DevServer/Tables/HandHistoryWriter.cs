using DevServer.Poker;

namespace DevServer.Tables;

/// <summary>
/// Appends a table's hands to its history file, one JSON line each, flushed per hand: a line is whole once
/// written, and a line cut short by a crash is skipped by the replay.
/// </summary>
public sealed class HandHistoryWriter : IDisposable
{
    private StreamWriter? _writer;

    /// <summary>The file is made with the first hand.</summary>
    public HandHistoryWriter(string file) => File = file;

    public string File { get; }

    public void Write(HandRecord record)
    {
        if (_writer == null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(File)!);
            _writer = new StreamWriter(new FileStream(File, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true, NewLine = "\n" };
        }

        _writer.WriteLine(record.ToJsonLine());
    }

    public void Dispose() => _writer?.Dispose();
}
