using System.Globalization;
using System.Text.Json;

namespace Tavlimo.Engine;

/// <summary>
/// Keeps preferences in a JSON file, written to a temporary file and renamed over the old one. A damaged file
/// is set aside (renamed with a ".damaged-…" suffix) with one log line, and the game starts with defaults.
/// </summary>
/// <remarks>
/// The file holds one object: each key maps to <c>{"type": "string" | "int" | "float", "value": …}</c>.
/// Floats that are not finite are written as the strings "NaN", "Infinity" and "-Infinity".
/// </remarks>
public sealed class FilePreferencesStorage : IPreferencesStorage
{
    private readonly Action<string>? _log;

    public FilePreferencesStorage(string path, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
    }

    /// <summary>The preferences file.</summary>
    public string Path { get; }

    public bool LastSaveFailed { get; private set; }

    /// <summary>
    /// The preferences file in the user's configuration folder: $XDG_CONFIG_HOME (or ~/.config) on Linux,
    /// %APPDATA% on Windows, ~/Library/Application Support on macOS.
    /// </summary>
    public static string DefaultPath(string appName = "Tavlimo") =>
        System.IO.Path.Combine(ConfigFolder(), appName, "preferences.json");

    /// <summary>The user's configuration folder of this platform.</summary>
    public static string ConfigFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return appData.Length > 0 ? appData : System.IO.Path.Combine(home, "AppData", "Roaming");
        }
        if (OperatingSystem.IsMacOS()) return System.IO.Path.Combine(home, "Library", "Application Support");
        // Only an absolute XDG_CONFIG_HOME counts; a relative one is to be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".config");
    }

    public IReadOnlyDictionary<string, PreferenceValue> Load()
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return values;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"preferences: cannot read {Path} ({e.Message}); starting with defaults");
            return values;
        }
        try
        {
            Parse(bytes, values);
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException or KeyNotFoundException)
        {
            values.Clear();
            SetAside(e.Message);
            return values;
        }
    }

    private void SetAside(string why)
    {
        var aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(Path, aside, overwrite: true);
            _log?.Invoke($"preferences: {Path} is damaged ({why}); set aside as {aside}, starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"preferences: {Path} is damaged ({why}) and could not be set aside ({e.Message}); starting with defaults");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, PreferenceValue> values)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"'{entry.Name}' is not an entry");
            var type = e.GetProperty("type").GetString();
            var v = e.GetProperty("value");
            values[entry.Name] = type switch
            {
                "string" => PreferenceValue.Of(v.GetString() ?? throw new FormatException($"'{entry.Name}' has no text")),
                "int" => PreferenceValue.Of(v.GetInt32()),
                "float" => PreferenceValue.Of(v.ValueKind == JsonValueKind.String
                    ? float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : v.GetSingle()),
                _ => throw new FormatException($"'{entry.Name}' has an unknown type"),
            };
        }
    }

    public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var temp = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(Path)}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Write(stream, values);
            }
            // The rename replaces the old file in one step: a crash leaves the old file or the new one, never half.
            // No flush to the disk itself: a sync on every write would stall frames, and the rename already covers
            // a crash of the game.
            File.Move(temp, Path, overwrite: true);
            if (LastSaveFailed) _log?.Invoke($"preferences: {Path} is written again");
            LastSaveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every move writes: one line for the whole spell of failures, not one per write.
            if (!LastSaveFailed) _log?.Invoke($"preferences: cannot write {Path} ({e.Message}); the values stay in memory");
            LastSaveFailed = true;
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
        }
    }

    private static void Write(Stream stream, IReadOnlyDictionary<string, PreferenceValue> values)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            writer.WriteStartObject(key);
            switch (value.Type)
            {
                case PreferenceType.String:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", value.Text ?? "");
                    break;
                case PreferenceType.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", value.Int);
                    break;
                default:
                    writer.WriteString("type", "float");
                    if (float.IsFinite(value.Float)) writer.WriteNumber("value", value.Float);
                    else writer.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }
}
