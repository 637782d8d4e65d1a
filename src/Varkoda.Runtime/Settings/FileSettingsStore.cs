using System.Text.Json;
using System.Text.Json.Nodes;

namespace Varkoda.Runtime.Settings;

/// <summary>
/// Settings in a JSON file. Changes stay in memory until <see cref="Save"/>, which writes a temporary
/// file, forces it to disk and renames it over the old one, so a crash leaves either the old or the new
/// settings, never half of them.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    private readonly string _path;

    public FileSettingsStore(string path)
    {
        _path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        Load();
    }

    public string FilePath => _path;

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject obj) return;
            foreach (var (key, node) in obj)
            {
                if (node is not JsonValue v) continue;
                if (v.TryGetValue<int>(out var i)) Values[key] = i;
                else if (v.TryGetValue<string>(out var s)) Values[key] = s;
            }
        }
        catch (JsonException)
        {
            // Keep the unreadable file for inspection rather than overwrite it silently.
            File.Copy(_path, _path + ".corrupt", overwrite: true);
        }
    }

    public override void Save()
    {
        base.Save();
        var obj = new JsonObject();
        foreach (var (key, value) in Values)
            obj[key] = value switch { int i => JsonValue.Create(i), string s => JsonValue.Create(s), _ => null };
        var tmp = _path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
            obj.WriteTo(w);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, _path, overwrite: true);
    }
}
