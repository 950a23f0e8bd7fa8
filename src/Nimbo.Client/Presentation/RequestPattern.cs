using VT_Studio;

namespace Tessarin;

/// <summary>
/// The managers' "load once, queue the callers, serve them when it lands" switch over their request records
/// by name (<see cref="TypeLoadProcess"/>).
/// </summary>
internal static class RequestPattern
{
    internal const string LoadFailedError = "读取bundle出现严重错误";

    /// <summary>
    /// Routes one caller of <paramref name="name"/>: no record yet runs <paramref name="start"/>, a record
    /// Processing runs <paramref name="processing"/>, a Finished one <paramref name="finished"/>; any other state
    /// logs <paramref name="otherError"/> and drops the caller.
    /// </summary>
    internal static void Route<TRequest>(Dictionary<string, TRequest> records, string name, Func<TRequest, TypeLoadProcess> stateOf,
        Action start, Action<TRequest> processing, Action<TRequest> finished, string otherError = LoadFailedError)
        where TRequest : class
    {
        if (!records.TryGetValue(name, out TRequest? request))
        {
            start();
            return;
        }
        switch (stateOf(request))
        {
            case TypeLoadProcess.Processing:
                processing(request);
                break;
            case TypeLoadProcess.Finished:
                finished(request);
                break;
            default:
                VT_Debug.LogError(otherError);
                break;
        }
    }

    /// <summary>Refuses the callers of a load that failed: one error each, none of them called back.</summary>
    internal static void Refuse(int callers)
    {
        for (int i = 0; i < callers; i++) VT_Debug.LogError(LoadFailedError);
    }

    /// <summary>Whether <paramref name="request"/> is still the record of <paramref name="name"/> (it was not dropped meanwhile).</summary>
    internal static bool IsCurrent<TRequest>(Dictionary<string, TRequest> records, string name, TRequest request) where TRequest : class
        => records.TryGetValue(name, out TRequest? current) && ReferenceEquals(current, request);
}
