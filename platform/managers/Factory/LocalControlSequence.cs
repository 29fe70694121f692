using Orvo.Halyard.Apis.Console;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The one sequence every manager runs over the shared local-control client: identity, readiness, then the
/// operation, its status carried over by member name.
/// </summary>
/// <remarks>
/// Threads: the caller's. The shared client's own lock is held from setting the identity to the end of the
/// operation, so managers of different identities on different threads never act under each other's identity.
/// </remarks>
internal static class LocalControlSequence
{
    /// <summary>
    /// Runs <paramref name="operation"/> when the service is ready; otherwise a fresh result with <c>ConnectionNotReady</c>.
    /// On <c>Ok</c> <paramref name="fill"/> writes the payload (and may turn the status into another); any other client status is carried over by name.
    /// </summary>
    public static TResult Run<TClientResult, TResult>(ClientIdentityInfo? identity, Func<Client, TClientResult> operation, Action<TClientResult, TResult> fill)
        where TClientResult : class, IClientResult
        where TResult : class, IManagerResult, new() =>
        Run(identity,
            client =>
            {
                TClientResult answer = operation(client);
                var result = new TResult();
                if (answer.Status == ClientGenericStatus.Ok)
                {
                    // Set first, so a fill that finds the answer unusable can say so.
                    result.Status = GenericStatus.Ok;
                    fill(answer, result);
                }
                else
                {
                    result.Status = StatusOf(answer.Status);
                }
                return result;
            },
            () => new TResult { Status = GenericStatus.ConnectionNotReady });

    /// <summary>The general form: <paramref name="notReady"/> builds the result when the service isn't ready.</summary>
    public static TResult Run<TResult>(ClientIdentityInfo? identity, Func<Client, TResult> operation, Func<TResult> notReady)
    {
        Client client = Client.GetInstance();
        return client.WithClientIdentity(Converter.ConvertFrom(identity), c => c.IsReady() ? operation(c) : notReady());
    }

    public static GenericStatus StatusOf(ClientGenericStatus status) =>
        Util.Convert.ToTypeByName<ClientGenericStatus, GenericStatus>(status);
}
