namespace KelvraSDK;

/// <summary>The game's side of the cloud save: the SDK reads and writes the local state through it, on the main thread.</summary>
public abstract class KelvraSdkSnapshotProvider
{
    /// <summary>The whole local state to upload, as text.</summary>
    public abstract string BuildSnapshot();

    /// <summary>Replaces the local state by a downloaded snapshot.</summary>
    public abstract void ApplySnapshot(string dataJson);

    public virtual string MigrateSnapshot(string dataJson) => dataJson;

    public virtual bool HasPersistableData(string dataJson) => false;
}
