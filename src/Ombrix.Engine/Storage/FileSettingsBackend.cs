using System.Globalization;
using System.Text.Json;

namespace Ombrix.Engine;

/// <summary>
/// The settings store kept in one JSON file in the data folder, each key with its kind and value. Saves
/// replace the file atomically. A damaged file is moved aside under a "damaged" name, never overwritten,
/// and the store starts from what could be read (defaults when nothing could).
/// </summary>
public sealed class FileSettingsBackend : MemorySettingsBackend
{
    public const string DefaultFileName = "settings.json";
    private const int FormatVersion = 1;
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private string? _saveBlockedReason;
    private bool _saveFailureLogged;

    /// <summary>Opens the store kept in <paramref name="filePath"/>; its folder is created on the first save.</summary>
    public FileSettingsBackend(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store in the player's <see cref="DataFolder"/>.</summary>
    public static FileSettingsBackend OpenDefault() => new(Path.Combine(DataFolder.Path, DefaultFileName));

    public string FilePath { get; }

    public override void Save()
    {
        if (_saveBlockedReason != null)
        {
            if (IsDirty) Log.Error($"Settings not saved: {_saveBlockedReason}");
            IsDirty = false;
            return;
        }
        try
        {
            TextFiles.WriteAllAtomic(FilePath, Serialize());
            IsDirty = false;
            _saveFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stay dirty so the next frame retries; one line per run of failures keeps the log readable.
            if (!_saveFailureLogged) Log.Error($"Settings could not be saved to '{FilePath}': {e.Message}");
            _saveFailureLogged = true;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"it could not be read ({e.Message}); starting with default settings");
            return;
        }

        var badKeys = new List<string>();
        try
        {
            // A hand-edited file may start with a byte-order mark, which the parser refuses.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
            using var document = JsonDocument.Parse(text);
            if (!TryGetValues(document.RootElement, out var values))
            {
                MoveAside("it does not hold a settings table; starting with default settings");
                return;
            }
            foreach (var entry in values.EnumerateObject())
            {
                if (TryReadValue(entry.Value, out var value)) Values[entry.Name] = value;
                else badKeys.Add(entry.Name);
            }
        }
        catch (JsonException e)
        {
            MoveAside($"it is not valid JSON ({e.Message}); starting with default settings");
            return;
        }
        catch (InvalidOperationException e)
        {
            // The parser accepts bytes that are not UTF-8 inside strings; reading such a key or text throws this.
            Values.Clear();
            MoveAside($"its text is not valid UTF-8 ({e.Message}); starting with default settings");
            return;
        }

        if (badKeys.Count > 0)
        {
            // Keep what is readable, but preserve the original so the unreadable entries are not lost.
            MoveAside($"the entries {string.Join(", ", badKeys.Select(k => $"'{k}'"))} are unreadable; the other {Values.Count} were kept");
            IsDirty = true;
        }
    }

    private static bool TryGetValues(JsonElement root, out JsonElement values)
    {
        values = default;
        return root.ValueKind == JsonValueKind.Object
            && root.TryGetProperty("values", out values)
            && values.ValueKind == JsonValueKind.Object;
    }

    private static bool TryReadValue(JsonElement entry, out SettingValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var raw))
            return false;
        switch (kind.GetString())
        {
            case "int" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out var i):
                value = SettingValue.Of(i);
                return true;
            case "float" when raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out var f):
                value = SettingValue.Of(f);
                return true;
            case "float" when raw.ValueKind == JsonValueKind.String
                && float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named):
                value = SettingValue.Of(named);
                return true;
            case "string" when raw.ValueKind == JsonValueKind.String:
                value = SettingValue.Of(raw.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartObject("values");
            // Sorted, so two saves of the same values give the same bytes.
            foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case SettingKind.Int:
                        json.WriteString("kind", "int");
                        json.WriteNumber("value", value.Int);
                        break;
                    case SettingKind.Float:
                        json.WriteString("kind", "float");
                        // JSON has no NaN or infinity; they travel as their invariant names.
                        if (float.IsFinite(value.Float)) json.WriteNumber("value", value.Float);
                        else json.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("kind", "string");
                        json.WriteString("value", value.Text);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.damaged-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target, overwrite: false);
            Log.Error($"Settings file '{FilePath}' is damaged: {reason}. It was moved to '{target}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file must survive, so nothing may be written over it this session.
            _saveBlockedReason = $"the damaged file '{FilePath}' could not be moved aside ({e.Message})";
            Log.Error($"Settings file '{FilePath}' is damaged: {reason}. It could not be moved aside ({e.Message}); settings will not be saved this session.");
        }
    }
}
