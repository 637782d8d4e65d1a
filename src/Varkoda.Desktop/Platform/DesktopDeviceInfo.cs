/*
 * Collects the machine's name, system, processor, memory and id once, in the constructor, and
 * keeps them in get-only properties, so reading a property touches no file. Values come from small
 * text files where these exist, and each has a fallback for systems without them. The static
 * DeviceId and MemoryMb keep no state and can be called on their own with other paths.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Varkoda.Runtime.Platform;

namespace Varkoda.Desktop.Platform;

/// <summary>The computer as the game's device: name, system, processor, memory and a stable id.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public DesktopDeviceInfo(string dataFolder, string machineIdPath = "/etc/machine-id", string procFolder = "/proc")
    {
        DeviceName = Environment.MachineName;
        OperatingSystem = RuntimeInformation.OSDescription;
        // A missing or blank product name gives a text such as "Desktop (X64)".
        DeviceModel = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") is { Length: > 0 } model
            ? model
            : $"Desktop ({RuntimeInformation.OSArchitecture})";
        ProcessorType = CpuName(Path.Combine(procFolder, "cpuinfo")) ?? RuntimeInformation.ProcessArchitecture.ToString();
        SystemMemoryMb = MemoryMb(Path.Combine(procFolder, "meminfo"));
        DeviceUniqueIdentifier = DeviceId(dataFolder, machineIdPath);
    }

    public string DeviceName { get; }
    public string DeviceModel { get; }
    public string OperatingSystem { get; }
    public string ProcessorType { get; }
    public int SystemMemoryMb { get; }
    public string DeviceUniqueIdentifier { get; }

    /// <summary>
    /// A hash of the machine id (never the id itself, which other programs use too, so ours cannot be
    /// linked with theirs); without a machine id, a random id kept in the data folder.
    /// </summary>
    public static string DeviceId(string dataFolder, string machineIdPath)
    {
        var machineId = ReadFirstLine(machineIdPath);
        // The prefix is part of the hash, so changing it gives every machine with a machine id a
        // new device id. The result is 64 lowercase hex digits, the same shape as the stored
        // random id.
        if (machineId is { Length: > 0 })
            return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("varkoda-device:" + machineId)));

        var file = Path.Combine(dataFolder, "device-id");
        // Accepts only 64 hex digits, as 32 random bytes make; a cut or edited file is replaced by
        // a new id.
        if (ReadFirstLine(file) is { Length: 64 } stored && stored.All(char.IsAsciiHexDigit)) return stored.ToLowerInvariant();
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            Directory.CreateDirectory(dataFolder);
            // Written beside the target and then moved, so the final name never holds half an id.
            // The mode is narrowed before the move for the same reason.
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, id + "\n");
            if (!System.OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, file, overwrite: true);
        }
        catch (IOException) { /* still usable for this run */ }
        catch (UnauthorizedAccessException) { }
        return id;
    }

    private static string? ReadFirstLine(string path)
    {
        // ReadLines is lazy, so only the first line is read. Null means missing or unreadable; a
        // blank line gives "", which is why callers test the length.
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static string? CpuName(string cpuinfo)
    {
        try
        {
            if (!File.Exists(cpuinfo)) return null;
            // The first match is enough, as the entry repeats for each logical processor. Without
            // one the caller falls back to the architecture.
            foreach (var line in File.ReadLines(cpuinfo))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var i and > 0)
                    return line[(i + 1)..].Trim();
        }
        catch (IOException) { }
        return null;
    }

    /// <summary>MemTotal of /proc/meminfo in megabytes; 0 when unknown.</summary>
    public static int MemoryMb(string meminfo)
    {
        try
        {
            if (!File.Exists(meminfo)) return 0;
            foreach (var line in File.ReadLines(meminfo))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                // "MemTotal: 16384000 kB" splits into three parts, and 16384000 / 1024 gives
                // 16000.
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length >= 2 && long.TryParse(parts[1], out var kb) ? (int)(kb / 1024) : 0;
            }
        }
        catch (IOException) { }
        return 0;
    }
}
