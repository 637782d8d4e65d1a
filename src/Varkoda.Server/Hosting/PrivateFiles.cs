namespace Varkoda.Server.Hosting;

/// <summary>
/// The data folder holds sign-in hashes, balances, pictures and (in Development) codes and links: on Unix it is
/// made readable by the service's user only (folders 0700, files 0600), whatever the umask.
/// </summary>
public static class PrivateFiles
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and its parents) private, or makes an existing one private.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, FolderMode);
        System.IO.File.SetUnixFileMode(path, FolderMode);
    }

    /// <summary>Creates the file empty if it is missing and makes it private; a missing parent is left missing.</summary>
    public static void FileAt(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!System.IO.File.Exists(path))
        {
            using var _ = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
        }

        System.IO.File.SetUnixFileMode(path, FileMode);
    }

    /// <summary>Writes a whole file that only the service's user can read.</summary>
    public static async Task WriteAsync(string path, byte[] bytes, CancellationToken ct)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        await using var stream = new FileStream(path, options);
        await stream.WriteAsync(bytes, ct);
    }

    /// <summary>Appends a line to a file that only the service's user can read.</summary>
    public static void AppendLine(string path, string line)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Append, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        using var stream = new FileStream(path, options);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
    }
}
