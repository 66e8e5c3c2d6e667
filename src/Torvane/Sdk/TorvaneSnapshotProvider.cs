/*
 * Forwards the SDK's snapshot calls straight to the static CloudSave, holding no state and
 * catching nothing, so an exception thrown there reaches whoever called the provider.
 */
using KelvraSDK;

namespace Torvane.Sdk;

/// <summary>The game's snapshot provider: every operation goes to <see cref="CloudSave"/>.</summary>
public sealed class TorvaneSnapshotProvider : KelvraSdkSnapshotProvider
{
    public override string BuildSnapshot() => CloudSave.BuildSnapshot();

    public override void ApplySnapshot(string dataJson) => CloudSave.ApplySnapshot(dataJson);

    public override string MigrateSnapshot(string dataJson) => CloudSave.MigrateSnapshot(dataJson);

    public override bool HasPersistableData(string dataJson) => CloudSave.HasPersistableData(dataJson);
}
