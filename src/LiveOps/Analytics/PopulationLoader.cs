using System.Text.Json;
using LiveOps.Ingest;
using LiveOps.Storage;

namespace LiveOps.Analytics;

/// <summary>
/// Writes a simulated population straight into a store through the collector's own readers and the store's commit,
/// many uploads to a transaction: what a long-running server would hold, in minutes instead of weeks of requests.
/// </summary>
internal static class PopulationLoader
{
    /// <summary>Commits the uploads in groups of about <paramref name="itemsPerCommit"/> rows; returns the events stored.</summary>
    public static long Load(ILiveOpsStore store, IEnumerable<SimulatedUpload> uploads, int itemsPerCommit = 20_000, Action<long>? progress = null)
    {
        var group = new List<IngestBatch>();
        int items = 0;
        long stored = 0;
        void Flush()
        {
            if (group.Count > 0)
            {
                stored += store.Commit(group).Sum(r => (long)r.Stored);
                progress?.Invoke(stored);
                group.Clear();
                items = 0;
            }
        }
        foreach (SimulatedUpload upload in uploads)
        {
            IngestBatch batch = Read(upload);
            group.Add(batch);
            items += batch.Size;
            if (items >= itemsPerCommit)
            {
                Flush();
            }
        }
        Flush();
        return stored;
    }

    /// <summary>The upload as the collector reads it, received a little after its last event.</summary>
    public static IngestBatch Read(SimulatedUpload upload)
    {
        using JsonDocument body = JsonDocument.Parse(upload.Body.ToJsonString());
        long received = upload.TimeMs + 1_000;
        return upload.Path switch
        {
            SimulatedUpload.EVENTS_PATH => UploadReader.ReadEvents(body.RootElement, received).Batch,
            SimulatedUpload.USER_PROPS_PATH => UploadReader.ReadUserProps(body.RootElement, received).Batch,
            _ => UploadReader.ReadAssignments(body.RootElement, received).Batch,
        };
    }
}
