namespace Quorvale.Platform.Shell;

/// <summary>Error codes of the in-app review service.</summary>
public enum ReviewErrorCode
{
    NoError,
    PlayStoreNotFound,
    NetworkError,
    InternalError,
    ErrorUnknown,
}

/// <summary>What the review service hands from the request step to the launch step.</summary>
public sealed record ReviewInfo(string Token);

/// <summary>
/// The platform's in-app review prompt, in its two steps: request a review flow, then launch it
/// with the information received. Each step is a task to yield in a coroutine; a failed step
/// carries the error code's name in <c>Error</c>.
/// </summary>
public interface IReviewService
{
    ServiceTask<ReviewInfo> RequestReviewFlow();
    ServiceTask<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>A review service for tests: each step answers at once with the set outcome.</summary>
public sealed class FakeReviewService : IReviewService
{
    public ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.NoError;
    public ReviewErrorCode LaunchError { get; set; } = ReviewErrorCode.NoError;
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public ServiceTask<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        return RequestError == ReviewErrorCode.NoError
            ? ServiceTask<ReviewInfo>.Run(t => Answer(t, new ReviewInfo("review")))
            : ServiceTask<ReviewInfo>.Failed(RequestError.ToString());
    }

    public ServiceTask<bool> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        return LaunchError == ReviewErrorCode.NoError
            ? ServiceTask<bool>.Run(t => Answer(t, true))
            : ServiceTask<bool>.Failed(LaunchError.ToString());
    }

    static System.Collections.IEnumerator Answer<T>(ServiceTask<T> t, T value)
    {
        t.Succeed(value);
        yield break;
    }
}
