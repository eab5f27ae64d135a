using System.Collections;
using Velmora.Platform;
using Velmora.Platform.Data;
using Velmora.Platform.Stores;

namespace Velmora.Progress;

/// <summary>
/// Copies the packaged game database into the data folder at every start, opens the copy and
/// loads the prize lists from it. Lives on the persistent start-up object. A missing or broken
/// file, or a data folder that cannot be written, is logged and leaves the lists empty.
/// </summary>
public sealed class DbManager : Component
{
    public const string FileName = "KelvaData.db";

    public SqlDatabase? sqlDbManager;

    public SqlDatabase? SqlDbManager() => sqlDbManager;

    public void LoadGameData() => StartCoroutine(ReadLocal());

    public IEnumerator ReadLocal()
    {
        CopyAndOpen();
        yield break;
    }

    /// <summary>The whole load, run once per start: copy, open, read.</summary>
    internal void CopyAndOpen()
    {
        Log.Info("DbManager ReadLocal");
        var source = AppPaths.PackagedDataPath + "/" + FileName;
        var target = AppPaths.PersistentDataPath + "/" + FileName;
        var data = GamePlayData.Instance;
        try
        {
            // The desktop reads its packaged files directly; there is no package archive to go through.
            var bytes = File.ReadAllBytes(source);
            sqlDbManager?.Close();
            data.dbLoadManager?.Close();
            try
            {
                WriteCopy(target, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A data folder that cannot be written (read-only, full): the shipped file itself, read-only, still has the prizes.
                Log.Warning($"DbManager ReadLocal: could not copy the database to {target} ({e.Message}); reading {source} itself.");
                target = source;
            }
            var db = new SqlDatabase();
            db.Open(target);
            sqlDbManager = db;
            data.dbLoadManager = db;
            data.LoadLuckDrawInfo();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or InvalidCastException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"DbManager ReadLocal: {e.Message}");
        }
    }

    // Written beside the target and moved over it, so a start cut off mid-copy leaves the old copy whole.
    private static void WriteCopy(string target, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        AtomicFile.WriteOrThrow(target, bytes);
    }

    protected override void OnDestroy()
    {
        if (GamePlayData.Instance.dbLoadManager == sqlDbManager) GamePlayData.Instance.dbLoadManager = null;
        sqlDbManager?.Close();
        sqlDbManager = null;
    }
}
