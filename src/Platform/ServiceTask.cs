using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Platform;

/// <summary>
/// One call to an online service, run as a coroutine on the main thread. A behaviour either
/// <c>yield return</c>s it inside its own coroutine (the task runs to its end there) or hands it to
/// <c>StartCoroutine</c> when nobody waits for the answer. The task never throws: a failure ends it
/// with <see cref="Error"/> set.
/// </summary>
public sealed class ServiceTask<T> : IEnumerator, IDisposable
{
    readonly IEnumerator body;
    bool started;

    ServiceTask(Func<ServiceTask<T>, IEnumerator> routine) => body = routine(this);

    /// <summary>A task driven by <paramref name="routine"/>, which ends it with <see cref="Succeed"/> or <see cref="Fail"/>.</summary>
    public static ServiceTask<T> Run(Func<ServiceTask<T>, IEnumerator> routine) => new(routine);

    /// <summary>A task that is already over with an error (bad arguments: no request is sent).</summary>
    public static ServiceTask<T> Failed(string error)
    {
        var t = new ServiceTask<T>(_ => Empty());
        t.Fail(error);
        return t;
    }

    public bool IsCompleted { get; private set; }
    public bool IsFaulted => IsCompleted && Error != null;
    public bool IsSucceeded => IsCompleted && Error == null;
    public string? Error { get; private set; }
    public T? Result { get; private set; }

    public void Succeed(T result)
    {
        if (IsCompleted) return;
        Result = result;
        IsCompleted = true;
    }

    public void Fail(string error)
    {
        if (IsCompleted) return;
        Error = error;
        IsCompleted = true;
    }

    object? IEnumerator.Current => body.Current;

    bool IEnumerator.MoveNext()
    {
        if (IsCompleted && !started) return false;
        started = true;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Service call failed: {e}");
            Fail(e.GetType().Name + ": " + e.Message);
            return false;
        }
        if (!more && !IsCompleted) Fail("the call ended without an answer");
        return more;
    }

    void IEnumerator.Reset() => throw new NotSupportedException();

    /// <summary>A stopped caller disposes the call, so the body's finally blocks run.</summary>
    public void Dispose() => (body as IDisposable)?.Dispose();

    static IEnumerator Empty() { yield break; }
}
