namespace Blockwell.Sdks;

/// The stored key-value settings the SDKs keep their state in (the shape of the engine's stored settings).
internal interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void Save();
}
