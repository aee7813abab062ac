/*
 * Keeps settings in memory as a map from name to JsonElement and moves the whole map to and from
 * one JSON file. Load must come first, since it sets the path that Save writes to. Every setter
 * turns its value into JSON through the private Set, and every getter checks the JSON kind,
 * falling back to the caller's default through Mismatch. Changes stay in memory until Save, and
 * Shutdown drops them without writing.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Settings;

/// <summary>The settings module: a JSON object on disk, one member per setting, typed by its JSON kind.</summary>
internal sealed class SettingStore : ModuleBase, ISettingStore
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Volume" and "volume" are two settings.
    /// </summary>
    private readonly Dictionary<string, JsonElement> m_Values = new(StringComparer.Ordinal);

    public override int Priority => ModulePriority.Passive;

    public string? FilePath { get; private set; }

    public int Count => m_Values.Count;

    public bool Load(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) throw new FrameworkException("Setting file path is invalid.");
        // Set before reading, so Save works even when the file is missing or unreadable.
        FilePath = filePath;
        m_Values.Clear();
        if (!File.Exists(filePath)) return true;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(filePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("The settings document is not a JSON object.");
            // Clone detaches each value from the document, which is disposed on leaving this
            // block. Assigning by index lets the last of two members with the same name win, where
            // Add would throw.
            foreach (var member in document.RootElement.EnumerateObject()) m_Values[member.Name] = member.Value.Clone();
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The loop may have stored some members before failing; clearing avoids keeping half
            // of a file.
            m_Values.Clear();
            var aside = SetAside(filePath);
            Logger.Error("Setting file '{0}' can not be read, it was kept as '{1}' and default settings are used: {2}",
                filePath, aside ?? "(could not be renamed)", e.Message);
            return false;
        }
    }

    public bool Save()
    {
        var path = FilePath ?? throw new FrameworkException("You must load the settings before saving them.");
        // Staying in the same folder keeps the later move a rename within one volume rather than a
        // copy.
        var temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The writer's inner using ends before the flush below, because disposing it
                // pushes its last buffered bytes into the stream.
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (name, value) in m_Values)
                    {
                        writer.WritePropertyName(name);
                        value.WriteTo(writer);
                    }
                    writer.WriteEndObject();
                }
                // Forces the data to disk before the rename, so the new name does not come to
                // point at unwritten content.
                stream.Flush(flushToDisk: true);
            }
            // Runs after the stream is closed; with FileShare.None an open handle would block the
            // move on Windows.
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Save settings to '{0}' failure: {1}", path, e.Message);
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (IOException) { /* the next save overwrites it */ }
            return false;
        }
    }

    public string[] GetAllNames() => m_Values.Keys.ToArray();

    public bool Has(string name) => m_Values.ContainsKey(CheckName(name));

    public bool Remove(string name) => m_Values.Remove(CheckName(name));

    public void RemoveAll() => m_Values.Clear();

    /// <summary>
    /// An absent name and a value of another kind both end in Mismatch, which warns only for the
    /// second.
    /// </summary>
    public bool GetBool(string name, bool defaultValue = false)
        => TryGet(name, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? e.GetBoolean() : Mismatch(name, defaultValue, "boolean");

    public void SetBool(string name, bool value) => Set(name, value);

    public int GetInt(string name, int defaultValue = 0)
    {
        if (TryGet(name, out var e) && e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt32(out int i)) return i;
            // Accepts whole numbers not written as plain integers: 3.0 or 1e3 fail TryGetInt32 but
            // give 3 and 1000 here. 3.5 fails the Floor test and 3000000000 the range test, so
            // both give the default.
            if (e.TryGetDouble(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        }
        return Mismatch(name, defaultValue, "32-bit integer");
    }

    public void SetInt(string name, int value) => Set(name, value);

    /// <summary>
    /// Reading as double and narrowing gives back what SetFloat stored: 0.1f is written as 0.1 and
    /// returns as 0.1f.
    /// </summary>
    public float GetFloat(string name, float defaultValue = 0f)
        => TryGet(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d)
            ? (float)d : Mismatch(name, defaultValue, "number");

    public void SetFloat(string name, float value)
    {
        // Non-finite numbers have no JSON form.
        if (!float.IsFinite(value)) throw new FrameworkException($"Setting '{name}' can not store {value.ToString(CultureInfo.InvariantCulture)}.");
        Set(name, value);
    }

    public string? GetText(string name, string? defaultValue = null)
    {
        if (!TryGet(name, out var e)) return defaultValue;
        // A stored JSON null is a valid text value and answers null, not the default; only other
        // kinds count as a mismatch.
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Null => null,
            _ => Mismatch(name, defaultValue, "text"),
        };
    }

    public bool TryGetText(string name, out string? value)
    {
        value = null;
        if (!TryGet(name, out var e) || e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString();
        return true;
    }

    public void SetText(string name, string? value) => Set(name, value);

    public T? GetObject<T>(string name, T? defaultValue = default)
    {
        // The object is held as a JSON string inside the settings file, not as a nested object.
        // Absent, null and non-text values all come back as null here and give the default;
        // malformed JSON text is left to JsonText.
        var json = GetText(name);
        return json is null ? defaultValue : JsonText.ToObject<T>(json);
    }

    public void SetObject<T>(string name, T value) => SetText(name, JsonText.ToJson(value));

    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    public override void Shutdown() => m_Values.Clear();

    private bool TryGet(string name, out JsonElement element) => m_Values.TryGetValue(CheckName(name), out element);

    private void Set(string name, bool value) => Set(name, writer => writer.WriteBooleanValue(value));

    private void Set(string name, int value) => Set(name, writer => writer.WriteNumberValue(value));

    private void Set(string name, float value) => Set(name, writer => writer.WriteNumberValue(value));

    private void Set(string name, string? value) => Set(name, writer =>
    {
        if (value is null) writer.WriteNullValue();
        else writer.WriteStringValue(value);
    });

    /// <summary>
    /// Keeps the value as the JSON the writer makes of it (what the serializer writes too): the serializer's own set-up
    /// on first use would cost the launch more than all of its settings.
    /// </summary>
    private void Set(string name, Action<Utf8JsonWriter> write)
    {
        // Checked before any work, so a bad name throws with the map unchanged.
        CheckName(name);
        var buffer = new ArrayBufferWriter<byte>(64);
        // Disposing the writer flushes it into the buffer; parsing earlier could see no bytes.
        using (var writer = new Utf8JsonWriter(buffer)) write(writer);
        using var document = JsonDocument.Parse(buffer.WrittenMemory);
        // The clone outlives the document disposed at the end of this method, and replaces any
        // earlier value whatever its kind.
        m_Values[name] = document.RootElement.Clone();
    }

    private T Mismatch<T>(string name, T defaultValue, string kind)
    {
        // Looks the name up again to tell a wrong kind, which is logged with its raw JSON, from an
        // absent setting, which is normal and stays silent.
        if (m_Values.TryGetValue(name, out var e))
            Logger.Warning("Setting '{0}' holds '{1}', which is not a {2}; the default is used.", name, e.GetRawText(), kind);
        return defaultValue;
    }

    private static string CheckName(string name)
        => string.IsNullOrEmpty(name) ? throw new FrameworkException("Setting name is invalid.") : name;

    /// <summary>Renames an unreadable file so nothing the user had is lost; answers the new path.</summary>
    private static string? SetAside(string path)
    {
        // UTC and the invariant culture keep the stamp's digits and order the same on every
        // machine.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int i = 0; i < 100; i++)
        {
            // Two failures within one second need distinct names: first
            // "Settings.json.{stamp}.bad", then "Settings.json.{stamp}-1.bad", up to -99. If all
            // hundred exist, the answer is null and the file stays where it is.
            var aside = i == 0 ? $"{path}.{stamp}.bad" : $"{path}.{stamp}-{i}.bad";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException e)
            {
                Logger.Error("Can not set unreadable setting file '{0}' aside: {1}", path, e.Message);
                return null;
            }
        }
        return null;
    }
}
