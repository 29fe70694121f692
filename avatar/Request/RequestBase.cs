using Engine;
using Morphic.Common;
using TextureStyle = Lineamo.TextureStyle;

namespace Morphic.Request;

/// <summary>Holds a generator's parameters and its result events.</summary>
/// <remarks>
/// Threads: <see cref="Gender"/> and <see cref="Style"/> are set on the main thread. Subscribing works from any thread:
/// each handler list is replaced whole with a compare-and-swap. The events are raised off the main thread.
/// </remarks>
public abstract class RequestBase : Behaviour, IRequest
{
    private Action<FaceData>? _successful;
    private Action? _failed;

    public virtual Gender Gender { get; set; } = Gender.Female;

    public virtual TextureStyle Style { get; set; } = TextureStyle.Realistic;

    public virtual event Action<FaceData>? OnRequestSuccessful
    {
        add => Swap(ref _successful, h => (Action<FaceData>?)Delegate.Combine(h, value));
        remove => Swap(ref _successful, h => (Action<FaceData>?)Delegate.Remove(h, value));
    }

    public virtual event Action? OnRequestFailed
    {
        add => Swap(ref _failed, h => (Action?)Delegate.Combine(h, value));
        remove => Swap(ref _failed, h => (Action?)Delegate.Remove(h, value));
    }

    public abstract void MakeAvatarRequest(byte[]? photo);

    public abstract void OnAvatarRequestCompleted(string result);

    protected void RequestSuccessful(FaceData faceData)
    {
        var handlers = Volatile.Read(ref _successful);
        if (handlers == null)
            return;
        try
        {
            handlers(faceData);
        }
        catch (Exception e)
        {
            // A handler's fault must not pass for a failed run, and nothing else would see it off the main thread.
            EngineLog.Exception(e);
        }
    }

    protected void RequestFailed()
    {
        var handlers = Volatile.Read(ref _failed);
        if (handlers == null)
            return;
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private static void Swap<T>(ref T? field, Func<T?, T?> change) where T : Delegate
    {
        while (true)
        {
            var seen = Volatile.Read(ref field);
            if (Interlocked.CompareExchange(ref field, change(seen), seen) == seen)
                return;
        }
    }
}
