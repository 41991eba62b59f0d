using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>An answer of the store's review flow that a routine can wait for.</summary>
public sealed class ReviewOperation<T> : IWaitable where T : class
{
    public bool IsDone { get; private set; }
    /// <summary>0 for success, else the store's error code.</summary>
    public int Error { get; private set; }
    public T Result { get; private set; }

    internal void Complete(T result, int error = 0)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}

/// <summary>The ticket the store hands out for one rating prompt.</summary>
public sealed class ReviewInfo
{
    internal bool Used;
}

/// <summary>
/// Stand-in for the store's in-app review flow: a request yields a ticket, and launching it shows a
/// small rate-the-game dialog. Like a real store it limits how often the prompt shows: once per run.
/// </summary>
public sealed class ReviewFlowClient
{
    public const int QuotaExceeded = 1;
    [ThreadStatic] private static bool _promptShownThisRun;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        op.Complete(new ReviewInfo());
        return op;
    }

    /// <summary>Shows the dialog for <paramref name="info"/>; the operation completes when the player closes it.</summary>
    public ReviewOperation<object> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<object>();
        if (info == null || info.Used || _promptShownThisRun) { op.Complete(null); return op; }
        info.Used = true;
        var template = World.Current.Library.Prefab("level/ReviewDialog");
        var dialog = template != null ? GameObject.Instantiate(template).GetComponent<ReviewDialog>() : null;
        if (dialog == null) { Log.Warning("The review dialog prefab is missing"); op.Complete(null); return op; }
        _promptShownThisRun = true;
        dialog.Closed = () => op.Complete(null);
        return op;
    }

    internal static void Reset() => _promptShownThisRun = false;
}

/// <summary>The rate-the-game dialog: five stars and a later button, any of which closes it.</summary>
public sealed class ReviewDialog : Behaviour
{
    internal Action Closed;

    /// <summary>Rates the game with 1 to 5 stars.</summary>
    public void Rate(int stars)
    {
        Log.Info($"Review: rated {Math.Clamp(stars, 1, 5)} stars");
        Close();
    }

    public void Later() => Close();

    private void Close()
    {
        var closed = Closed;
        Closed = null;
        GameObject.Destroy(GameObject);
        closed?.Invoke();
    }
}
