/*
 * Builds the log texts that the tests compare with captured output character by character, so any
 * change to a text in the resource manager must be repeated here. Cmd and Record make the
 * fragments that the other builders embed, and IsQueueLine picks out the lines about queueing.
 */
namespace Orv.Runtime.Tests.Resource;

/// <summary>The subsystem's log texts, filled in the way the queue and the records fill them.</summary>
internal static class ResourceLog
{
    /// <summary>
    /// The comma and the colon between the parts are full-width characters; ASCII ones would break
    /// the comparisons.
    /// </summary>
    public static string Cmd(string kind, string path) => $"operationType:{kind}，abPath：{path}";

    public static string Queued(string cmd) => "[Resource]没有逆操作指令，也没有重复指令，可以进入队列，222-operationCmd:" + cmd;

    public static string Merged(string cmd) => "[Resource]没有逆操作指令，但是有重复指令，不用进入队列，333-operationCmd:" + cmd;

    public static string Cancelled(string reverse, string cmd) => "[Resource]有逆操作指令，移除，111-reverseCMD：" + reverse + ",operationCmd:" + cmd;

    public static string Count(string kind, int n) => $"[Resource]当前{kind},callback个数:{n}";

    public static string Cached(long mgId, string path, int count) => $"[Resource]缓存当前资源加载信息,mgID:{mgId},abPath:{path}，资源总数Count:{count}";

    public static string Record(string path, string bundleName, int dependents)
        => $"mainAB:{path},AB:{bundleName} (AssetBundle),DependentABs.Count:{dependents}";

    public static string Unloaded(string record, string report) => "[Resource]卸载AB包,LoadResourceInfo.InternalUnload()," + record + "," + report;

    /// <summary>
    /// Matches the numbered markers and the callback count, which leaves out the lines for cached
    /// and unloaded records.
    /// </summary>
    public static bool IsQueueLine(string line) => line.Contains("111-", StringComparison.Ordinal)
        || line.Contains("222-", StringComparison.Ordinal) || line.Contains("333-", StringComparison.Ordinal)
        || line.Contains("callback个数", StringComparison.Ordinal);
}
