/*
 * Carries out one bundle unload for the current game and spreads its effects to that game's other
 * records. InternalUnload finds the record whose loaded main bundle has the path and hands it two
 * callbacks: one for completion, one to call for its dependencies. DependentABHaveUnload passes
 * itself on, so if A depends on B and B on C, unloading A can reach C. Each completed record
 * leaves the list before MainABHaveUnLoad lowers the counts others hold for its path.
 */
using System.Globalization;
using Orv.Engine;

namespace Orv.OrvMGSDK;

// Unloading: by the records' use counts, cascading through records whose main bundle another one depends on.
public static partial class ResourceManager
{
    private static void InternalUnload(string abPath, bool unloadAllLoadedObjects, Action<enUnLoadResult>? completion)
    {
        var mgId = CurrentMGID();
        // A game whose records are all gone still gets an empty list here, so it ends in
        // DontHaveABByABPath; DontHaveMgID is left for a game that never loaded anything.
        if (RecordsOrLogMissing(mgId, kUnLoadMissingGame) is not { } list)
        {
            completion?.Invoke(enUnLoadResult.DontHaveMgID);
            return;
        }

        var rec = list.FindLoadedMain(abPath);
        if (rec == null)
        {
            Debug.LogError(
                string.Format(CultureInfo.InvariantCulture, "[Resource]ResourceManager::UnLoad(),dont find loadResourceInfo?mgID:{0},abPath:{1},", mgId, abPath)
                + string.Format(CultureInfo.InvariantCulture, "loadResourceList.Count:{0}", list.Count));
            completion?.Invoke(enUnLoadResult.DontHaveABByABPath);
            return;
        }

        var insideCall = true;
        void RecordCompleted(enUnLoadResult result, LoadResourceInfo record)
        {
            // Removal and count updates come before the completion call, so the caller's callback
            // already sees the record gone.
            RemoveRecord(list, record);
            MainABHaveUnLoad(record.mainAB.Key);
            if (insideCall)
            {
                completion?.Invoke(result);
                return;
            }

            // A parked unload completes from an engine callback, outside the guard below: guard it the same way.
            try
            {
                completion?.Invoke(result);
            }
            catch (Exception e)
            {
                Debug.LogErrorFormat("[Resource]ResourceManager::UnLoad(),Exception:{0}", e);
                completion?.Invoke(enUnLoadResult.Exception);
            }
        }

        try
        {
            rec.UnLoad(unloadAllLoadedObjects, RecordCompleted, DependentABHaveUnload);
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("[Resource]ResourceManager::UnLoad(),Exception:{0}", e);
            completion?.Invoke(enUnLoadResult.Exception);
        }
        finally
        {
            insideCall = false;
        }
    }

    /// <summary>
    /// Returns true once a loaded record for the path has been asked to unload, even if that unload
    /// is parked and finishes later; false means no record took it. Loaded objects are destroyed
    /// whatever flag the first unload had.
    /// </summary>
    private static bool DependentABHaveUnload(string abPath)
    {
        var mgId = CurrentMGID();
        if (RecordsOrLogMissing(mgId, kUnLoadMissingGame) is not { } list)
        {
            return false;
        }

        var rec = list.FindLoadedMain(abPath);
        if (rec == null)
        {
            return false;
        }

        rec.UnLoad(true, (result, record) =>
        {
            Debug.LogFormat("[{0}][Resources]:卸载完成:{1}", FrameCount(), record);
            RemoveRecord(list, record);
            MainABHaveUnLoad(record.mainAB.Key);
        }, DependentABHaveUnload);
        return true;
    }

    private static void MainABHaveUnLoad(string abPath)
    {
        var mgId = CurrentMGID();
        if (RecordsOrLogMissing(mgId, kUnLoadMissingGame) is not { } list)
        {
            return;
        }

        // Every record holding a count for the path loses one, as the records read it.
        if (list.Count > 0)
        {
            list.MainUnloaded(abPath);
        }
    }
}
