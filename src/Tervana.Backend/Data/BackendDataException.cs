namespace Tervana.Backend;

/// <summary>What stops the backend from using its data folder.</summary>
public enum BackendDataProblem
{
    /// <summary>The database file is not a readable SQLite database, or fails its integrity check.</summary>
    Damaged,
    /// <summary>The database was written by a newer version, with a schema this one does not know.</summary>
    Newer,
    /// <summary>The folder or its files cannot be created or written.</summary>
    Unwritable,
    /// <summary>The database server cannot be reached.</summary>
    Unreachable,
}

/// <summary>The data folder cannot be used; <see cref="Problem"/> says why, so a host can tell its user.</summary>
public sealed class BackendDataException(BackendDataProblem problem, string path, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public BackendDataProblem Problem { get; } = problem;

    /// <summary>The database file (or the folder, when it could not be made), or the server's description.</summary>
    public string Path { get; } = path;
}
