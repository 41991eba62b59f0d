/*
 * Runs the store's rating prompt as a routine of the level controller: OnStart calls CheckReviews
 * at level number 3, and RequestReview waits half a second, requests a review info and launches
 * the flow with it.
 */
using System.Collections;
using Haunt.Engine.Core;

namespace Haunt.Game;

public sealed partial class LevelController
{
    private ReviewFlowClient m_reviewManager;
    private ReviewInfo m_ReviewInfo;
    private static readonly WaitSeconds ReviewDelay = new(0.5f);

    /// <summary>Asks the store's review flow for its rating prompt; the store decides whether it shows.</summary>
    public void CheckReviews()
    {
        m_reviewManager = new ReviewFlowClient();
        StartRoutine(RequestReview());
    }

    private IEnumerator RequestReview()
    {
        yield return ReviewDelay;
        var request = m_reviewManager.RequestReviewFlow();
        yield return request;
        // A failed request ends the routine here: nothing is launched, and play goes on.
        if (request.Error != 0) yield break;
        m_ReviewInfo = request.Result;
        var launch = m_reviewManager.LaunchReviewFlow(m_ReviewInfo);
        yield return launch;
        m_ReviewInfo = null;
    }
}
