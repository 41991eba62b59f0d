namespace Haunt.Engine.Storage;

/// <summary>How a whole-file read went.</summary>
public enum FileReadStatus
{
    /// <summary>No file (or link) at the path.</summary>
    Missing,
    /// <summary>The whole text was read.</summary>
    Read,
    /// <summary>Something is there but could not be read; <see cref="FileRead.Reason"/> says why.</summary>
    Unreadable,
}

/// <summary>The result of reading a whole file: its status, its text when read, the reason when not.</summary>
public readonly record struct FileRead(FileReadStatus Status, string Text, string? Reason)
{
    public static FileRead Missing => new(FileReadStatus.Missing, "", null);
    public static FileRead Of(string text) => new(FileReadStatus.Read, text, null);
    public static FileRead Unreadable(string reason) => new(FileReadStatus.Unreadable, "", reason);

    public bool IsRead => Status == FileReadStatus.Read;
}
