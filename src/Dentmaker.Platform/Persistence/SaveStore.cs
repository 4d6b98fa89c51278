namespace Dentmaker.Platform;

/// <summary>Placeholder until the file store lands: typed values under text keys.</summary>
public sealed class SaveStore
{
    private readonly Dictionary<string, object> _values = new();

    public SaveStore(string folder, Log log, string fileName = "SaveFile.es3")
    {
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        _ = log;
    }

    public string Folder { get; }
    public string FilePath { get; }

    public void Save(string key, int value) => _values[key] = value;
    public void Save(string key, bool value) => _values[key] = value;
    public void Save(string key, float value) => _values[key] = value;
    public void SaveItem(string key, string itemName) => _values[key] = itemName;

    public int Load(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public bool Load(string key, bool defaultValue) => _values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
    public float Load(string key, float defaultValue) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string LoadItem(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool KeyExists(string key) => _values.ContainsKey(key);
}
